/*
 * Builds a static page of UI widgets entirely in code, so that widget drawing, layout and text can
 * be looked at on one screen. Build first paints four small textures and wraps them in sprites,
 * then requests the glyphs, creates the canvas and event system, and adds the widgets from the top
 * of the page to the bottom. The local y holds the centre of the current row, in units of the 540
 * by 960 reference resolution, measured upwards from the middle of the canvas. Place and Label
 * create nodes through Node, while Stretch makes an existing node fill its parent. No per-frame
 * step is registered; after Build returns, the widgets' own components and the slider's handler do
 * the work.
 */
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Engine.Graphics;
using Tarnwick.Engine.UI;

namespace Tarnwick.Desktop.Scenes;

/// <summary>
/// The widget smoke scene: one screen with every UI widget (images simple, sliced, tiled, filled
/// and radial, a raw image, a mesh graphic, a slider, toggles in a group, an input field, a scroll
/// area with a vertical list, a grid) and a line of text in each of the ten languages the game
/// ships. Textures are drawn procedurally at start; headless they are placeholders.
/// </summary>
public static class WidgetProofScene
{
    public static readonly Vector4 Background = Rgb(0x24, 0x3b, 0x6b);
    public static readonly Vector4 PanelColor = Rgb(0xf7, 0xe9, 0xc8);
    public static readonly Vector4 Accent = Rgb(0xff, 0x8a, 0x3d);

    /// <summary>Language name and its line, in the order they are shown.</summary>
    public static readonly (string Language, string Line)[] Languages =
    {
        ("English", "Tap two or more balls of one colour!"),
        ("zh-Hans", "简体中文：点击两个以上同色小球消除"),
        ("zh-Hant", "繁體中文：點擊兩個以上同色小球消除"),
        ("vi", "Tiếng Việt: Chạm vào hai quả bóng cùng màu"),
        ("id", "Bahasa Indonesia: Ketuk dua bola berwarna sama"),
        ("th", "ภาษาไทย: แตะลูกบอลสีเดียวกันสองลูก"),
        ("es", "Español: ¡Toca dos bolas del mismo color!"),
        ("ms", "Bahasa Melayu: Ketik dua bola sewarna"),
        ("pt", "Português: Toque em duas bolas da mesma cor"),
        ("fil", "Filipino: Pindutin ang dalawang bola"),
    };

    /// <summary>Builds the scene in the current engine.</summary>
    public static void Build() => Build(EngineCore.RequireCurrent());

