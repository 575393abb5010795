/*
 * Sets up enough shared UI state to show one message box over a still play screen. Build publishes
 * the data manager and the box's configuration entry, hands the instantiated canvas tree to
 * UIModel, registers a Step system that ticks the managers, draws the backdrop and finally
 * dispatches the open request. The state sits in static holders such as DataManager.Current and
 * UIModel.Instance, so it outlives the call, and the Step system keeps ticking it after Build
 * returns.
 */
using System.Numerics;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.Templates;
using Tarnwick.Engine.UI;
using static Tarnwick.Desktop.Scenes.ProofUi;

namespace Tarnwick.Desktop.Scenes;

/// <summary>
/// The message-box smoke scene: the UI context started over the shipped canvas tree, a play screen drawn on the
/// Default layer, and the new-version question opened over it through the UI request, as the game opens it.
/// Its buttons work: confirm and the close button both close the box.
/// </summary>
public static class MessageBoxProofScene
{
    public const string CanvasTreePath = "Templates/UIs/UICanvas";

    public static void Build(EngineCore engine)
    {
        engine.MakeCurrent();
        var store = ResourceStore.For(engine);
        ProofUi.EnsureRoutineHost();

        // A data manager that is already current is reused, so its configuration is added to
        // rather than replaced.
        var data = DataManager.Current ?? new DataManager();
        DataManager.Current = data;

        // The click tuning of the shipped client configuration: the input service judges the buttons' clicks by it.
        var client = data.ConfigManager.ClientConfig;
        client.MinClickInterval = 0.1f;
        client.ClickSwipeTimeSensitivity = 0.3f;
        client.ClickSwipeDistanceSensitivity = 20f;
        // The entry's UIName is the same MessageBox3 that the open and close requests below name;
        // all three must change together. Using nameof ties the strings to the enum members, so a
        // renamed member fails at compile time.
        data.ConfigManager.UIConfig.Add(new UIConfig.UIData
        {
            UIName = nameof(UIDefine.Name.MessageBox3),
            OpenOptionString = nameof(UIDefine.OpenType.PopUp),
            TemplatePath = "Templates/UIs/MessageBox/MessageBox3UIView",
            SortingLayerTypeString = nameof(SortingLayerType.DefaultPlus8),
            UI3DCameraFieldOfViewString = nameof(UIConfig.CameraFieldOfView.WideAngle),
            CacheTypeString = nameof(UIConfig.CacheType.Cache30),
        });

        // Without the tree, Build stops here: the settings above stay applied, but no Step system
        // is registered and no box is requested.
        if (store.Load<Template>(CanvasTreePath) is not { } tree)
        {
            EngineLog.LogError("MessageBoxProofScene: no UI canvas tree at " + CanvasTreePath);
            return;
        }

        // The model must hold the tree before GetCanvas is asked for a layer below.
        UIModel.Instance!.UICanvasGo = tree.Instantiate(null);
        new GameObject("UIRoot").AddComponent<UIRoot>();
        engine.Systems.Add(FramePhase.Step, "ui model", () =>
        {
            var dt = engine.Time.DeltaTime;
            CommonManager.Instance?.Tick(dt);
            UIModel.Instance?.Tick(dt);
        });

        // A null canvas costs only the backdrop, since the box is requested either way.
        BuildPlayScreen(store, UIModel.Instance.GetCanvas(SortingLayerType.Default));

        UISignalManager.Instance!.OpenMessageBoxSignal.Dispatch(new OpenMessageBoxCommand.CommandParam
        {
            TitleString = "New version",
            ContentString1 = "Tarnwick has a new version!\nUpdate now for fresh levels.",
            ConfirmString = "Update now",
            CancelString = "Later",
            MessageBoxUIName = UIDefine.Name.MessageBox3,
            ConfirmAction = () => UISignalManager.Instance!.CloseUISignal.Dispatch(UIDefine.Name.MessageBox3),
            CancelAction = () => { },
        });
    }

    /// <summary>A still of the play screen: the theme background, the top bar and a few rows of balls.</summary>
    private static void BuildPlayScreen(ResourceStore store, Canvas? canvas)
    {
        if (canvas == null)
        {
            return;
        }

        var screen = Node("PlayScreen", canvas.Transform, Vector2.Zero, Vector2.Zero);
        // Anchors at opposite corners stretch the node over its parent, which is why it is created
        // with zero size.
        screen.AnchorMin = Vector2.Zero;
        screen.AnchorMax = Vector2.One;
        var background = screen.GameObject.AddComponent<Image>();
        background.Sprite = store.Load<Sprite>("MainLogic/Themes/Theme1/BGM");

        var bar = Node("TopBar", screen, new Vector2(0, 430), new Vector2(520, 84));
        var barImage = bar.GameObject.AddComponent<Image>();
        barImage.Sprite = FindSprite(store, "UI/Atlases/Game", "TopBar_Bg");
        barImage.Type = ImageType.Sliced;
        barImage.PixelsPerUnitMultiplier = 2f;
        var level = Node("Level", bar, new Vector2(0, 4), new Vector2(300, 50)).GameObject.AddComponent<Text>();
        level.Value = "Level 12";
        level.FontSize = 32;
        level.Alignment = TextAnchor.MiddleCenter;
        level.Color = Vector4.One;

        string[] balls = { "RedBall", "YellowBall", "GreenBall", "BlueBall", "PurpleBall" };
        // The fixed seed repeats the same ball colours from run to run, so screenshots can be
        // compared.
        var random = new System.Random(7);
        for (var row = 0; row < 7; row++)
        {
            for (var column = 0; column < 7; column++)
            {
                // Odd rows shift right by 18: row 0 runs from -216 to 216, row 1 from -198 to 234.
                // Balls 70 wide on a step of 72 leave a gap of 2, while rows 64 apart overlap by
                // 6.
                var x = -216 + (column * 72) + (row % 2 == 0 ? 0 : 18);
                var y = -380 + (row * 64);
                var ball = Node("Ball", screen, new Vector2(x, y), new Vector2(70, 70)).GameObject.AddComponent<Image>();
                ball.Sprite = store.Load<Sprite>("MainLogic/Themes/Default/" + balls[random.Next(balls.Length)]);
            }
        }
    }

    /// <summary>
    /// Gives null when the atlas does not load, so the image is then left without a sprite.
    /// </summary>
    private static Sprite? FindSprite(ResourceStore store, string atlas, string name) =>
        store.Load<SpriteAtlas>(atlas)?.Find(name);
}
