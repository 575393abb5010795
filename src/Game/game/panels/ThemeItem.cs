/*
 * Drives one selectable entry of the theme list. Init stores the theme id and unlock level, fills
 * the texts and thumbnail, and hooks up the tap; CheckUnlocked greys or restores the look, while
 * Check and Uncheck set the frame. A choice leaves through the Checked callback, so the owner must
 * assign it before Init, which can already call Check for the player's current theme.
 */
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;

namespace com.brenmoor.MainLogic;

/// <summary>One theme of the theme panel: its thumbnail, name plate and frame, greyed with its unlock level while locked.</summary>
public sealed class ThemeItem : Behaviour
{
    public const string SpriteFolder = "MainLogic/Themes/Default/";
    public const string GreyMaterial = "MainLogic/Themes/Default/ImageGreyMaterial";

    public Image? TitleImg;
    public Text? Title;
    public Image? Border;
    public Image? Thumb;
    public string ThemeId = "";

    /// <summary>Runs when the entry becomes the chosen one.</summary>
    public Action? Checked;

    public Text? unlock;

    /// <summary>The plate behind the unlock label; shown and hidden with it.</summary>
    public GameObject? UnlockPlate;
    public int unlockLevel;

    private static int PlayerLevel => PanelKit.Model.Role.Level;

    /// <summary>
    /// Read from the role at each call, so a level gained later counts at once; the unlock level
    /// itself is enough: level 5 opens a theme with unlockLevel 5.
    /// </summary>
    public bool IsLocked => PlayerLevel < unlockLevel;

    public ThemeItem Init(string label, string themeId, int unlockLevel)
    {
        ThemeId = themeId;
        this.unlockLevel = unlockLevel;
        var texts = GameObject.GetComponentsInChildren<Text>(false);
        // The unlock label is the last Text found, so the order of the child texts matters here.
        unlock = texts.Length > 0 ? texts[^1] : null;
        PanelKit.SetText(unlock, PanelKit.Text(TextDictType.LevelUpItemUnlockTips, unlockLevel));
        PanelKit.SetText(Title, label);
        if (Thumb != null)
        {
            Thumb.Sprite = PanelKit.Sprite(ThemeIds.ThemesFolder + "/" + themeId + "/Thumb") ?? Thumb.Sprite;
        }

        PanelKit.OnClick(GameObject, OnClick);
        if (ThemeId == PanelKit.Model.Role.Theme)
        {
            Check();
        }

        return this;
    }

    public void Check()
    {
        SetFrame("2");
        Checked?.Invoke();
    }

    /// <summary>
    /// Never raises Checked, so the owner can reset other entries from inside that callback without
    /// looping.
    /// </summary>
    public void Uncheck() => SetFrame(IsLocked ? "3" : "1");

    public void CheckUnlocked()
    {
        var locked = IsLocked;
        if (Thumb != null)
        {
            Thumb.Material = locked ? PanelKit.Material(GreyMaterial) ?? UIMaterials.Grey : null;
        }

        Nodes.SetActive(unlock, locked);
        Nodes.SetActive(UnlockPlate, locked);
    }

    public void OnClick()
    {
        if (IsLocked)
        {
            return;
        }

        PanelKit.Sound(AudioId.Button);
        Check();
    }

    private void SetFrame(string state)
    {
        SetSprite(Border, "Image_ZhuTi_ZhuTiKuang" + state);
        SetSprite(TitleImg, "Image_ZhuTi_BiaoTi" + state);
    }

    private static void SetSprite(Image? image, string name)
    {
        if (image != null)
        {
            // A sprite that can't be found leaves the current one in place.
            image.Sprite = PanelKit.Sprite(SpriteFolder + name) ?? image.Sprite;
        }
    }
}
