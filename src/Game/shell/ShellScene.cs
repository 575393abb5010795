/*
 * Builds the first picture in code and hands it to the boot shell. Build makes the canvas tree,
 * then the loading view and the message box, fills in the shell's fields while its object is
 * inactive, and activates that object last, which sets the start going. The view builders rest on
 * a few layout helpers (Node, Stretch, Place, Label), and their art goes through Load, which
 * answers null when an asset can't be had, so a flat or invisible colour takes its place. Later
 * siblings are drawn over earlier ones, so the order of creation is also the layering.
 */
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;

namespace com.brenmoor.shell;

/// <summary>
/// The first scene: the boot shell's object, its canvas tree with the loading view and the message box, the
/// scene's event system and the install-attribution SDK's object.
/// </summary>
public static class ShellScene
{
    public const string SceneName = "Shell";

    private const string CommonAtlas = "UI/Atlases/Common";
    private const string IconsAtlas = "UI/Atlases/Icons";
    private const string GameAtlas = "UI/Atlases/Game";
    private const string SkyPath = "MainLogic/Themes/Theme1/BGM";
    /// <summary>
    /// A prefix, not an asset path: BuildLogo appends a ball name, as in
    /// MainLogic/Themes/Default/RedBall, so the closing slash must stay.
    /// </summary>
    private const string BallsPath = "MainLogic/Themes/Default/";

    // Flat colours stand in for the art when the resources are not there (tests without content).
    private static readonly Vector4 Sky = Rgb(0x8f, 0xd3, 0xf7);
    /// <summary>
    /// Near-white tint for the sky sprite, which keeps its own colours; Sky is used only when there
    /// is no sprite to tint.
    /// </summary>
    private static readonly Vector4 SkyTint = new(0.97f, 0.99f, 1f, 1f);
    private static readonly Vector4 Warm = Rgb(0xff, 0x9a, 0x1f);
    private static readonly Vector4 WarmDeep = Rgb(0x9c, 0x3d, 0x0c);
    private static readonly Vector4 Panel = Rgb(0xf7, 0xe9, 0xc8);
    private static readonly Vector4 Ink = new(0.4f, 0.22f, 0.1f, 1f);
    private static readonly Vector4 Strip = new(0.18f, 0.12f, 0.32f, 0.55f);
    private static readonly Vector4 TextShade = new(0.1f, 0.05f, 0.15f, 0.45f);

    /// <summary>Builds the first scene in the active scene; the shell starts as its object is activated.</summary>
    public static Shell Build()
    {
        // Shell.InitNext switches this object off before the game's canvas tree, which brings an
        // event system of its own, is made.
        var eventSystem = new GameObject("EventSystem");
        eventSystem.AddComponent<EventSystem>();
        var attribution = new GameObject("AttributionSdk");

        var tree = new GameObject("ShellUICanvas", typeof(RectTransform));
        // UIManager.InitCanvas looks this camera up by name under the tree; with another name or
        // no Camera component it throws there and logs, and the camera rectangle and scaler match
        // are not applied.
        var camera = new GameObject(UIManager.UICameraName);
        camera.Transform.SetParent(tree.Transform, false);
        camera.AddComponent<Camera>();

        // Must be a direct child of the tree: UIManager registers only canvases whose parent is
        // the tree itself, keyed by object name, here "Canvas".
        var canvasGo = new GameObject("Canvas", typeof(RectTransform));
        canvasGo.Transform.SetParent(tree.Transform, false);
        var canvas = canvasGo.AddComponent<Canvas>()!;
        canvas.SortingOrder = 100;
        // Same size as ShellEngineSDKManager.DatumResolution; change both together. The match
        // factor is set later by UIManager.InitCanvas.
        canvasGo.AddComponent<CanvasScaler>()!.ReferenceResolution = new Vector2(540, 960);
        var root = canvas.RectTransform;

        var loading = BuildLoadingView(root);
        // Covers only the images under the loading view, so it has to run after that view is
        // complete.
        DecodeAhead(loading);
        var box = BuildMessageBox(root);

        // Created inactive so that Shell.OnCreate doesn't run before the fields below are set. It
        // reads AttributionSdkObject at once and starts InitAsync, which passes the canvas tree
        // and both views to UIManager; anything assigned after activation could arrive too late.
        var shellObject = GameObject.CreateInactive("Shell");
        var shell = shellObject.AddComponent<Shell>()!;
        shell.CanvasGo = tree;
        shell.ShellLoadingView = loading;
        shell.ShellMessageBoxView = box;
        shell.EventSystem = eventSystem;
        shell.AttributionSdkObject = attribution;
        shellObject.SetActive(true);
        return shell;
    }

