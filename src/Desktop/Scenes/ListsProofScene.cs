/*
 * Fills one screen with list, tab, text and mask widgets, each made by its own builder under a
 * shared root, and then plays a short script on it by frame number. Build first sets up the canvas
 * tree, UIModel and the configuration, because the builders rely on them. The step system counts
 * frames: it presses, drags and releases a scripted pointer on the long list, later asks for the
 * buy box, and calls FitBuyBox every frame to place that box once it is active. LongList returns
 * its viewport so that the script can work out where to press.
 */
using System.Globalization;
using System.Numerics;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.Templates;
using Tarnwick.Engine.UI;
using static Tarnwick.Desktop.Scenes.ProofUi;

namespace Tarnwick.Desktop.Scenes;

/// <summary>
/// The list smoke scene: a 10,000-row recycling list (moved to its middle, then dragged by a scripted pointer
/// through the input path), a grid, a tab menu, a rich text with an inline icon and a gradient, the twelve
/// bitmap-number styles, a count selector and a mask with a hole over a button.
/// </summary>
public static class ListsProofScene
{
    public const string CanvasTreePath = "Templates/UIs/UICanvas";
    /// <summary>
    /// The template needs a child named Label with a Text, and an Image on its root; FillRow skips
    /// whichever is missing.
    /// </summary>
    public const string RowPath = "Templates/UIs/Lists/ListRow";
    /// <summary>
    /// The template needs a child named Icon with an Image for the grid to set its picture.
    /// </summary>
    public const string CellPath = "Templates/UIs/Lists/GridCell";
    public const int RowCount = 10_000;

    /// <summary>The scripted drag on the long list: pressed at this frame, moved for <see cref="DragFrames"/> frames, then let go.</summary>
    public const int DragStartFrame = 30;
    /// <summary>
    /// With the press at frame 30 the moves run from frame 31 to 50 and the release falls on 51.
    /// BuyBoxFrame has to stay beyond that: the step system tests the drag first, so a box due
    /// during the drag would not open.
    /// </summary>
    public const int DragFrames = 20;
    /// <summary>
    /// Upward distance per frame; 20 frames make 180 in all.
    /// </summary>
    public const float DragStep = 9f;

    /// <summary>The frame the buy box opens at, after the drag; it shows over a blurred picture of the screen.</summary>
    public const int BuyBoxFrame = 64;

    /// <summary>The share of the screen's height, from the bottom, that the buy box stands in.</summary>
    public const float BuyBandHeight = 0.24f;

    public static readonly Vector4 Ink = Rgb(0x4a, 0x2c, 0x12);

    /// <summary>The sample each bitmap style shows (only the glyphs the style has).</summary>
    public static readonly string[] BmpSamples = { "-125", "-37", "+8-6", "+204", "25K", "3.14", "678", "3万/2亿", "-99", "99", "888", "x12" };

    /// <summary>
    /// The grid walks through these in order and starts again after the eighth.
    /// </summary>
    private static readonly string[] s_Icons = { "Icon_Coin", "Icon_Heart", "Icon_Star", "Icon_Diamond", "Icon_Gift", "Icon_Trophy", "Icon_Bomb", "Icon_Bulb" };

