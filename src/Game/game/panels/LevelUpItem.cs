using System.Numerics;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;

namespace com.brenmoor.MainLogic;

/// <summary>
/// One cell of the level-up strip: its level and the reward that level carries (tools on levels ending in 3,
/// a theme or more tools on levels ending in 6, the red-packet gift on every tenth level).
/// </summary>
public sealed class LevelUpItem : Behaviour
{
    public const int SmallTools = 5;
    public const int BigTools = 15;
    public const int GiftTools = 25;
    public static readonly Vector4 Passed = new(0f, 1f, 0f, 1f);

    public Image? BG;
    public GameObject? Prop;
    public GameObject? Gift;
    public GameObject? Theme;

    public CanvasGroup? CanvasGroup;

    /// <summary>The level number under the reward.</summary>
    public Text? Label;

    public bool HasReward;
    public bool PropReward;
    public bool ThemeReward;
    public bool GiftReward;
    public int RewardValue = SmallTools;
    public string ThemeName = "";
    public string ThemeDescription = "";
    public string ThemeId = "";

    private int level;

    /// <summary>The cell's level; writing applies the reward rules against the player's level.</summary>
    public int Level
    {
        get => level;
        set => SetLevel(value, PanelKit.Model.Role.Level, PanelKit.Themes());
    }

    /// <summary>
    /// Sets the level against the player's level <paramref name="playerLevel"/> and the theme rows (ascending id):
    /// passed levels are tinted green; the reward follows the level's last digit.
    /// </summary>
    public void SetLevel(int value, int playerLevel, IReadOnlyList<TableTemplateTheme> themes)
    {
        level = value;
        PanelKit.SetText(Label, PanelKit.Number(value));
        if (value < playerLevel && BG != null)
        {
            BG.Color = Passed;
        }

        switch (value % 10)
        {
            case 6:
                RewardValue = BigTools;
                for (var p = 0; p < themes.Count && !HasReward; p++)
                {
                    if (themes[p].UnlockLevel == value)
                    {
                        Show(Theme);
                        HasReward = true;
                        ThemeReward = true;
                        ThemeName = PanelKit.Text(TableTemplateTheme.FirstTitleTextId + p);
                        ThemeDescription = PanelKit.Text(TableTemplateTheme.FirstDescTextId + p);
                        ThemeId = ThemeIds.Of(themes[p].TemplateId);
                    }
                }

                if (!HasReward)
                {
                    Show(Prop);
                    HasReward = true;
                    PropReward = true;
                }

                break;
            case 3:
                RewardValue = SmallTools;
                Show(Prop);
                HasReward = true;
                PropReward = true;
                break;
            case 0:
                HasReward = true;
                GiftReward = true;
                RewardValue = GiftTools;
                Show(Gift);
                break;
        }
    }

    /// <summary>The gift turns into a tool reward of the same count (no packet on offer when the marker stops).</summary>
    public void GiftToTools()
    {
        GiftReward = false;
        PropReward = true;
    }

    /// <summary>Shows the reward background of levels ending in 0, 3 or 6.</summary>
    public void ShowReward()
    {
        if (BG == null)
        {
            return;
        }

        Nodes.Scale(BG.Transform, 0f);
        if (level % 10 is 0 or 3 or 6)
        {
            Nodes.SetActive(BG, true);
            Nodes.Scale(BG.Transform, 0.75f);
        }
    }

    protected override void OnCreate()
    {
        CanvasGroup = GameObject.GetComponent<CanvasGroup>();
        Nodes.SetActive(Theme, ThemeReward);
        Nodes.SetActive(Prop, PropReward);
        Nodes.SetActive(Gift, GiftReward);
    }

    private static void Show(GameObject? node) => Nodes.SetActive(node, true);
}
