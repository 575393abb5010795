/*
 * Draws placeholder adverts and filters each frame's input while they are on screen. The
 * constructor builds the full-screen advert once, hidden, and registers the canvas as an input
 * filter; ShowAdvert, UpdateAdvert and HideAdvert then only change its texts, sprites, fill and
 * active flags, with the time kept by the caller. Banner and medium-rectangle views are built on
 * demand by CreateView and switched by SetViewShown. Filter reports a wish to close through the
 * callback given to the constructor, and the advert stays up until HideAdvert is called. Dispose
 * ends the filtering and destroys the root object, which is kept across scene loads.
 */
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;

namespace Tarnwick.Platform.Ads;

/// <summary>The ad views the SDK draws beside full-screen adverts.</summary>
public enum AdViewKind
{
    Banner,
    MediumRectangle,
}

/// <summary>
/// What the desktop SDK draws: one canvas above every game canvas with the full-screen placeholder advert
/// (dark backdrop, "Advertisement" and its kind, a seconds countdown with a progress bar, a close button) and
/// the banner and medium-rectangle views. While the advert is up it takes every input event of the frame, so
/// neither a pointer nor the back key reaches the game; the close button and the back key close it. A press
/// on a shown banner or medium rectangle is caught there as well, up to its release.
/// </summary>
public sealed class PlaceholderAdvertCanvas : IInputFilter, IDisposable
{
    public const string SortingLayer = "Highest";
    public const int SortingOrder = 30000;

    /// <summary>A phone's 320 × 50 and 300 × 250 scaled to the 540-wide design.</summary>
    public static readonly Vector2 BannerSize = new(480, 75);
    /// <summary>
    /// Both sizes use the factor 1.5: 320 × 50 becomes 480 × 75 and 300 × 250 becomes 450 × 375, so
    /// both fit the 540 reference width. The offsets in BuildBanner and BuildMediumRectangle are
    /// fixed numbers laid out for these sizes and have to change with them.
    /// </summary>
    public static readonly Vector2 MediumRectangleSize = new(450, 375);

    /// <summary>
    /// The × in both titles is outside ASCII, which is why they are in TextsBeyondAscii. The
    /// builders draw these same constants, so the characters requested ahead match the ones shown;
    /// a new text with such a character has to join the list.
    /// </summary>
    public const string BannerTitle = "Banner 320 × 50";
    public const string MediumRectangleTitle = "Medium rectangle 300 × 250";

    /// <summary>
    /// The canvas's texts with characters beyond the printable ASCII every face keeps ready. They are asked for
    /// ahead (<see cref="RequestCharacters"/>): a view's text first laid out with a character no text asked for
    /// before has its face rasterised anew on that frame, some 12 ms on the frame a panel opens with its ad.
    /// </summary>
    public static readonly IReadOnlyList<string> TextsBeyondAscii = [BannerTitle, MediumRectangleTitle];

    /// <summary>Asks <paramref name="font"/> (the family the canvas's texts use) for the characters of <see cref="TextsBeyondAscii"/>.</summary>
    public static void RequestCharacters(UIFont font)
    {
        // Works from constants alone, so it can run before any canvas has been constructed.
        foreach (var text in TextsBeyondAscii)
        {
            font.RequestCodepoints(text);
        }
    }

    private static readonly Vector4 Backdrop = Rgb(0x0b, 0x0e, 0x18, 0.96f);
    private static readonly Vector4 Light = Rgb(0xf4, 0xf6, 0xfb);
    private static readonly Vector4 Muted = Rgb(0x9a, 0xa6, 0xc4);
    private static readonly Vector4 Ink = Rgb(0x2a, 0x2f, 0x45);
    private static readonly Vector4 Gold = Rgb(0xff, 0xc9, 0x3c);

    private readonly EngineCore _engine;
    /// <summary>
    /// Called at most once per Filter call, however many closing events the frame holds.
    /// </summary>
    private readonly Action _close;
    private readonly SpriteAtlas? _common;
    private readonly SpriteAtlas? _icons;
    private readonly GameObject _root;
    private readonly RectTransform _advert;
    private readonly Text _kind;
    private readonly Text _countdown;
    private readonly Text _status;
    private readonly Image _progress;
    private readonly Image _closeButton;
    private readonly Text _closeLabel;
    /// <summary>
    /// Keyed by unit and kind together, so one unit id can own both a banner and a medium
    /// rectangle. Entries are not removed: a hidden view stays built for its next showing.
    /// </summary>
    private readonly Dictionary<(string Unit, AdViewKind Kind), RectTransform> _views = new();
    private bool _rewarded;
    private bool _ended;
    /// <summary>
    /// The last left-button press landed on the visible close button. It is a field because the
    /// release may arrive in a later Filter call.
    /// </summary>
    private bool _pressOnClose;
    /// <summary>
    /// A press on a shown banner or medium rectangle is being withheld from the game; it holds
    /// across frames until a button is released.
    /// </summary>
    private bool _pointerCaught;
    private int _shownSeconds = -1;

