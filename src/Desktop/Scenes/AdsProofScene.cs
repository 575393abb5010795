/*
 * Puts up a bench for trying adverts by hand. Build makes the canvas and the nested Screen,
 * registers two per-frame systems and starts a routine that loads the tables, sets the app
 * information and then starts the SDK. Button clicks go from Screen straight to IdiomSDKManager,
 * and the outcome returns as a callback or a return value that ends in Say. Readiness is polled
 * instead: RefreshReadiness compares the SDK's state each frame with what the panel last showed.
 * The screen is built before the routine starts, because the routine reports into it.
 */
using System.Collections;
using System.Numerics;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.Json;
using Tarnwick.Engine.Templates;
using Tarnwick.Engine.UI;
using static Tarnwick.Desktop.Scenes.ProofUi;

namespace Tarnwick.Desktop.Scenes;

/// <summary>
/// The ads smoke scene: a play screen with a button per kind of advert (rewarded video, interstitial, banner,
/// medium rectangle) over the UI canvas tree, the tables loaded for the prompts, app information that shows an
/// interstitial at every chance, and the ad facade started on the SDK the executable composed. A status panel
/// says what the last advert did and which full-screen ads are loaded.
/// </summary>
public static class AdsProofScene
{
    public const string CanvasTreePath = "Templates/UIs/UICanvas";

    /// <summary>Centres of the four buttons (design units from the screen centre, y up), in the order built.</summary>
    public static readonly float[] ButtonRows = [200, 116, 32, -52];

    public static void Build(EngineCore engine)
    {
        // The game objects below are created without naming an engine, so this one has to be
        // current before them.
        engine.MakeCurrent();
        var store = ResourceStore.For(engine);
        EnsureRoutineHost();
        LanguageManager.SwitchLanguage(LanguageType.English);
        if (store.Load<Template>(CanvasTreePath) is not { } tree)
        {
            EngineLog.LogError("AdsProofScene: no UI canvas tree at " + CanvasTreePath);
            return;
        }

        UIModel.Instance!.UICanvasGo = tree.Instantiate(null);
        new GameObject("UIRoot").AddComponent<UIRoot>();
        // Read through a lambda at each call, so the pool gets whatever root UIModel holds at that
        // moment and not one captured here.
        TemplatePoolManager.UITemplateRootSource = static () => UIModel.Instance?.UITemplateRoot;
        // Registered before the canvas check below, so the two managers are ticked even when Build
        // returns there without a screen.
        engine.Systems.Add(FramePhase.Step, "ads proof", () =>
        {
            var dt = engine.Time.DeltaTime;
            CommonManager.Instance?.Tick(dt);
            UIModel.Instance?.Tick(dt);
        });

        var canvas = UIModel.Instance.GetCanvas(SortingLayerType.Default);
        if (canvas == null)
        {
            return;
        }

        var screen = new Screen(store, canvas);
        engine.Systems.Add(FramePhase.LateStep, "ads proof status", screen.RefreshReadiness);
        ContextEntranceUtils.StaticStartRoutine(StartAds(screen));
    }

    /// <summary>Tables first (the prompts' texts), then the ad facade.</summary>
    private static IEnumerator StartAds(Screen screen)
    {
        // Without a CommonManager the tables are skipped and the ad start still goes ahead.
        if (CommonManager.Instance is { } common)
        {
            yield return common.InitAsync();
        }

        // After the configuration load, which reads the last downloaded app information.
        var package = (AppInfoConfig.PackageNameSource() ?? "").Trim();
        // Builds a one-entry app map for the running package. For a package a.b the entry reads
        // BundleID a.b, ShowRate 1, NextVersion 0.0.0. A null result from the parser is replaced
        // by an empty AppInfoConfig, so the field is not left null.
        ConfigManager.AppInfoConfig = JsonFieldMapping.FromJson<AppInfoConfig>(
            "{\"_appMap\":[{\"BundleID\":\"" + package + "\",\"ShowRate\":1,\"NextVersion\":\"0.0.0\"}]}") ?? new AppInfoConfig();

        // Comes last so that the app information is in place when the facade starts. The message
        // below reports only the start; readiness is noticed later by RefreshReadiness.
        IdiomSDKManager.InitSDK();
        screen.Say("Ad SDK starting…");
    }