    /// <summary>
    /// The engine is made current before the first object is created. Its graphics device may be
    /// null, which MakeTexture accepts, so the same layout is built with or without a device.
    /// </summary>
    public static void Build(EngineCore engine)
    {
        engine.MakeCurrent();
        var device = engine.Graphics;
        var ball = MakeTexture(device, 64, 64, (x, y) => Ball(x, y, 64));
        var panel = MakeTexture(device, 48, 48, (x, y) => Panel(x, y, 48));
        // Integer division groups the pixels into 8 by 8 squares and the parity of the sum picks
        // the green: pixel (9, 3) gives 1 + 0 = 1, the darker one.
        var checker = MakeTexture(device, 32, 32, (x, y) => ((x / 8 + y / 8) % 2 == 0) ? Rgb(0x4c, 0xc9, 0x5b) : Rgb(0x2f, 0x8f, 0x3f));
        var white = MakeTexture(device, 4, 4, (_, _) => Vector4.One);
        var ballSprite = new Sprite(ball, new DrawRect(0, 0, 64, 64)) { Name = "ball" };
        // The 16 pixel border must stay wider than Panel's corner radius of 12 and its 3 pixel
        // rim, so that slicing keeps both inside the unstretched parts.
        var panelSprite = new Sprite(panel, new DrawRect(0, 0, 48, 48), new Vector4(16, 16, 16, 16)) { Name = "panel" };
        var checkerSprite = new Sprite(checker, new DrawRect(0, 0, 32, 32)) { Name = "checker" };
        var whiteSprite = new Sprite(white, new DrawRect(0, 0, 4, 4)) { Name = "white" };

        var font = UIFonts.ForLanguage();
        var hant = UIFonts.ForLanguage("zh-Hant");
        // Both fonts are asked for the characters of all ten lines before any label exists,
        // although the second font ends up on one label.
        foreach (var (_, line) in Languages)
        {
            font.RequestCodepoints(line);
            hant.RequestCodepoints(line);
        }

        var canvasGo = new GameObject("WidgetCanvas", typeof(RectTransform));
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.SortingLayerName = "Default";
        canvasGo.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(540, 960);
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var root = canvas.RectTransform;

        // Added before its siblings so that they draw over it.
        var bg = Stretch(Node("Background", root), 0, 0, 0, 0).GameObject.AddComponent<Image>();
        bg.Color = Background;

        Label(root, "Title", "Widgets", new Vector2(0, 445), new Vector2(500, 44), 34, TextAnchor.MiddleCenter, Vector4.One);

        // Row 1: image kinds.
        var y = 370f;
        var simple = Place<Image>(root, "Simple", new Vector2(-210, y), new Vector2(80, 80));
        simple.Sprite = ballSprite;
        var sliced = Place<Image>(root, "Sliced", new Vector2(-105, y), new Vector2(100, 80));
        sliced.Sprite = panelSprite;
        sliced.Type = ImageType.Sliced;
        sliced.Color = PanelColor;
        var tiled = Place<Image>(root, "Tiled", new Vector2(0, y), new Vector2(90, 80));
        tiled.Sprite = checkerSprite;
        tiled.Type = ImageType.Tiled;
        var filled = Place<Image>(root, "Filled", new Vector2(100, y), new Vector2(90, 30));
        filled.Sprite = whiteSprite;
        filled.Type = ImageType.Filled;
        filled.FillMethod = FillMethod.Horizontal;
        filled.FillAmount = 0.7f;
        filled.Color = Accent;
        var radial = Place<Image>(root, "Radial", new Vector2(205, y), new Vector2(80, 80));
        radial.Sprite = ballSprite;
        radial.Type = ImageType.Filled;
        radial.FillMethod = FillMethod.Radial360;
        radial.FillAmount = 0.65f;
        // Sits just below the filled bar and overlaps it by 5 units (320 to 360 against 355 to
        // 385). The tint is red, so a grey ball on screen shows that the material took effect.
        var greyBall = Place<Image>(root, "Grey", new Vector2(100, y - 30), new Vector2(40, 40));
        greyBall.Sprite = ballSprite;
        greyBall.Color = Rgb(0xe6, 0x39, 0x46);
        greyBall.Material = UIMaterials.Grey;

        // Row 2: raw image, mesh graphic, toggles.
        y = 270f;
        var raw = Place<RawImage>(root, "Raw", new Vector2(-210, y), new Vector2(80, 60));
        // A raw image takes the texture itself, with no sprite in between.
        raw.Texture = checker;
        var star = Place<MeshGraphic>(root, "Star", new Vector2(-105, y), new Vector2(80, 80));
        star.Color = Rgb(0xf4, 0xc4, 0x30);
        star.SetMesh(StarPoints(40, 17), StarTriangles());
        // The toggles are children of the root, not of this node; what ties them together is the
        // Group property set in the loop.
        var group = Node("Toggles", root).GameObject.AddComponent<ToggleGroup>();
        for (var i = 0; i < 2; i++)
        {
            var box = Place<Image>(root, "Toggle" + i, new Vector2(10 + i * 60, y), new Vector2(44, 44));
            box.Sprite = panelSprite;
            box.Type = ImageType.Sliced;
            box.Color = PanelColor;
            var check = Place<Image>(box.RectTransform, "Check", Vector2.Zero, new Vector2(26, 26));
            check.Sprite = ballSprite;
            check.Color = Rgb(0x4c, 0xc9, 0x5b);
            var toggle = box.GameObject.AddComponent<Toggle>();
            // Graphic and Group are assigned before IsOn, so both are in place when the state is
            // set. The first toggle starts on; the second starts off and has its check mark hidden
            // by hand to match.
            toggle.Graphic = check;
            toggle.Group = group;
            toggle.IsOn = i == 0;
            if (i == 1)
            {
                check.Enabled = false;
            }
        }

        // Input field.
        var fieldBack = Place<Image>(root, "Input", new Vector2(180, y), new Vector2(150, 44));
        fieldBack.Sprite = panelSprite;
        fieldBack.Type = ImageType.Sliced;
        fieldBack.Color = Vector4.One;
        var fieldText = Label(fieldBack.RectTransform, "Text", "", Vector2.Zero, new Vector2(130, 36), 24, TextAnchor.MiddleLeft, Rgb(0x22, 0x22, 0x22));
        var field = fieldBack.GameObject.AddComponent<InputField>();
        // The text component is connected before Value is set, so the field has somewhere to show
        // it. The starting value must suit the rules above it: "12345" is a whole number and
        // shorter than the limit of 8.
        field.TextComponent = fieldText;
        field.ContentType = InputContentType.IntegerNumber;
        field.CharacterLimit = 8;
        field.Value = "12345";
        field.ActivateInputField();

        // Slider with a whole-number value shown beside it.
        y = 195f;
        var sliderBack = Place<Image>(root, "Slider", new Vector2(-60, y), new Vector2(320, 16));
        sliderBack.Sprite = whiteSprite;
        sliderBack.Color = Rgb(0x11, 0x22, 0x44);
        // Zero insets give the fill and handle areas the exact rectangle of the track, within
        // which the slider positions FillRect and HandleRect.
        var fillArea = Stretch(Node("FillArea", sliderBack.RectTransform), 0, 0, 0, 0);
        var fill = Stretch(Node("Fill", fillArea), 0, 0, 0, 0).GameObject.AddComponent<Image>();
        fill.Sprite = whiteSprite;
        fill.Color = Accent;
        var handleArea = Stretch(Node("HandleArea", sliderBack.RectTransform), 0, 0, 0, 0);
        var handle = Place<Image>(handleArea, "Handle", Vector2.Zero, new Vector2(34, 34));
        handle.Sprite = ballSprite;
        var slider = sliderBack.GameObject.AddComponent<Slider>();
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        slider.MinValue = 0;
        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        var sliderLabel = Label(root, "SliderValue", "", new Vector2(175, y), new Vector2(120, 30), 24, TextAnchor.MiddleLeft, Vector4.One);
        // Subscribed before the value is set, so that assigning 6 fills the empty label with
        // "Value 6". In the other order the label would stay blank until the slider is moved. The
        // range is also set first, so 6 already lies within it.
        slider.OnValueChanged += v => sliderLabel.Value = $"Value {v:0}";
        slider.Value = 6;

        // Scroll area with a list, and a grid.
        y = 60f;
        var view = Place<Image>(root, "Scroll", new Vector2(-130, y), new Vector2(230, 170));
        view.Sprite = panelSprite;
        view.Type = ImageType.Sliced;
        view.Color = Rgb(0x16, 0x2a, 0x4f);
        // Clips the rows that do not fit: eight rows of 34, seven gaps of 6 and 16 of padding make
        // 330 units, against a view 170 high.
        view.GameObject.AddComponent<RectMask2D>();
        var content = Node("Content", view.RectTransform);
        // Anchored across the parent's top edge with the pivot at the top, so the content takes
        // the view's width and grows downwards. Its height of 0 is a starting value that the size
        // fitter replaces.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 0);
        var list = content.GameObject.AddComponent<VerticalLayoutGroup>();
        list.Padding = new RectOffset(8, 8, 8, 8);
        list.Spacing = 6;
        // Height control and expansion are off so that each row keeps the 34 units given to Place.
        list.ChildControlHeight = false;
        list.ChildForceExpandHeight = false;
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (var i = 0; i < 8; i++)
        {
            var row = Place<Image>(content, "Row" + i, Vector2.Zero, new Vector2(200, 34));
            row.Sprite = panelSprite;
            row.Type = ImageType.Sliced;
            row.Color = i % 2 == 0 ? PanelColor : Rgb(0xe8, 0xd3, 0xa5);
            Label(row.RectTransform, "Label", $"<color=#c0392b>Row {i + 1}</color> of the list", Vector2.Zero, new Vector2(190, 30), 20,
                TextAnchor.MiddleCenter, Rgb(0x33, 0x33, 0x33));
        }

        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;

        var gridNode = Node("Grid", root);
        gridNode.AnchoredPosition = new Vector2(130, y);
        gridNode.SizeDelta = new Vector2(230, 170);
        var grid = gridNode.GameObject.AddComponent<GridLayoutGroup>();
        // Four columns need 4 * 44 + 3 * 8 = 200 of the 230 units of width, and twelve cells make
        // three rows, 148 of the 170 units of height. Changing the cell size, spacing or count
        // needs this sum again.
        grid.CellSize = new Vector2(44, 44);
        grid.Spacing = new Vector2(8, 8);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 4;
        grid.ChildAlignment = TextAnchor.MiddleCenter;
        Vector4[] colors = { Rgb(0xe6, 0x39, 0x46), Rgb(0xf4, 0xc4, 0x30), Rgb(0x4c, 0xc9, 0x5b), Rgb(0x3a, 0x86, 0xff), Rgb(0xa3, 0x4b, 0xe0) };
        for (var i = 0; i < 12; i++)
        {
            var cell = Place<Image>(gridNode, "Cell" + i, Vector2.Zero, new Vector2(44, 44));
            cell.Sprite = ballSprite;
            // Mixes 15 percent white into the colour, so a red part of 0.90 becomes about 0.92 and
            // a green part of 0.22 about 0.34. The five colours repeat, so cells 0, 5 and 10
            // match.
            cell.Color = Vector4.Lerp(Vector4.One, colors[i % colors.Length], 0.85f) with { W = 1 };
            cell.GameObject.AddComponent<CircleHitArea>();
        }

        // Ten languages.
        var langPanel = Place<Image>(root, "Languages", new Vector2(0, -290), new Vector2(520, 360));
        langPanel.Sprite = panelSprite;
        langPanel.Type = ImageType.Sliced;
        langPanel.Color = PanelColor;
        for (var i = 0; i < Languages.Length; i++)
        {
            var (lang, line) = Languages[i];
            // Lines are 34 units apart, from 160 down to 160 - 9 * 34 = -146, which still fits the
            // panel's lower edge at -180. An eleventh line would not fit without a smaller step.
            var t = Label(langPanel.RectTransform, "Lang_" + lang, line, new Vector2(0, 160 - i * 34), new Vector2(496, 32), 22,
                TextAnchor.MiddleLeft, Rgb(0x2b, 0x2b, 0x2b));
            t.Font = lang == "zh-Hant" ? hant : font;
            // Lines too wide for the 496 units shrink from size 22 to no less than 12.
            t.ResizeTextForBestFit = true;
            t.ResizeTextMinSize = 12;
            t.ResizeTextMaxSize = 22;
        }
    }