    public PlaceholderAdvertCanvas(EngineCore engine, Action close)
    {
        _engine = engine;
        _close = close;
        // The GameObject constructor below is given no engine, so this one has to be current
        // before anything is built.
        engine.MakeCurrent();
        var store = ResourceStore.For(engine);
        _common = store.Load<SpriteAtlas>("UI/Atlases/Common");
        _icons = store.Load<SpriteAtlas>("UI/Atlases/Icons");

        _root = new GameObject("AdMediationSdk", typeof(RectTransform));
        _root.KeepAcrossSceneLoads();
        var canvas = _root.AddComponent<Canvas>();
        canvas.SortingLayerName = SortingLayer;
        canvas.SortingOrder = SortingOrder;
        _root.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(540, 960);
        var root = canvas.RectTransform;

        // The advert is stretched over the canvas root, so the zero position and size passed to
        // Node are only fillers that Stretch overwrites.
        _advert = Stretch(Node("Advert", root, Vector2.Zero, Vector2.Zero));
        Stretch(AddImage(Node("Backdrop", _advert, Vector2.Zero, Vector2.Zero), null, Backdrop).RectTransform);

        var badge = AddImage(Node("AdBadge", _advert, new Vector2(-222, 432), new Vector2(64, 32)), Sprite(_common, "Button_Yellow"), Vector4.One, sliced: true);
        AddText(badge.RectTransform, "Ad", 20, Ink, Vector2.Zero, new Vector2(64, 32));
        AddText(_advert, "Advertisement", 34, Light, new Vector2(0, 418), new Vector2(420, 48));
        _kind = AddText(_advert, "", 22, Muted, new Vector2(0, 382), new Vector2(420, 32));
        var clock = AddImage(Node("Countdown", _advert, new Vector2(216, 420), new Vector2(72, 72)), Sprite(_common, "Button_Round_Blue"), Vector4.One);
        _countdown = AddText(clock.RectTransform, "", 32, Vector4.One, new Vector2(0, 2), new Vector2(72, 72));

        var card = AddImage(Node("Card", _advert, new Vector2(0, 30), new Vector2(440, 560)), Sprite(_common, "Panel_Bg"), Vector4.One, sliced: true);
        var glow = AddImage(Node("Glow", card.RectTransform, new Vector2(0, 120), new Vector2(300, 300)), Sprite(_common, "Light_Rays"), new Vector4(1, 1, 1, 0.55f));
        glow.RaycastTarget = false;
        AddImage(Node("Icon", card.RectTransform, new Vector2(0, 120), new Vector2(170, 170)), Sprite(_icons, "Icon_Video"), Vector4.One);
        AddText(card.RectTransform, "Your advert here", 34, Ink, new Vector2(0, -20), new Vector2(400, 48));
        AddText(card.RectTransform, "On a phone the ad network's video plays in this space.", 21, Rgb(0x5a, 0x61, 0x7e), new Vector2(0, -80), new Vector2(380, 60));
        var bar = AddImage(Node("Bar", card.RectTransform, new Vector2(0, -170), new Vector2(360, 26)), Sprite(_common, "Bar_Bg"), Vector4.One, sliced: true);
        // The fill is 352 × 18 inside a 360 × 26 bar, leaving a margin of 4 on each side. If the
        // atlas lacks the green sprite, the plain white one is tried; either may be null.
        _progress = AddImage(Node("Fill", bar.RectTransform, Vector2.Zero, new Vector2(352, 18)), Sprite(_common, "Bar_Fill_Green") ?? Sprite(_common, "Image_White"), Vector4.One);
        _progress.Type = ImageType.Filled;
        _progress.FillMethod = FillMethod.Horizontal;
        _status = AddText(card.RectTransform, "", 24, Ink, new Vector2(0, -228), new Vector2(400, 40));

        _closeButton = AddImage(Node("Close", _advert, new Vector2(0, -360), new Vector2(360, 92)), Sprite(_common, "Button_Grey"), Vector4.One, sliced: true);
        _closeLabel = AddText(_closeButton.RectTransform, "", 28, Vector4.One, new Vector2(0, 4), new Vector2(340, 80));
        AddText(_advert, "Esc closes the advert", 18, Muted, new Vector2(0, -438), new Vector2(400, 28));

        // Hidden before the filter is registered, so the first Filter call does not take the
        // branch that swallows all input. Registration comes last because Filter reads the nodes
        // built above.
        _advert.GameObject.SetActive(false);
        engine.Input.AddFilter(this);
    }