    /// <summary>The play screen with its buttons and status panel.</summary>
    private sealed class Screen
    {
        private readonly Text _status;
        private readonly Text _readiness;
        /// <summary>
        /// Holds what the buttons last asked for, not what the SDK really displays. This flag and
        /// _mediumRectangle are not both true once a toggle method has returned.
        /// </summary>
        private bool _banner;
        private bool _mediumRectangle;
        /// <summary>
        /// Latches on the first frame the SDK reports itself started, so the ready message is
        /// written once and does not wipe out later advert results.
        /// </summary>
        private bool _wasInit;
        /// <summary>
        /// Starts equal to the label's empty text, so the first refresh already counts as a change.
        /// </summary>
        private string _shownReadiness = "";

        public Screen(ResourceStore store, Canvas canvas)
        {
            // Either atlas may be missing; the lookups then yield null sprites and the buttons are
            // still built and clickable.
            var common = store.Load<SpriteAtlas>("UI/Atlases/Common");
            var icons = store.Load<SpriteAtlas>("UI/Atlases/Icons");
            var root = Node("AdsScreen", canvas.Transform, Vector2.Zero, Vector2.Zero);
            // Anchors from 0 to 1 together with the zero size given above stretch the root over
            // the whole canvas.
            root.AnchorMin = Vector2.Zero;
            root.AnchorMax = Vector2.One;
            root.GameObject.AddComponent<Image>().Sprite = store.Load<Sprite>("MainLogic/Themes/Theme1/BGM");

            var title = Sliced(Node("Title", root, new Vector2(0, 410), new Vector2(360, 84)), common?.Find("Panel_Title"));
            Label(title.RectTransform, "Adverts", 38, Vector4.One, new Vector2(0, 4), new Vector2(340, 70));

            var panel = Sliced(Node("Status", root, new Vector2(0, 300), new Vector2(460, 120)), common?.Find("Panel_Bg"));
            _status = Label(panel.RectTransform, "Loading…", 28, new Vector4(0.18f, 0.2f, 0.3f, 1), new Vector2(0, 22), new Vector2(430, 44));
            _readiness = Label(panel.RectTransform, "", 20, new Vector4(0.4f, 0.43f, 0.55f, 1), new Vector2(0, -24), new Vector2(430, 34));

            // The rows are 84 units apart and a button is 76 high, which leaves a gap of 8 between
            // neighbours.
            AddButton(root, common, icons, ButtonRows[0], "Button_Green", "Icon_Video", "Watch video", WatchVideo);
            AddButton(root, common, icons, ButtonRows[1], "Button_Blue", "Icon_Play", "Interstitial", ShowInterstitial);
            AddButton(root, common, icons, ButtonRows[2], "Button_Yellow", "Icon_Gift", "Banner", ToggleBanner);
            AddButton(root, common, icons, ButtonRows[3], "Button_Purple", "Icon_Star", "Medium rectangle", ToggleMediumRectangle);
        }

        public void Say(string text) => _status.Value = text;

        /// <summary>
        /// Runs every frame, so it writes to the labels only when something has changed.
        /// </summary>
        public void RefreshReadiness()
        {
            if (IdiomSDKManager.isInit && !_wasInit)
            {
                _wasInit = true;
                Say("Ads ready: pick one");
            }

            // A missing Manager counts as a video still loading. With only the video ready the
            // line reads "Video: loaded   Interstitial: loading".
            var text = !IdiomSDKManager.isInit
                ? "Waiting for the ad SDK"
                : "Video: " + (IdiomSDKManager.Manager?.isVideoReady() == true ? "loaded" : "loading")
                  + "   Interstitial: " + (IdiomSDKManager.readyInterstitialAd() ? "loaded" : "loading");
            if (text != _shownReadiness)
            {
                _shownReadiness = text;
                _readiness.Value = text;
            }
        }

