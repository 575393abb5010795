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

    private static readonly Vector4 Background = Rgb(0x1d, 0x2b, 0x53);
    private static readonly Vector4 Accent = Rgb(0xf4, 0xc4, 0x30);
    private static readonly Vector4 Panel = Rgb(0xf7, 0xe9, 0xc8);
    private static readonly Vector4 Ink = Rgb(0x33, 0x22, 0x11);

    /// <summary>Builds the first scene in the active scene; the shell starts as its object is activated.</summary>
    public static Shell Build()
    {
        var eventSystem = new GameObject("EventSystem");
        eventSystem.AddComponent<EventSystem>();
        var attribution = new GameObject("AttributionSdk");

        var tree = new GameObject("ShellUICanvas", typeof(RectTransform));
        var camera = new GameObject(UIManager.UICameraName);
        camera.Transform.SetParent(tree.Transform, false);
        camera.AddComponent<Camera>();

        var canvasGo = new GameObject("Canvas", typeof(RectTransform));
        canvasGo.Transform.SetParent(tree.Transform, false);
        var canvas = canvasGo.AddComponent<Canvas>()!;
        canvas.SortingOrder = 100;
        canvasGo.AddComponent<CanvasScaler>()!.ReferenceResolution = new Vector2(540, 960);
        var root = canvas.RectTransform;

        var loading = BuildLoadingView(root);
        var box = BuildMessageBox(root);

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
        view.GameObject.AddComponent<Image>()!.Color = Background;
        var loading = view.GameObject.AddComponent<ShellLoadingUIView>()!;

        Label(view, "Title", "Tarnwick", new Vector2(0, 180), new Vector2(480, 90), 64, Accent);
        loading.Tip = Label(view, "Tip", "Loading...", new Vector2(0, -300), new Vector2(480, 40), 26, Vector4.One);

        var back = Place<Image>(view, "Slider", new Vector2(0, -350), new Vector2(400, 18));
        back.Color = Rgb(0x0f, 0x17, 0x30);
        var fillArea = Stretch(Node("Fill Area", back.RectTransform));
        var fill = Stretch(Node("Fill", fillArea)).GameObject.AddComponent<Image>()!;
        fill.Color = Accent;
        var slider = back.GameObject.AddComponent<Slider>()!;
        slider.FillRect = fill.RectTransform;
        slider.MinValue = 0;
        slider.MaxValue = 1;
        slider.Interactable = false;
        loading.Slider = slider;
        return loading;
    }

    private static ShellMessageBoxUIView BuildMessageBox(RectTransform root)
    {
        var boxRect = Stretch(Node("ShellMessageBoxUIView", root));
        boxRect.GameObject.AddComponent<Image>()!.Color = new Vector4(0, 0, 0, 0.6f);
        var box = boxRect.GameObject.AddComponent<ShellMessageBoxUIView>()!;

        var panel = Place<Image>(boxRect, "Panel", Vector2.Zero, new Vector2(440, 300));
        panel.Color = Panel;
        box.Tip = Label(panel.RectTransform, "Tip", "Network connection failed.\nPlease check your network and try again.", new Vector2(0, 50), new Vector2(400, 140), 26, Ink);
        Button(panel.RectTransform, box, "Confirm", "Retry", new Vector2(100, -90), Rgb(0x4c, 0xc9, 0x5b), true);
        Button(panel.RectTransform, box, "Cancel", "Exit", new Vector2(-100, -90), Rgb(0xd9, 0x53, 0x4f), false);
        boxRect.GameObject.SetActive(false);
        return box;
    }

    private static void Button(RectTransform parent, ShellMessageBoxUIView box, string name, string label, Vector2 position, Vector4 color, bool isConfirm)
    {
        var image = Place<Image>(parent, name, position, new Vector2(160, 64));
        image.Color = color;
        var button = image.GameObject.AddComponent<ShellMessageBoxButton>()!;
        button.Box = box;
        button.IsConfirm = isConfirm;
        Label(image.RectTransform, "Text", label, Vector2.Zero, new Vector2(150, 56), 28, Vector4.One);
    }

    private static RectTransform Node(string name, Transform parent)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.Transform.SetParent(parent, false);
        return (RectTransform)go.Transform;
    }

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

    private static Vector4 Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1f);
}