    /// <summary>
    /// The node's active flag is the only record of whether an advert is up, so there is no second
    /// flag to keep in step.
    /// </summary>
    public bool IsAdvertShown => _advert.GameObject.ActiveSelf;

    /// <summary>The close button can be pressed (a rewarded advert always; an interstitial once its countdown has ended).</summary>
    public bool IsCloseShown => IsAdvertShown && _closeButton.GameObject.ActiveSelf;

    /// <summary>The close button's text.</summary>
    public string CloseLabel => _closeLabel.Value;

    /// <summary>The line under the progress bar ("Reward granted" once a rewarded advert has ended).</summary>
    public string Status => _status.Value;

    /// <summary>
    /// Restarts the state left by the previous advert. The kind must be stored before Apply, which
    /// chooses texts and the close button by it, and force makes Apply rewrite everything even
    /// where the seconds or the ended flag happen to equal the old ones.
    /// </summary>
    public void ShowAdvert(bool rewarded, int secondsLeft)
    {
        _rewarded = rewarded;
        _ended = false;
        _pressOnClose = false;
        _kind.Value = rewarded ? "Rewarded video" : "Interstitial";
        _advert.GameObject.SetActive(true);
        _advert.SetAsLastSibling();
        Apply(secondsLeft, 0f, false, force: true);
    }

    /// <summary>
    /// Relies on the kind stored by the last ShowAdvert. After ShowAdvert(true, 5), an update with
    /// 5 seconds left moves only the bar, one with 4 also rewrites the number, and the first with
    /// ended set switches the status and the close button.
    /// </summary>
    public void UpdateAdvert(int secondsLeft, float progress, bool ended) => Apply(secondsLeft, progress, ended, force: false);

    public void HideAdvert() => _advert.GameObject.SetActive(false);

    public void CreateView(string unit, AdViewKind kind, AdViewPosition position)
    {
        // Asking again for a known view only moves it; its content and whether it is shown stay as
        // they are.
        if (_views.TryGetValue((unit, kind), out var existing))
        {
            Place(existing, position);
            return;
        }

        var size = kind == AdViewKind.Banner ? BannerSize : MediumRectangleSize;
        var view = Node(kind == AdViewKind.Banner ? "Banner" : "MediumRectangle", (RectTransform)_root.Transform, Vector2.Zero, size);
        Place(view, position);
        AddImage(Stretch(Node("Frame", view, Vector2.Zero, Vector2.Zero)), Sprite(_common, "Panel_Bg"), Vector4.One, sliced: true);
        if (kind == AdViewKind.Banner)
        {
            BuildBanner(view);
        }
        else
        {
            BuildMediumRectangle(view);
        }

        view.GameObject.SetActive(false);
        // The new view was added to the root after the advert, so the advert is moved back to the
        // end to stay above it.
        _advert.SetAsLastSibling();
        _views[(unit, kind)] = view;
    }

    public void SetViewShown(string unit, AdViewKind kind, bool shown)
    {
        // A view that was not created is ignored, so showing or hiding before CreateView has no
        // effect and is not remembered.
        if (_views.TryGetValue((unit, kind), out var view))
        {
            view.GameObject.SetActive(shown);
        }
    }

    /// <summary>The view of the unit, when it was created.</summary>
    public RectTransform? ViewOf(string unit, AdViewKind kind) => _views.GetValueOrDefault((unit, kind));