    private static ShellLoadingUIView BuildLoadingView(RectTransform root)
    {
        var view = Stretch(Node("ShellLoadingUIView", root));
        var sky = view.GameObject.AddComponent<Image>()!;
        var skySprite = Single(SkyPath);
        sky.Sprite = skySprite;
        sky.Color = skySprite != null ? SkyTint : Sky;
        var loading = view.GameObject.AddComponent<ShellLoadingUIView>()!;

        BuildLogo(view, new Vector2(0, 300));

        // The title: a white rim and a deep drop shade behind the warm face.
        var titlePosition = new Vector2(0, 180);
        var titleSize = new Vector2(500, 110);
        // Eight copies 45 degrees apart on a circle of radius 5, all moved down by 6. The top copy
        // (i = 2) lands at y = 180 + 5 - 6 = 179 and the bottom one (i = 6) at 169, so the dark
        // edge shows mostly below the title.
        for (var i = 0; i < 8; i++)
        {
            var angle = i * MathF.PI / 4f;
            var offset = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 5f;
            Label(view, "TitleRim", "Tarnwick", titlePosition + offset + new Vector2(0, -6), titleSize, 84, WarmDeep);
        }

        // The white rim has radius 4 and no downward shift. Made after the shade and before the
        // face, it lies between them.
        for (var i = 0; i < 8; i++)
        {
            var angle = i * MathF.PI / 4f;
            var offset = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 4f;
            Label(view, "TitleRim", "Tarnwick", titlePosition + offset, titleSize, 84, Vector4.One);
        }

        Label(view, "Title", "Tarnwick", titlePosition, titleSize, 84, Warm);

        var strip = Place<Image>(view, "TipStrip", new Vector2(0, -300), new Vector2(420, 52));
        Art(strip, GameAtlas, "Score_Bg", Strip, sliced: true);
        // Art has just set the colour to white or the fallback; this puts the dark translucent
        // tint on in both cases, so it must come after that call.
        strip.Color = Strip;
        strip.RaycastTarget = false;
        // Made before the tip and 2 units lower, so it shows as a shadow. ShellLoadingUIView
        // writes every new tip text to both labels.
        loading.TipShade = Label(view, "TipShade", "Loading...", new Vector2(0, -302), new Vector2(480, 40), 28, TextShade);
        loading.Tip = Label(view, "Tip", "Loading...", new Vector2(0, -300), new Vector2(480, 40), 28, Vector4.One);

        var back = Place<Image>(view, "Slider", new Vector2(0, -352), new Vector2(400, 30));
        Art(back, CommonAtlas, "Bar_Bg", Rgb(0x5a, 0x2e, 0x12), sliced: true);
        var fillArea = Stretch(Node("Fill Area", back.RectTransform));
        // Insets the fill by 4 on each side, leaving 392 by 22 of the 400 by 30 bar as its full
        // extent.
        fillArea.OffsetMin = new Vector2(4, 4);
        fillArea.OffsetMax = new Vector2(-4, -4);
        var fill = Stretch(Node("Fill", fillArea)).GameObject.AddComponent<Image>()!;
        Art(fill, CommonAtlas, "Bar_Fill_Yellow", Rgb(0xf4, 0xc4, 0x30), sliced: true);
        // Sits on the bar's background object, so hiding the slider's object in HideProgress takes
        // the background and the fill with it.
        var slider = back.GameObject.AddComponent<Slider>()!;
        slider.FillRect = fill.RectTransform;
        slider.MinValue = 0;
        // The range matches ShellLoadingUIView.UpdateProgress, which passes whole percents as 0 to
        // 1.
        slider.MaxValue = 1;
        slider.Interactable = false;
        loading.Slider = slider;
        return loading;
    }