    public static void Build(EngineCore engine)
    {
        engine.MakeCurrent();
        var store = ResourceStore.For(engine);
        EnsureRoutineHost();
        // Without the canvas tree there is nothing to attach to, so Build stops before any system
        // or input source is registered.
        if (store.Load<Template>(CanvasTreePath) is not { } tree)
        {
            EngineLog.LogError("ListsProofScene: no UI canvas tree at " + CanvasTreePath);
            return;
        }

        UIModel.Instance!.UICanvasGo = tree.Instantiate(null);
        new GameObject("UIRoot").AddComponent<UIRoot>();
        TemplatePoolManager.UITemplateRootSource = static () => UIModel.Instance?.UITemplateRoot;
        // Keeps a DataManager that is already there and creates one only when there is none; its
        // configuration is initialised again either way.
        var data = DataManager.Current ??= new DataManager();
        data.ConfigManager.ReInit();
        EngineSDKManager.Instance?.Init();
        if (UIModel.Instance.GetCanvas(SortingLayerType.Default) is not { } canvas)
        {
            return;
        }

        var icons = store.Load<SpriteAtlas>("UI/Atlases/Icons");
        var common = store.Load<SpriteAtlas>("UI/Atlases/Common");
        // Gives null when the atlas or the name is missing. The builders accept null sprites, so a
        // missing picture does not stop the scene.
        Sprite? IconNamed(string name) => icons?.Sprites.FirstOrDefault(s => s.Name == name);
        Sprite? CommonNamed(string name) => common?.Sprites.FirstOrDefault(s => s.Name == name);

        var root = Node("ListsScreen", canvas.Transform, Vector2.Zero, Vector2.Zero);
        // Stretches the zero-sized root over the whole canvas.
        root.AnchorMin = Vector2.Zero;
        root.AnchorMax = Vector2.One;
        var back = root.GameObject.AddComponent<Image>();
        back.Color = Rgb(0x3b, 0x6f, 0xb6);
        Label(root, "Title", "Lists, tabs and styled text", new Vector2(0, 448), new Vector2(520, 40), 26, Vector4.One);

        var list = LongList(root, CommonNamed("Panel_Bg"));
        Grid(root, CommonNamed("Panel_Bg"));
        Tabs(root, CommonNamed("Tab_On"), CommonNamed("Tab_Off"), CommonNamed("Panel_Inner"));
        RichLine(root, IconNamed("Icon_Coin"), CommonNamed("Panel_Tips"));
        BitmapStyles(root, CommonNamed("Panel_Inner"));
        CountSelector(root, CommonNamed("Panel_Inner"), CommonNamed("Button_Green"), CommonNamed("Button_Orange"));
        HoleMask(root, CommonNamed("Panel_Inner"), CommonNamed("Button_Yellow"), CommonNamed("Button_Grey"));

        // The scripted drag: pressed on a row of the long list, pulled upwards, let go; the list glides on.
        var pointer = new InputInjector();
        // The scripted pointer goes in as an ordinary input source, so the drag takes the same
        // route as a real one.
        engine.Input.AddSource(pointer);
        // The step lambda captures this counter and the press point, so both last from frame to
        // frame. It is raised before the tests, so the first run sees 1.
        var frame = 0;
        var press = Vector2.Zero;
        engine.Systems.Add(FramePhase.Step, "lists proof", () =>
        {
            CommonManager.Instance?.Tick(engine.Time.DeltaTime);
            UIModel.Instance?.Tick(engine.Time.DeltaTime);
            frame++;
            if (frame == DragStartFrame)
            {
                var corners = new Vector3[4];
                list.GetWorldCorners(corners);
                // Corner 0 is the bottom left and corner 2 the top right. The press lies in the
                // middle across and 30% up, low enough to leave room for an upward pull. With the
                // bottom at 100 and the top at 380 it falls at 184, and the last move ends at 364.
                press = new Vector2((corners[0].X + corners[2].X) / 2f, corners[0].Y + (corners[2].Y - corners[0].Y) * 0.3f);
                pointer.PointerDown(press.X, press.Y);
            }
            else if (frame > DragStartFrame && frame <= DragStartFrame + DragFrames)
            {
                // Measured from the press point and not from the previous frame, so no error adds
                // up: frame 31 is 9 above the press, frame 50 is 180 above it.
                pointer.PointerMove(press.X, press.Y + DragStep * (frame - DragStartFrame));
            }
            else if (frame == DragStartFrame + DragFrames + 1)
            {
                // Let go on the frame after the last move.
                pointer.PointerUp();
            }
            else if (frame == BuyBoxFrame)
            {
                OpenBuyBox();
            }

            // Called on every frame and not only on the opening one, because the box may become
            // active later than the request for it.
            FitBuyBox();
        });
    }

    /// <summary>The 10,000-row list, put at its middle; returns its viewport.</summary>
    private static RectTransform LongList(RectTransform root, Sprite? frame)
    {
        var panel = Panel(root, "LongListPanel", new Vector2(-132, 262), new Vector2(262, 340), frame);
        Label(panel, "Caption", "10,000 rows", new Vector2(0, 142), new Vector2(240, 30), 20, Ink);
        var (area, content, scroll) = ScrollArea(panel, "LongList", new Vector2(0, -16), new Vector2(238, 280));
        var list = area.GameObject.AddComponent<UISmartScrollViewContent>();
        list.Content = content;
        list.ScrollRect = scroll;
        list._cellWidth = 232;
        list._cellHeight = 46;
        list._cellHeightSpace = 4;
        // The side spaces and the cell add up to the viewport's width: 3 + 232 + 3 = 238.
        list._cellSideWidthSpace = 3;
        list._cellSideHeightSpace = 3;
        // Rows repeat every 50 units (46 + 4), so the 280-high viewport holds 5.6 of them and can
        // touch 7 at once when rows are cut at both ends.
        list._viewCount = 7;
        // The sizes and references above are filled in before Init, and the scroll position is set
        // after it, once the list knows its row count.
        list.Init(RowPath, RowCount, FillRow);
        list.SetScrollbarValue(0.5f);
        return area;
    }