    public void Filter(List<InputEvent> events)
    {
        if (IsAdvertShown)
        {
            var close = false;
            foreach (var e in events)
            {
                // Escape is not tied to IsCloseShown, so it invokes the callback during an
                // interstitial's countdown as well, when no button is visible.
                if (e.Kind == InputEventKind.Key && e.Key == Key.Escape && e.Pressed)
                {
                    close = true;
                }
                else if (e.Kind == InputEventKind.PointerButton && e.Button == 0)
                {
                    // Hidden buttons never count as hit. A press made before an interstitial's
                    // button appears therefore cannot close it, even if the release falls on the
                    // button afterwards.
                    var onButton = IsCloseShown && _closeButton.RectTransform.ContainsScreenPoint(e.Position, null);
                    if (e.Pressed)
                    {
                        _pressOnClose = onButton;
                    }
                    else
                    {
                        // A click needs both its press and its release on the button; sliding off
                        // before release cancels it. The |= keeps an Escape found earlier in the
                        // same frame.
                        close |= _pressOnClose && onButton;
                        _pressOnClose = false;
                    }
                }
            }

            // The whole list goes, not just the events used, and it is emptied before the callback
            // runs. Closing waits until the loop is done, so the advert's state does not change
            // halfway through the frame's events.
            events.Clear();
            if (close)
            {
                _close();
            }

            return;
        }

        // Compacts the list in place: kept never exceeds i, so no unread event is overwritten. For
        // move, press on a banner, move, release, only the first move is kept.
        var kept = 0;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            // Only a press that starts on a shown view is caught. A drag begun elsewhere keeps
            // reaching the game when it passes over the view.
            if (e.Kind == InputEventKind.PointerButton && e.Pressed && !_pointerCaught && IsOnShownView(e.Position))
            {
                _pointerCaught = true;
                continue;
            }

            if (_pointerCaught && e.Kind is InputEventKind.PointerMove or InputEventKind.PointerButton)
            {
                // The release ends the catch but is itself still dropped, so the game does not see
                // a release without its press. Keys are not matched here and pass through.
                _pointerCaught &= !(e.Kind == InputEventKind.PointerButton && !e.Pressed);
                continue;
            }

            events[kept++] = e;
        }