    /// <summary>The logo: a soft glow with five glossy balls in a gentle arc.</summary>
    private static void BuildLogo(RectTransform parent, Vector2 centre)
    {
        var glow = Place<Image>(parent, "LogoGlow", centre, new Vector2(460, 260));
        Art(glow, CommonAtlas, "Glow_Round", new Vector4(1, 1, 1, 0), sliced: false);
        // Replaces the white from Art with a warm tint. Without the sprite alpha stays 0, since a
        // flat rectangle would not pass for a glow.
        glow.Color = glow.Sprite != null ? new Vector4(1f, 0.95f, 0.7f, 0.9f) : new Vector4(1, 1, 1, 0);
        glow.RaycastTarget = false;

        string[] balls = { "RedBall", "YellowBall", "GreenBall", "BlueBall", "PurpleBall" };
        // Fallback colours indexed in step with balls; a ball added there needs its colour at the
        // same position here.
        Vector4[] flat = { Rgb(0xe8, 0x3a, 0x4a), Rgb(0xf7, 0xc2, 0x1e), Rgb(0x3c, 0xc0, 0x4e), Rgb(0x2f, 0x8c, 0xe8), Rgb(0x9b, 0x4d, 0xe0) };
        for (var i = 0; i < balls.Length; i++)
        {
            var x = (i - 2) * 78f;
            // Drops with the square of the distance from the middle ball: 18 for i = 2, 11 for its
            // neighbours and -10 for the outer two, at x = 0, ±78 and ±156.
            var y = 18f - (MathF.Abs(i - 2) * MathF.Abs(i - 2) * 7f);
            var size = i == 2 ? 96f : 82f;
            var ball = Place<Image>(parent, "LogoBall", centre + new Vector2(x, y), new Vector2(size, size));
            var sprite = Single(BallsPath + balls[i]);
            ball.Sprite = sprite;
            ball.Color = sprite != null ? Vector4.One : flat[i];
            ball.RaycastTarget = false;
        }
    }

    private static ShellMessageBoxUIView BuildMessageBox(RectTransform root)
    {
        var boxRect = Stretch(Node("ShellMessageBoxUIView", root));
        // Translucent and stretched over the whole canvas, so the loading view dims behind the
        // box.
        boxRect.GameObject.AddComponent<Image>()!.Color = new Vector4(0.03f, 0.04f, 0.1f, 0.6f);
        var box = boxRect.GameObject.AddComponent<ShellMessageBoxUIView>()!;

        var panel = Place<Image>(boxRect, "Panel", Vector2.Zero, new Vector2(460, 320));
        Art(panel, CommonAtlas, "Panel_Bg", Panel, sliced: true);

        var ribbon = Place<Image>(panel.RectTransform, "Ribbon", new Vector2(0, 160), new Vector2(320, 92));
        Art(ribbon, CommonAtlas, "Panel_Ribbon", Rgb(0xe8, 0x4a, 0x5a), sliced: true);
        ribbon.RaycastTarget = false;
        var badge = Place<Image>(ribbon.RectTransform, "Badge", new Vector2(0, 8), new Vector2(60, 60));
        Art(badge, IconsAtlas, "Icon_Info", new Vector4(1, 1, 1, 0), sliced: false);
        badge.RaycastTarget = false;

        // This first text remains whenever Show gets an empty tip, as happens when the shell's
        // store has no text for the id.
        box.Tip = Label(panel.RectTransform, "Tip", DownloadManager.NetworkFailedTip, new Vector2(0, 40), new Vector2(400, 140), 26, Ink);
        // At x = ±100 and 180 wide, the two buttons leave a gap of 20 between them and stay inside
        // the 460 wide panel.
        Button(panel.RectTransform, box, "Confirm", "Retry", new Vector2(100, -90), CommonAtlas, "Button_Green", Rgb(0x4c, 0xc9, 0x5b), true);
        Button(panel.RectTransform, box, "Cancel", "Exit", new Vector2(-100, -90), CommonAtlas, "Button_Red", Rgb(0xd9, 0x53, 0x4f), false);
        // Hidden until ShellMessageBoxUIView.Show activates it.
        boxRect.GameObject.SetActive(false);
        return box;
    }

