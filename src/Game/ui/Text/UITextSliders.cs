/*
 * Turns whole-number amounts into bar fills and matching texts. UITextSlider measures one amount
 * against one maximum, while UIMultiTextSlider walks a list of section sizes, carrying the
 * remainder from one to the next.
 */
using System.Globalization;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;

namespace com.brenmoor.Common;

/// <summary>A slider that shows the amount over the maximum and a percentage, with a second bar for a pending amount.</summary>
public class UITextSlider : Slider
{
    public RectTransform? _pre;
    public Text? _percentRect;
    public Text? _percentValueRect;
    public GameObject? _max;

    /// <summary>The slider's value, rounded half to even in whole-number mode.</summary>
    public float value
    {
        get => WholeNumbers ? MathF.Round(Value, MidpointRounding.ToEven) : Value;
        set => Value = value;
    }

    public void SetValue(long current, long max, long pre, bool isShowText, string? text = null)
    {
        // Runs first to set which parts are visible: without text, both labels are hidden and the
        // _max object is shown instead.
        Max(!isShowText);
        if (isShowText && _percentValueRect != null)
        {
            // A given text replaces the whole string; otherwise a nonzero pre stands in for
            // current, so 30 of 100 with pre 50 reads "50/100" while the slider is still set from
            // 30.
            _percentValueRect.Value = text ?? (pre != 0 ? pre : current).ToString(CultureInfo.InvariantCulture) + "/" + max.ToString(CultureInfo.InvariantCulture);
        }

        value = (float)MathUtils.SafeDivideDouble(current, max);
        if (isShowText && _percentRect != null)
        {
            // Reads the value just assigned, so whole-number rounding applies here too; the cast
            // drops the fraction, so 0.999 shows 99%.
            _percentRect.Value = ((int)(value * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
        }

        if (_pre != null && Transform is RectTransform own)
        {
            // Clamped so that a pending amount above max stops at the slider's own width; 50 of
            // 200 on a width of 300 gives 75.
            var share = max == 0 ? 0f : Math.Clamp((float)pre / max, 0f, 1f);
            _pre.SizeDelta = new System.Numerics.Vector2(own.SizeDelta.X * share, _pre.SizeDelta.Y);
        }
    }

    public void Max(bool isMax)
    {
        if (_percentRect != null)
        {
            SceneObjectHelper.SetActiveSilent(_percentRect.GameObject, !isMax);
        }

        if (_percentValueRect != null)
        {
            SceneObjectHelper.SetActiveSilent(_percentValueRect.GameObject, !isMax);
        }

        SceneObjectHelper.SetActiveSilent(_max, isMax);
    }
}

/// <summary>A two-image bar showing an amount across sections of different size.</summary>
public class UIMultiTextSlider : Behaviour
{
    public Image? _down;
    public Image? _up;
    public Text? _percentRect;
    public Text? _percentValueRect;

    /// <summary>
    /// With 250 over sections 100 and 200, the first pass fills _down and leaves 150; the second
    /// sets _up to 0.75 and the texts to "150/200" and "75%". An empty list changes nothing.
    /// </summary>
    public void SetValue(long current, List<long> eachSectionMaxValue, List<SpriteId>? spriteIds = null)
    {
        var amount = current;
        for (var i = 0; i < eachSectionMaxValue.Count; i++)
        {
            var section = eachSectionMaxValue[i];
            if (_up != null)
            {
                SceneObjectHelper.SetActiveSilent(_up.GameObject, i > 0);
            }

            Image? filling;
            if (i == 0)
            {
                if (spriteIds != null && spriteIds.Count > 0)
                {
                    RSpriteLoader.SetSprite(_down, spriteIds[0], false, null);
                }

                filling = _down;
            }
            else
            {
                if (spriteIds != null && spriteIds.Count > i)
                {
                    // _down takes the sprite of the section just passed and stays full behind the
                    // current one.
                    RSpriteLoader.SetSprite(_down, spriteIds[i - 1], false, null);
                    RSpriteLoader.SetSprite(_up, spriteIds[i], false, null);
                }

                if (_down != null)
                {
                    _down.FillAmount = 1f;
                }

                filling = _up;
            }

            if (filling != null)
            {
                // Only the fill is capped: an amount beyond the last section leaves texts such as
                // "300/200" and "150%".
                filling.FillAmount = section == 0 ? 0f : Math.Min(1f, (float)amount / section);
            }

            if (_percentValueRect != null)
            {
                _percentValueRect.Value = amount.ToString(CultureInfo.InvariantCulture) + "/" + section.ToString(CultureInfo.InvariantCulture);
            }

            if (_percentRect != null)
            {
                var percent = section == 0 ? 0f : amount * 100f / section;
                _percentRect.Value = percent.ToString(CultureInfo.InvariantCulture) + "%";
            }

            // An amount equal to the section stops here, showing it full instead of the next one
            // empty.
            if (amount <= section)
            {
                return;
            }

            amount -= section;
        }
    }
}