    /// <summary>
    /// Row objects are recycled, so text and colour are written on every call; anything left out
    /// would still show the previous row's value. The index counts from 0 and the text from 1:
    /// index 4999 reads "Row 5,000 of 10,000". The total is written out in the text, so it has to
    /// be changed together with RowCount.
    /// </summary>
    private static void FillRow(GameObject row, int index)
    {
        if (row.Transform.Find("Label")?.GameObject.GetComponent<Text>() is { } label)
        {
            label.Value = "Row " + (index + 1).ToString("N0", CultureInfo.InvariantCulture) + " of 10,000";
        }

        if (row.GetComponent<Image>() is { } image)
        {
            // White for even indexes, cream for odd ones. The shade goes by index and not by
            // object, so the stripes hold while scrolling.
            image.Color = index % 2 == 0 ? Vector4.One : Rgb(0xff, 0xf1, 0xd6);
        }
    }

    private static void Grid(RectTransform root, Sprite? frame)
    {
        var panel = Panel(root, "GridPanel", new Vector2(132, 350), new Vector2(262, 174), frame);
        Label(panel, "Caption", "Grid", new Vector2(0, 60), new Vector2(240, 28), 20, Ink);
        var (area, content, scroll) = ScrollArea(panel, "Grid", new Vector2(0, -12), new Vector2(244, 122));
        scroll.Vertical = true;
        var grid = area.GameObject.AddComponent<UISmartScrollViewContent>();
        grid.Content = content;
        grid.ScrollRect = scroll;
        // Four cells of 54 with three gaps of 6 and two sides of 4 take 242 of the 244 available.
        grid._maxPerLine = 4;
        grid._cellWidth = grid._cellHeight = 54;
        grid._cellWidthSpace = grid._cellHeightSpace = 6;
        grid._cellSideWidthSpace = 4;
        grid._cellSideHeightSpace = 4;
        // Counts lines, not cells: lines repeat every 60 units, so the 122-high viewport touches
        // at most 3 of them. The 48 cells below make 12 lines.
        grid._viewCount = 3;
        var icons = ResourceStore.For(EngineCore.RequireCurrent()).Load<SpriteAtlas>("UI/Atlases/Icons");
        grid.Init(CellPath, 48, (cell, index) =>
        {
            if (cell.Transform.Find("Icon")?.GameObject.GetComponent<Image>() is { } icon)
            {
                // Wraps round the icon names: cell 10 gives 10 % 8 = 2, the star.
                icon.Sprite = icons?.Sprites.FirstOrDefault(s => s.Name == s_Icons[index % s_Icons.Length]);
            }
        });
    }