    // ---- helpers ----

    private static RectTransform Node(string name, Transform parent)
    {
        // The object is created with a RectTransform because the cast on return depends on it.
        var go = new GameObject(name, typeof(RectTransform));
        go.Transform.SetParent(parent, false);
        return (RectTransform)go.Transform;
    }

    /// <summary>
    /// The four values are insets from the parent's edges. OffsetMax is measured from the top right
    /// corner, so right and top are negated: a right inset of 10 becomes -10. Returns the same
    /// transform so that calls can be chained.
    /// </summary>
    private static RectTransform Stretch(RectTransform rt, float left, float bottom, float right, float top)
    {
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = new Vector2(left, bottom);
        rt.OffsetMax = new Vector2(-right, -top);
        return rt;
    }

    /// <summary>
    /// Sets size and position on a new node, then adds the component. The size is the real one as
    /// long as the node's anchors coincide; with stretched anchors it would be added to the
    /// parent's size.
    /// </summary>
    private static T Place<T>(RectTransform parent, string name, Vector2 position, Vector2 size) where T : Component
    {
        var rt = Node(name, parent);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt.GameObject.AddComponent<T>();
    }

    private static Text Label(RectTransform parent, string name, string value, Vector2 position, Vector2 size, int fontSize, TextAnchor align, Vector4 color)
    {
        var t = Place<Text>(parent, name, position, size);
        t.FontSize = fontSize;
        t.Alignment = align;
        t.Color = color;
        // Text does not take pointer hits, so a click on a label reaches the control beneath it,
        // such as the input field.
        t.RaycastTarget = false;
        t.Value = value;
        return t;
    }