        events.RemoveRange(kept, events.Count - kept);
    }

    public void Dispose()
    {
        // The filter goes first, so Filter is not called on destroyed nodes. The root may already
        // have been destroyed elsewhere, hence the check before destroying it.
        _engine.Input.RemoveFilter(this);
        if (_root.IsAlive)
        {
            EngineObject.Destroy(_root);
        }
    }

    private bool IsOnShownView(Vector2 point)
    {
        foreach (var view in _views.Values)
        {
            if (view.GameObject.ActiveSelf && view.ContainsScreenPoint(point, null))
            {
                return true;
            }
        }

        return false;
    }

    private void Apply(int secondsLeft, float progress, bool ended, bool force)
    {
        // An ended advert shows 0 whatever secondsLeft says.
        var shownSeconds = ended ? 0 : secondsLeft;
        if (force || shownSeconds != _shownSeconds)
        {
            // A new text only when the number changes: the advert's frames allocate nothing else.
            _shownSeconds = shownSeconds;
            _countdown.Value = shownSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        // Set on every call, ahead of the early return, because progress changes between whole
        // seconds; 0.25 fills 88 of the bar's 352 units.
        _progress.FillAmount = progress;
        if (ended == _ended && !force)
        {
            return;
        }

        _ended = ended;
        // A rewarded advert can be closed from the start, with the grey button and its label
        // warning of the lost reward. An interstitial's button is inactive until the end, and
        // through IsCloseShown that also decides whether Filter accepts clicks on it.
        if (_rewarded)
        {
            _status.Value = ended ? "Reward granted" : "Watch to the end to earn the reward";
            _status.Color = ended ? Rgb(0x2e, 0x9e, 0x4f) : Ink;
            _closeLabel.Value = ended ? "Close" : "Close without reward";
            _closeButton.Sprite = Sprite(_common, ended ? "Button_Green" : "Button_Grey");
            _closeButton.GameObject.SetActive(true);
        }
        else
        {
            _status.Value = ended ? "Advert finished" : "The game goes on after the advert";
            _status.Color = Ink;
            _closeLabel.Value = "Close";
            _closeButton.Sprite = Sprite(_common, "Button_Green");
            _closeButton.GameObject.SetActive(ended);
        }
    }

    private void BuildBanner(RectTransform view)
    {
        var badge = AddImage(Node("AdBadge", view, new Vector2(-206, 18), new Vector2(44, 24)), Sprite(_common, "Button_Yellow"), Vector4.One, sliced: true);
        AddText(badge.RectTransform, "Ad", 15, Ink, Vector2.Zero, new Vector2(44, 24));
        AddImage(Node("Icon", view, new Vector2(-150, 0), new Vector2(54, 54)), Sprite(_icons, "Icon_Gift"), Vector4.One);
        AddText(view, "Advertisement", 15, Rgb(0x7a, 0x80, 0x9a), new Vector2(-12, 17), new Vector2(200, 22), TextAnchor.MiddleLeft);
        // The title's box spans -122 to 98, between the icon's right edge at -123 and the button's
        // left edge at 115, so a wider box would run into its neighbours.
        AddText(view, BannerTitle, 22, Ink, new Vector2(-12, -10), new Vector2(220, 30), TextAnchor.MiddleLeft);
        var open = AddImage(Node("Open", view, new Vector2(170, 0), new Vector2(110, 50)), Sprite(_common, "Button_Blue"), Vector4.One, sliced: true);
        AddText(open.RectTransform, "Open", 20, Vector4.One, new Vector2(0, 2), new Vector2(110, 50));
    }

    private void BuildMediumRectangle(RectTransform view)
    {
        var badge = AddImage(Node("AdBadge", view, new Vector2(-185, 160), new Vector2(52, 28)), Sprite(_common, "Button_Yellow"), Vector4.One, sliced: true);
        AddText(badge.RectTransform, "Ad", 17, Ink, Vector2.Zero, new Vector2(52, 28));
        // Left-aligned in a box from -150 to 150, so the text starts just right of the badge,
        // which ends at -159.
        AddText(view, "Advertisement", 18, Rgb(0x7a, 0x80, 0x9a), new Vector2(0, 160), new Vector2(300, 28), TextAnchor.MiddleLeft);
        AddImage(Node("Icon", view, new Vector2(0, 50), new Vector2(150, 150)), Sprite(_icons, "Icon_Gift"), Vector4.One);
        AddText(view, MediumRectangleTitle, 26, Ink, new Vector2(0, -60), new Vector2(420, 36));
        AddText(view, "Sample advert of the desktop build", 18, Rgb(0x5a, 0x61, 0x7e), new Vector2(0, -95), new Vector2(420, 28));
        var more = AddImage(Node("LearnMore", view, new Vector2(0, -145), new Vector2(220, 62)), Sprite(_common, "Button_Green"), Vector4.One, sliced: true);
        AddText(more.RectTransform, "Learn more", 24, Vector4.One, new Vector2(0, 3), new Vector2(220, 62));
    }

    private static void Place(RectTransform view, AdViewPosition position)
    {
        // One value serves as anchor and pivot, so the view's own edge meets the canvas edge: at 1
        // a banner hangs down 75 units from the top, at 0 it stands on the bottom, at 0.5 it is
        // centred. BottomCenter falls under the default.
        var y = position switch
        {
            AdViewPosition.TopCenter => 1f,
            AdViewPosition.Centered => 0.5f,
            _ => 0f,
        };
        view.AnchorMin = new Vector2(0.5f, y);
        view.AnchorMax = new Vector2(0.5f, y);
        view.Pivot = new Vector2(0.5f, y);
        view.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>
    /// A missing atlas gives null instead of an exception, and AddImage accepts a null sprite, so
    /// the canvas is still built without its art.
    /// </summary>
    private static Sprite? Sprite(SpriteAtlas? atlas, string name) => atlas?.Find(name);

    private static RectTransform Node(string name, RectTransform parent, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.Transform.SetParent(parent, false);
        // The cast holds because the object was created with a RectTransform.
        var rect = (RectTransform)go.Transform;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return rect;
    }

    private static RectTransform Stretch(RectTransform rect)
    {
        // Anchors on opposite corners with no size difference make the rectangle follow its parent
        // at any screen shape.
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        rect.AnchoredPosition = Vector2.Zero;
        return rect;
    }

    private static Image AddImage(RectTransform node, Sprite? sprite, Vector4 color, bool sliced = false)
    {
        var image = node.GameObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = color;
        // Slicing needs a sprite to cut, so an image without one keeps its default type.
        if (sliced && sprite != null)
        {
            image.Type = ImageType.Sliced;
            image.PixelsPerUnitMultiplier = 2f;
        }

        return image;
    }

    private static Text AddText(RectTransform parent, string value, int size, Vector4 color, Vector2 position, Vector2 box,
        TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var text = Node("Text", parent, position, box).GameObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = alignment;
        // Texts take no raycasts, so they do not block the image they lie on.
        text.RaycastTarget = false;
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        return text;
    }

    /// <summary>
    /// Colour channels are bytes from 0 to 255, while alpha is already a fraction: 0xff gives 1 and
    /// 0xc9 (201) about 0.79. Nothing is clamped.
    /// </summary>
    private static Vector4 Rgb(int r, int g, int b, float a = 1f) => new(r / 255f, g / 255f, b / 255f, a);
}