    private static void Tabs(RectTransform root, Sprite? on, Sprite? off, Sprite? panelSprite)
    {
        var holder = Node("TabMenu", root, new Vector2(132, 188), new Vector2(262, 140));
        // Kept inactive until the toggles, labels and panels are all assigned, so that the group
        // and the menu do not become active half filled.
        holder.GameObject.SetActive(false);
        var names = new[] { "Daily", "Weekly", "Friends" };
        var texts = new[] { "Clear 3 levels today\nfor a gold chest!", "Weekly league:\nrank 12 of 50", "4 friends are\nplaying now" };
        var toggles = new Toggle[3];
        var labels = new Text[3];
        var panels = new GameObject[3];
        for (var i = 0; i < 3; i++)
        {
            // Centres at -86, 0 and 86 with a width of 84 leave 2 units between the tabs.
            var tab = Node("Tab" + i, holder, new Vector2(-86 + 86 * i, 48), new Vector2(84, 40));
            var image = tab.GameObject.AddComponent<Image>();
            image.Sprite = off;
            image.Type = ImageType.Sliced;
            // The "on" picture lies over the "off" image and is handed to the toggle as its
            // Graphic, so the toggle shows and hides it. The name is added afterwards and is drawn
            // on top of both.
            var check = Node("Background", tab, Vector2.Zero, new Vector2(84, 40)).GameObject.AddComponent<Image>();
            check.Sprite = on;
            check.Type = ImageType.Sliced;
            toggles[i] = tab.GameObject.AddComponent<Toggle>();
            toggles[i].Graphic = check;
            labels[i] = Label(tab, "Name", names[i], Vector2.Zero, new Vector2(84, 36), 17, Vector4.One);
            labels[i].GameObject.AddComponent<Outline>();
            var page = Node("Panel" + i, holder, new Vector2(0, -20), new Vector2(262, 96));
            var pageImage = page.GameObject.AddComponent<Image>();
            pageImage.Sprite = panelSprite;
            pageImage.Type = ImageType.Sliced;
            Label(page, "Text", texts[i], Vector2.Zero, new Vector2(240, 84), 19, Ink);
            panels[i] = page.GameObject;
        }

        var group = holder.GameObject.AddComponent<UIToggleGroup>();
        // Toggles, names and panels are matched by index, so the three arrays must have the same
        // length and order.
        group._toggles = toggles;
        group.ToggleNames = labels;
        group._isNameColorChange = true;
        group._toggleOnNameColor = Vector4.One;
        group._toggleOffNameColor = Rgb(0xd8, 0xe6, 0xf5);
        var menu = holder.GameObject.AddComponent<UIMenu>();
        menu.ToggleGroup = group;
        menu.Panels = panels;
        holder.GameObject.SetActive(true);
        menu.Init(names, null, 1);
    }

    private static void RichLine(RectTransform root, Sprite? coin, Sprite? back)
    {
        var strip = Node("RichStrip", root, new Vector2(0, 58), new Vector2(524, 62));
        var image = strip.GameObject.AddComponent<Image>();
        image.Sprite = back;
        image.Type = ImageType.Sliced;
        var go = new GameObject("RichText", typeof(RectTransform));
        // Inactive while the font, gradient and outline are set up; the text itself comes after
        // activation.
        go.SetActive(false);
        go.Transform.SetParent(strip, false);
        var rect = (RectTransform)go.Transform;
        rect.SizeDelta = new Vector2(500, 60);
        var text = go.AddComponent<LinkImageText>();
        text.FontSize = 32;
        text.Font = UIFonts.ForLanguage();
        text.Alignment = TextAnchor.MiddleCenter;
        text.IsUseGradient = true;
        text.StartColor = Rgb(0xff, 0xe0, 0x4a);
        text.EndColor = Rgb(0xe8, 0x45, 0x10);
        // Asks for the glyphs of the visible words only. The tag is left out because it becomes a
        // picture; keep this string in step with the value below.
        text.Font.RequestCodepoints("Win 1,200 coins today!");
        go.AddComponent<Outline>().EffectColor = Rgb(0x7a, 0x30, 0x08);
        go.SetActive(true);
        text.Value = "Win <quad name=Icon_Coin size=40 width=1 /> 1,200 coins today!";

        // Outside the game the sprite table is not loaded: the scene gives the tag's image its sprite itself.
        foreach (var icon in text.ImagesPool)
        {
            // Fills only images that have no sprite yet, so one found by the text itself is kept.
            // The pool is read after the value is set, because the tag in the value is what calls
            // for an image.
            icon.Sprite ??= coin;
        }

        strip.GameObject.GetComponent<Image>()!.PixelsPerUnitMultiplier = 2f;
    }

    private static void BitmapStyles(RectTransform root, Sprite? back)
    {
        var panel = Panel(root, "BitmapPanel", new Vector2(0, -62), new Vector2(524, 166), back);
        // Needs a sample in BmpSamples for each of the 12 styles, at the index equal to the
        // style's number.
        for (var t = 0; t < 12; t++)
        {
            // Four columns, three rows. Style 6 is column 2 of row 1: x = -195 + 260 = 65, y = 50
            // - 50 = 0.
            var cell = Node("Style" + t, panel, new Vector2(-195 + 130 * (t % 4), 50 - 50 * (t / 4)), new Vector2(126, 48));
            var go = new GameObject("Number", typeof(RectTransform));
            go.Transform.SetParent(cell, false);
            ((RectTransform)go.Transform).SizeDelta = new Vector2(126, 44);
            var number = go.AddComponent<BmpFontText>();
            number.fontType = (BmpFontType)t;
            number.FontSize = 28;
            number.Alignment = TextAnchor.MiddleCenter;
            number.HorizontalOverflow = HorizontalWrapMode.Overflow;
            number.bmpText = BmpSamples[t];
            Label(cell, "Style", t.ToString(CultureInfo.InvariantCulture), new Vector2(-58, -16), new Vector2(20, 16), 12, Ink);
        }
    }