    /// <summary>
    /// Returns the centre followed by ten rim points, 36 degrees apart and anticlockwise from the
    /// top, alternating between the two radii. With 40 and 17 the first are (0, 40) and about (-10,
    /// 13.8). StarTriangles relies on this order and count.
    /// </summary>
    private static List<Vector2> StarPoints(float outer, float inner)
    {
        var pts = new List<Vector2> { Vector2.Zero };
        for (var i = 0; i < 10; i++)
        {
            var a = MathF.PI / 2 + i * MathF.PI / 5;
            var r = i % 2 == 0 ? outer : inner;
            pts.Add(new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r));
        }

        return pts;
    }

    private static List<int> StarTriangles()
    {
        var tris = new List<int>();
        for (var i = 0; i < 10; i++)
        {
            // A fan around point 0. The modulo closes the star: the last triangle is 0, 10, 1.
            tris.AddRange(new[] { 0, 1 + i, 1 + (i + 1) % 10 });
        }

        return tris;
    }

    /// <summary>
    /// Calls the function once per pixel and stores the results row by row as four bytes in the
    /// order red, green, blue, alpha; at width 64, pixel (2, 1) starts at byte 264. Without a
    /// device the texture gets an invalid handle but keeps its size and registered pixels.
    /// </summary>
    private static Texture MakeTexture(IGraphicsDevice? device, int w, int h, Func<int, int, Vector4> pixel)
    {
        var rgba = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                // Clamped because a value outside 0 to 1 would not fit a byte after scaling. The
                // casts below drop the fraction, so 0.72 becomes 183.
                var c = Vector4.Clamp(pixel(x, y), Vector4.Zero, Vector4.One);
                var i = (y * w + x) * 4;
                rgba[i] = (byte)(c.X * 255);
                rgba[i + 1] = (byte)(c.Y * 255);
                rgba[i + 2] = (byte)(c.Z * 255);
                rgba[i + 3] = (byte)(c.W * 255);
            }
        }

        var handle = device?.CreateTexture(w, h, rgba) ?? TextureHandle.Invalid;
        var texture = new Texture2D(handle, w, h);
        // Kept for grey drawing and alpha hit tests.
        TexturePixels.Register(texture, new TexturePixels(w, h, rgba));
        return texture;
    }

    private static Vector4 Ball(int x, int y, int size)
    {
        var c = (size - 1) / 2f;
        var d = new Vector2(x - c, y - c);
        var r = size / 2f - 1f;
        var len = d.Length();
        // Fades the edge over one pixel: at size 64 the radius is 31, so alpha is 1 up to a
        // distance of 30.5 and 0 from 31.5.
        var alpha = Math.Clamp(r - len + 0.5f, 0f, 1f);
        // Light from the top left: a soft highlight on a white ball (tinted by the image colour).
        var light = Vector2.Distance(new Vector2(x, y), new Vector2(c - r * 0.35f, c - r * 0.35f)) / (r * 1.6f);
        // Brightness falls from 1 at the light's centre to 0.55 where light reaches 1. The
        // highlight ends at a light of about 0.31, and the final clamp flattens its middle to pure
        // white.
        var shade = 1f - 0.45f * Math.Clamp(light, 0f, 1f);
        var highlight = MathF.Max(0f, 1f - light * 3.2f);
        var v = Math.Clamp(shade + highlight * 0.4f, 0f, 1f);
        return new Vector4(v, v, v, alpha);
    }

    private static Vector4 Panel(int x, int y, int size)
    {
        // Rounded square with a darker rim, white inside (tinted by the image colour).
        var r = 12f;
        // Distance from the pixel's centre to an inner square of half-width 12, zero inside it. At
        // size 48, corner pixel (0, 0) gives 11.5 on both axes, a distance of 16.3 and alpha 0;
        // edge pixel (0, 24) gives 11.5, so it is opaque and part of the rim.
        var qx = MathF.Max(MathF.Abs(x + 0.5f - size / 2f) - (size / 2f - r), 0f);
        var qy = MathF.Max(MathF.Abs(y + 0.5f - size / 2f) - (size / 2f - r), 0f);
        var dist = MathF.Sqrt(qx * qx + qy * qy);
        var alpha = Math.Clamp(r - dist + 0.5f, 0f, 1f);
        var rim = dist > r - 3f ? 0.72f : 1f;
        return new Vector4(rim, rim, rim, alpha);
    }

    /// <summary>
    /// Takes channels from 0 to 255 and returns an opaque colour. The float divisor matters, since
    /// whole-number division would turn every value below 255 into 0.
    /// </summary>
    private static Vector4 Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1f);
}
