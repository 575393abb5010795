using System.Numerics;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.Tweens;
using Tarnwick.Engine.UI;
using TweenHandle = Tarnwick.Engine.Tweens.Tween;

namespace com.brenmoor.MainLogic;

/// <summary>
/// An overlay panel of the main screen, shown and hidden in place: it opens with a dark backdrop fading in while
/// its body pops up from nothing (then <see cref="OnOpen"/>), closes with the reverse, and closes on a tap of the
/// backdrop itself. The panel is open while its object is active. Closing while the opening still runs stops the
/// opening, so the opening's completion never follows a close.
/// </summary>
public class Panel : Behaviour, IPointerClickHandler
{
    public const float BackdropAlpha = 0.8f;
    public const float OpenBackdropSeconds = 0.1f;
    public const float OpenBodySeconds = 0.3f;
    public const float OpenTitleSeconds = 0.3f;
    public const float OpenTitleDelay = 0.1f;
    public const float OpenTitleFrom = 0.2f;
    public const float CloseSeconds = 0.2f;

    /// <summary>The panel body that scales in and out.</summary>
    public new Transform? Transform;

    /// <summary>The title strip that widens in after the body; may be absent.</summary>
    public Transform? Title;

    private readonly List<TweenHandle> _opening = new(3);
    private readonly List<TweenHandle> _closing = new(2);

    /// <summary>Whether the closing animation is running.</summary>
    public bool IsClosing => _closing.Count > 0 && _closing.Exists(static t => t.IsActive);

    /// <summary>The full-screen backdrop: the image on the panel's own object.</summary>
    protected Image? Backdrop => GameObject.GetComponent<Image>();

    /// <summary>The pointer-click handler: a tap on the backdrop itself (not on a child of the panel) closes it.</summary>
    public void OnPointerClick(PointerEventData eventData) => OnTap(eventData);

    /// <summary>Shows the panel with the opening animation; nothing when it is already open or still closing.</summary>
    public virtual void Open()
    {
        if (GameObject.ActiveSelf)
        {
            return;
        }

        GameObject.SetActive(true);
        KillAll(_closing);
        var body = Transform;
        _opening.Add(TweenBase.DoValueActing(SetBackdrop, 0f, BackdropAlpha, OpenBackdropSeconds, Ease.Linear, 0f, null));
        _opening.Add(TweenBase.DoValueActing(v => Nodes.Scale(body, v, v), 0f, 1f, OpenBodySeconds, Ease.OutBack, 0f, OpenEnded));
        if (Title is { } title)
        {
            _opening.Add(TweenBase.DoValueActing(v => Nodes.Scale(title, v, 1f), OpenTitleFrom, 1f, OpenTitleSeconds, Ease.OutBack, OpenTitleDelay, null));
        }
    }

    /// <summary>Runs once when the opening animation of the body has ended.</summary>
    public virtual void OnOpen()
    {
    }

    /// <summary>Hides the panel with the closing animation; nothing when it is closed.</summary>
    public virtual void Close()
    {
        if (!GameObject.ActiveSelf || IsClosing)
        {
            return;
        }

        KillAll(_opening);
        _closing.Add(TweenBase.DoValueActing(SetBackdrop, BackdropAlpha, 0f, CloseSeconds, Ease.Linear, 0f, null));
        if (Transform is not { } body)
        {
            KillAll(_closing);
            GameObject.SetActive(false);
            return;
        }

        _closing.Add(TweenBase.DoValueActing(v => Nodes.Scale(body, v, v), 1f, 0f, CloseSeconds, Ease.InBack, 0f, CloseEnded));
    }

    /// <summary>The tap handler; the base closes the panel when the tap hit the panel's own object.</summary>
    public virtual void OnTap(PointerEventData eventData)
    {
        if (ReferenceEquals(eventData.PointerCurrentRaycast.GameObject, GameObject))
        {
            Close();
        }
    }

    protected override void OnDestroy()
    {
        KillAll(_opening);
        KillAll(_closing);
    }

    private void OpenEnded()
    {
        _opening.Clear();
        OnOpen();
    }

    private void CloseEnded()
    {
        _closing.Clear();
        if (IsAlive)
        {
            GameObject.SetActive(false);
        }
    }

    private void SetBackdrop(float alpha)
    {
        if (Backdrop is { } image)
        {
            image.Color = new Vector4(0f, 0f, 0f, alpha);
        }
    }

    private static void KillAll(List<TweenHandle> tweens)
    {
        foreach (var tween in tweens)
        {
            tween.Kill();
        }

        tweens.Clear();
    }
}