    private static void CountSelector(RectTransform root, Sprite? back, Sprite? plus, Sprite? minus)
    {
        var panel = Panel(root, "CountPanel", new Vector2(-132, -198), new Vector2(262, 92), back);
        var go = new GameObject("CountSelector", typeof(RectTransform));
        // Inactive until the labels and the four buttons exist; the selector is injected only
        // after that, so the children must be built first.
        go.SetActive(false);
        go.Transform.SetParent(panel, false);
        ((RectTransform)go.Transform).SizeDelta = new Vector2(250, 90);
        Label(go.Transform, "Caption", "Buy how many?", new Vector2(0, 30), new Vector2(240, 24), 17, Ink);
        var value = Label(go.Transform, "Value", "", new Vector2(0, -12), new Vector2(80, 40), 28, Ink);
        value.SupportRichText = true;
        // Adds one button on the value's line. It gets a listener component but no click handler
        // here.
        void Button(string name, float x, Sprite? sprite, string caption)
        {
            var b = Node(name, go.Transform, new Vector2(x, -12), new Vector2(46, 40));
            var image = b.GameObject.AddComponent<Image>();
            image.Sprite = sprite;
            image.Type = ImageType.Sliced;
            b.GameObject.AddComponent<EventTriggerListener>();
            Label(b, "Text", caption, Vector2.Zero, new Vector2(46, 36), 18, Vector4.One);
        }

        Button("DecreaseBig", -100, minus, "-10");
        Button("DecreaseSmall", -52, minus, "-1");
        Button("IncreaseSmall", 52, plus, "+1");
        Button("IncreaseBig", 100, plus, "+10");
        go.SetActive(true);
        var selector = AutoInjectUI.TouchAutoInjectUI<UICountSelector>(go)!;
        selector.Init(20, 3, null, true, 0);
        // Set after Init, so 7 is the last count given and the one the selector is left with.
        selector.CurrentCount = 7;
    }

    private static void HoleMask(RectTransform root, Sprite? back, Sprite? lit, Sprite? dim)
    {
        var panel = Panel(root, "MaskPanel", new Vector2(132, -198), new Vector2(262, 92), back);
        // Set in the loop for the middle button, which is the one the mask leaves open.
        RectTransform? target = null;
        for (var i = 0; i < 3; i++)
        {
            var b = Node("Choice" + i, panel, new Vector2(-80 + 80 * i, -8), new Vector2(70, 50));
            var image = b.GameObject.AddComponent<Image>();
            image.Sprite = i == 1 ? lit : dim;
            image.Type = ImageType.Sliced;
            Label(b, "Text", i == 1 ? "Tap!" : "-", Vector2.Zero, new Vector2(70, 40), 20, Vector4.One);
            if (i == 1)
            {
                target = b;
            }
        }

        // Added after the buttons, so it is drawn over them and darkens all but its target. The
        // caption comes after the mask and so stays bright.
        var mask = Node("HoleMask", panel, Vector2.Zero, new Vector2(246, 78)).GameObject.AddComponent<MeshMask>();
        mask.Color = new Vector4(0.05f, 0.05f, 0.15f, 0.72f);
        mask.SetTarget(target);
        Label(panel, "Caption", "Tap the lit button", new Vector2(0, 29), new Vector2(240, 20), 15, Vector4.One);
    }

    /// <summary>
    /// Only sends the request; the view is found later by FitBuyBox through its name. Both actions
    /// are empty, so neither choice buys anything.
    /// </summary>
    private static void OpenBuyBox() =>
        UISignalManager.Instance!.OpenMessageBoxSignal.Dispatch(new OpenMessageBoxCommand.CommandParam
        {
            TitleString = "Buy 5 bombs?",
            ContentString1 = "5 x <quad name=Icon_Bomb size=30 width=1 /> for 120",
            ConfirmString = "Buy",
            CancelString = "Later",
            MessageBoxUIName = UIDefine.Name.MessageBoxBuy,
            ConfirmAction = () => { },
            CancelAction = () => { },
        });