    /// <summary>
    /// A click reaches ShellMessageBoxButton on the image's object, which passes isConfirm to the
    /// box and so to the callback given to Show. The labels take no raycasts and leave the click to
    /// the image.
    /// </summary>
    private static void Button(RectTransform parent, ShellMessageBoxUIView box, string name, string label, Vector2 position, string atlas, string sprite, Vector4 color, bool isConfirm)
    {
        var image = Place<Image>(parent, name, position, new Vector2(180, 72));
        Art(image, atlas, sprite, color, sliced: true);
        var button = image.GameObject.AddComponent<ShellMessageBoxButton>()!;
        button.Box = box;
        button.IsConfirm = isConfirm;
        Label(image.RectTransform, "TextShade", label, new Vector2(0, 1), new Vector2(170, 56), 30, TextShade);
        Label(image.RectTransform, "Text", label, new Vector2(0, 4), new Vector2(170, 56), 30, Vector4.One);
    }

    /// <summary>Gives the image a sprite of an atlas (white tint), or the flat colour when the art is missing.</summary>
    private static void Art(Image image, string atlas, string sprite, Vector4 fallback, bool sliced)
    {
        var found = Load<SpriteAtlas>(atlas)?.Find(sprite);
        image.Sprite = found;
        image.Color = found != null ? Vector4.One : fallback;
        // Slicing is set only when a sprite was found; a flat colour keeps the image's default
        // type.
        if (found != null && sliced)
        {
            image.Type = ImageType.Sliced;
            image.PixelsPerUnitMultiplier = 2f;
        }
    }

    private static Sprite? Single(string path) => Load<Sprite>(path);

    /// <summary>The loading view is the first picture: its images are decoded on worker threads while the shell starts.</summary>
    private static void DecodeAhead(ShellLoadingUIView view)
    {
        if (EngineCore.Current is not { } engine)
        {
            return;
        }

        var store = ResourceStore.For(engine);
        foreach (var image in view.GetComponentsInChildren<Image>())
        {
            // An image drawn in a flat colour has no sprite, so null is passed on for it.
            store.DecodeAhead(image.Sprite?.Texture);
        }
    }

    /// <summary>
    /// Answers null both without a running engine and when loading throws, so missing art never
    /// stops the scene from being built; callers must handle null.
    /// </summary>
    private static T? Load<T>(string path)
        where T : Asset
    {
        if (EngineCore.Current is not { } engine)
        {
            return null;
        }

        try
        {
            return ResourceStore.For(engine).Load<T>(path);
        }
        catch (Exception)
        {
            return null;
        }
    }

    /// <summary>
    /// The object is created with a RectTransform as its transform, which is what makes the cast
    /// below hold.
    /// </summary>
    private static RectTransform Node(string name, Transform parent)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.Transform.SetParent(parent, false);
        return (RectTransform)go.Transform;
    }

    /// <summary>
    /// Anchors at the parent's opposite corners with zero offsets fill the parent at any size. The
    /// same rect is returned, so callers can set an inset afterwards.
    /// </summary>
    private static RectTransform Stretch(RectTransform rt)
    {
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = Vector2.Zero;
        rt.OffsetMax = Vector2.Zero;
        return rt;
    }

    private static T Place<T>(RectTransform parent, string name, Vector2 position, Vector2 size)
        where T : Component
    {
        var rt = Node(name, parent);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt.GameObject.AddComponent<T>()!;
    }

    private static Text Label(RectTransform parent, string name, string value, Vector2 position, Vector2 size, int fontSize, Vector4 color)
    {
        var text = Place<Text>(parent, name, position, size);
        text.FontSize = fontSize;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = color;
        text.RaycastTarget = false;
        text.Value = value;
        return text;
    }

    /// <summary>
    /// Takes channels from 0 to 255 without clamping and returns them opaque: Rgb(0xff, 0x9a, 0x1f)
    /// gives about (1, 0.604, 0.122, 1).
    /// </summary>
    private static Vector4 Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1f);
}