        private void WatchVideo()
        {
            // A click with nothing loaded only asks for a load and returns; the video does not
            // start by itself later, the button has to be clicked again.
            if (!IdiomSDKManager.isVideoReady())
            {
                IdiomSDKManager.reloadVideo();
                Say("No video to watch yet");
                return;
            }

            // Said before the call, so that a callback arriving at once replaces this text and is
            // not overwritten by it.
            Say("Video playing…");
            IdiomSDKManager.showVideo(() => Say("Reward granted: +1 bomb"), () => Say("Closed without reward"));
        }

        private void ShowInterstitial()
        {
            if (!IdiomSDKManager.readyInterstitialAd())
            {
                IdiomSDKManager.loadInterstitialAd(null);
                Say("No interstitial loaded yet");
                return;
            }

            Say("Interstitial playing…");
            // False means nothing was shown, and the "playing" text written just above is then
            // corrected.
            if (!IdiomSDKManager.showInterstitialAd(() => Say("Interstitial closed: play on")))
            {
                Say("No interstitial this time");
            }
        }

        private void ToggleBanner()
        {
            _banner = !_banner;
            // The two formats exclude each other. With the rectangle showing, a click here first
            // switches it off through its own toggle and then shows the banner; the final Say
            // replaces the message that the toggle left.
            if (_banner && _mediumRectangle)
            {
                ToggleMediumRectangle();
                _banner = true;
            }

            if (_banner)
            {
                IdiomSDKManager.showBannerAd();
            }
            else
            {
                IdiomSDKManager.hideBannerAd();
            }

            Say(_banner ? "Banner shown" : "Banner hidden");
        }

        private void ToggleMediumRectangle()
        {
            _mediumRectangle = !_mediumRectangle;
            // Clears the banner flag and hides it directly instead of calling ToggleBanner, which
            // would call back into this method's state and write its own message.
            if (_mediumRectangle && _banner)
            {
                _banner = false;
                IdiomSDKManager.hideBannerAd();
            }

            if (_mediumRectangle)
            {
                IdiomSDKManager.showNative();
            }
            else
            {
                IdiomSDKManager.cleanNative();
            }

            Say(_mediumRectangle ? "Medium rectangle shown" : "Medium rectangle hidden");
        }

        private static void AddButton(RectTransform root, SpriteAtlas? common, SpriteAtlas? icons, float y, string sprite, string icon, string text, Action click)
        {
            var button = Sliced(Node(text, root, new Vector2(0, y), new Vector2(340, 76)), common?.Find(sprite));
            var image = Node("Icon", button.RectTransform, new Vector2(-128, 3), new Vector2(50, 50)).GameObject.AddComponent<Image>();
            image.Sprite = icons?.Find(icon);
            // The icon lies over the button's own image, which carries the click listener, so it
            // must not catch the pointer itself. Label does the same for the caption.
            image.RaycastTarget = false;
            Label(button.RectTransform, text, 28, Vector4.One, new Vector2(26, 4), new Vector2(250, 60));
            EventTriggerListener.Get(button.GameObject)!.OnClickDelegate = (_, _) => click();
        }

        private static Image Sliced(RectTransform node, Sprite? sprite)
        {
            var image = node.GameObject.AddComponent<Image>();
            image.Sprite = sprite;
            image.Type = ImageType.Sliced;
            image.PixelsPerUnitMultiplier = 2f;
            return image;
        }

        private static Text Label(RectTransform parent, string value, int size, Vector4 color, Vector2 position, Vector2 box)
        {
            var text = Node("Text", parent, position, box).GameObject.AddComponent<Text>();
            text.Value = value;
            text.FontSize = size;
            text.Color = color;
            text.Alignment = TextAnchor.MiddleCenter;
            text.RaycastTarget = false;
            return text;
        }
    }
}