    // The box stands in a band at the bottom of the screen, its blurred picture clipped to the band.
    private static void FitBuyBox()
    {
        // Returns here on every frame before the box is active, and again once it is gone.
        if (UIModel.Instance?.GetActiveUI(UIDefine.Name.MessageBoxBuy) is not { IsAlive: true } view || view.Transform is not RectTransform rect)
        {
            return;
        }

        // Outside the game the sprite table is not loaded: the scene gives the tags' images their sprites itself.
        foreach (var text in view.GameObject.GetComponentsInChildren<LinkImageText>(true))
        {
            foreach (var image in text.ImagesPool)
            {
                // Stands ahead of the check for a finished layout, so an image that joins the pool
                // on a later frame also gets its sprite. The atlas is looked up only for images
                // without one.
                image.Sprite ??= ResourceStore.For(EngineCore.RequireCurrent()).Load<SpriteAtlas>("UI/Atlases/Icons")?.Find("Icon_Bomb");
            }
        }

        // The anchor doubles as the mark that this view is already fitted. The exact comparison
        // holds because the same constant is stored below. Without it a new RectMask2D would be
        // added each frame.
        if (rect.AnchorMax.Y == BuyBandHeight)
        {
            return;
        }

        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = new Vector2(1, BuyBandHeight);
        // Zero offsets make the box fill its anchors exactly: the lowest 24% of its parent, about
        // 230 units of a height of 960.
        rect.OffsetMin = Vector2.Zero;
        rect.OffsetMax = Vector2.Zero;
        view.GameObject.AddComponent<RectMask2D>();

        // A view without a child named Panel keeps its band and mask; only the shrinking is left
        // out.
        if (rect.Find("Panel") is RectTransform panel)
        {
            panel.LocalScale = new Vector3(0.6f, 0.6f, 1f);
            panel.AnchoredPosition = new Vector2(0, -6);
        }
    }

    // ---- small builders ----

    private static RectTransform Panel(RectTransform parent, string name, Vector2 position, Vector2 size, Sprite? sprite)
    {
        // The plain backing that most sections stand on; callers place their own children in it,
        // with positions counted from its centre.
        var rect = Node(name, parent, position, size);
        var image = rect.GameObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.Type = ImageType.Sliced;
        image.PixelsPerUnitMultiplier = 2f;
        return rect;
    }

    /// <summary>
    /// Builds a clipped viewport with its content inside and a ScrollRect on the viewport, for
    /// vertical scrolling only. Both lists use it and put their own list component on the returned
    /// area.
    /// </summary>
    private static (RectTransform Area, RectTransform Content, ScrollRect Scroll) ScrollArea(RectTransform parent, string name, Vector2 position, Vector2 size)
    {
        var area = Node(name, parent, position, size);
        area.GameObject.AddComponent<RectMask2D>();
        var content = Node("Content", area, Vector2.Zero, size);
        // Anchors and pivot at the top left pin the content's upper edge, so it grows downwards
        // when a list makes it taller and the first row stays at the top.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(0, 1);
        content.Pivot = new Vector2(0, 1);
        content.AnchoredPosition = Vector2.Zero;
        var scroll = area.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Viewport = area;
        scroll.Horizontal = false;
        return (area, content, scroll);
    }

    private static Text Label(Transform parent, string name, string value, Vector2 position, Vector2 size, int fontSize, Vector4 color)
    {
        var rect = Node(name, parent, position, size);
        var text = rect.GameObject.AddComponent<Text>();
        // The glyphs are requested before the text is set, so the font already knows about them.
        // An empty value is allowed; the count selector's label starts that way.
        text.Font.RequestCodepoints(value);
        text.Value = value;
        text.FontSize = fontSize;
        text.Color = color;
        text.Alignment = TextAnchor.MiddleCenter;
        // Captions lie over buttons and tabs, so they let the pointer through to what is below.
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>
    /// Takes channels from 0 to 255 and gives an opaque colour from 0 to 1: 0xff becomes 1 and
    /// 0x4a, which is 74, about 0.29.
    /// </summary>
    private static Vector4 Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1f);
}
