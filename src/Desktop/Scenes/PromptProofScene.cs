using System.Numerics;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.Templates;
using Tarnwick.Engine.UI;
using static Tarnwick.Desktop.Scenes.ProofUi;

namespace Tarnwick.Desktop.Scenes;

/// <summary>
/// The prompt smoke scene: the UI canvas tree with a play screen under the shipped title bar, the prompt
/// "Network connection failed!" on the top layer and a speech bubble over the play button, both asked for
/// through the UI requests and shown by the UI effect service. They are shown again every few seconds, so a screenshot at any frame catches them, and
/// a coin flies from the play button to the gold counter each time.
/// </summary>
public static class PromptProofScene
{
    public const string CanvasTreePath = "Templates/UIs/UICanvas";
    public const string TitleBarPath = "Templates/UIs/Widgets/TitleBar";
    public const float RepeatSeconds = 2.0f;

    public static void Build(EngineCore engine)
    {
        engine.MakeCurrent();
        var store = ResourceStore.For(engine);
        ProofUi.EnsureRoutineHost();
        if (store.Load<Template>(CanvasTreePath) is not { } tree)
        {
            EngineLog.LogError("PromptProofScene: no UI canvas tree at " + CanvasTreePath);
            return;
        }

        UIModel.Instance!.UICanvasGo = tree.Instantiate(null);
        new GameObject("UIRoot").AddComponent<UIRoot>();
        TemplatePoolManager.UITemplateRootSource = static () => UIModel.Instance?.UITemplateRoot;
        var data = DataManager.Current ?? new DataManager();
        DataManager.Current = data;
        var config = data.ConfigManager;
        config.ReInit();
        config.GameConstantsConfig.MaxTiLiCount = Math.Max(config.GameConstantsConfig.MaxTiLiCount, 20);
        if (EngineSDKManager.Instance?.UIDynamicEffectManager is not { } effects)
        {
            EngineLog.LogError("PromptProofScene: no UI effect manager");
            return;
        }

        var canvas = UIModel.Instance.GetCanvas(SortingLayerType.Default);
        if (canvas == null)
        {
            return;
        }

        var (playButton, gold) = BuildPlayScreen(store, canvas);
        void ShowAll()
        {
            UISignalManager.Instance!.ShowPromptSignal.Dispatch("Network connection failed!");
            UISignalManager.Instance!.QiPaoSignal.Dispatch("Tap to play level 12!", playButton);
            effects.Open(UIDynamicEffectName.GoldEffect)?.Play(null, null, new List<object?> { playButton, gold });
        }

        // First shown in the first frame, once the canvases are placed on the screen.
        var shownAt = -RepeatSeconds - 1.0;
        engine.Systems.Add(FramePhase.Step, "prompt proof", () =>
        {
            CommonManager.Instance?.Tick(engine.Time.DeltaTime);
            UIModel.Instance?.Tick(engine.Time.DeltaTime);
            if (engine.Time.ElapsedTime - shownAt >= RepeatSeconds)
            {
                shownAt = engine.Time.ElapsedTime;
                ShowAll();
            }
        });
    }

    /// <summary>A still of the play screen: the theme background, the title bar, rows of balls and the play button.</summary>
    private static (Transform PlayButton, Transform Gold) BuildPlayScreen(ResourceStore store, Canvas canvas)
    {
        var screen = Node("PlayScreen", canvas.Transform, Vector2.Zero, Vector2.Zero);
        screen.AnchorMin = Vector2.Zero;
        screen.AnchorMax = Vector2.One;
        screen.GameObject.AddComponent<Image>()!.Sprite = store.Load<Sprite>("MainLogic/Themes/Theme1/BGM");

        string[] balls = { "RedBall", "YellowBall", "GreenBall", "BlueBall", "PurpleBall" };
        var random = new System.Random(11);
        for (var row = 0; row < 6; row++)
        {
            for (var column = 0; column < 7; column++)
            {
                var x = -216 + (column * 72) + (row % 2 == 0 ? 0 : 18);
                var y = -330 + (row * 64);
                var ball = Node("Ball", screen, new Vector2(x, y), new Vector2(70, 70)).GameObject.AddComponent<Image>()!;
                ball.Sprite = store.Load<Sprite>("MainLogic/Themes/Default/" + balls[random.Next(balls.Length)]);
            }
        }

        var button = Node("PlayButton", screen, new Vector2(0, -410), new Vector2(220, 84));
        var buttonImage = button.GameObject.AddComponent<Image>()!;
        buttonImage.Sprite = store.Load<SpriteAtlas>("UI/Atlases/Common")?.Find("Button_Green");
        buttonImage.Type = ImageType.Sliced;
        var label = Node("Label", button, new Vector2(0, 4), new Vector2(200, 60)).GameObject.AddComponent<Text>()!;
        label.Value = "Play";
        label.FontSize = 36;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = Vector4.One;

        Transform gold = screen;
        if (store.Load<Template>(TitleBarPath)?.Instantiate(screen) is { } barNode)
        {
            var bar = new UITitleElementView(barNode.Transform, null);
            AutoUIInjectFactory.Instance!.GetUIInject(barNode.Transform, bar, null);
            UITitleElementView.ProgressSource = static () => ShownProgress.Instance;
            bar.Refresh("PromptProofScene");
            gold = bar.GoldIcon ?? screen;
        }

        return (button, gold);
    }

    /// <summary>The progress the title bar shows here: 18 of 20 stamina recovering, some gold.</summary>
    private sealed class ShownProgress : ITitleBarProgress
    {
        public static readonly ShownProgress Instance = new();

        public int TiLi => 18;

        public int ExtraTiLi => 0;

        public int Gold => 2680;

        public long RemainRecoverTiLiTime => 1139;

        public void SetTiLiAndStartRecoverTime()
        {
        }
    }
}
