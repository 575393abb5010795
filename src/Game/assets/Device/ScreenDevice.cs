using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;
using Tarnwick.Platform.Screen;

namespace com.brenmoor.Common;

/// <summary>A rectangle in normalised viewport units.</summary>
public readonly record struct ViewportRect(float X, float Y, float Width, float Height);

/// <summary>
/// Fits the real screen to the datum resolution the layouts were designed for: measures the screen, sets
/// the render resolution and derives the sizes and scale factors that the canvases, the scene camera and a
/// few layout components read. It also records whether the display has a notch. The fitting runs at
/// <see cref="Load"/> and again whenever the platform reports that the screen (the desktop window) changed size.
/// </summary>
public class ScreenDevice
{
    private IScreenPlatform? _platform;

    /// <summary>The screen the host bound; without one (tools, tests without a host) a still screen of the engine's design size.</summary>
    public static IScreenPlatform HostScreen() => HostServices.Find<IScreenPlatform>() ?? new DesignSizeScreen();

    public Vector2 OriginalResolution { get; private set; }

    public float DatumAspectRatio { get; private set; }

    public float ScreenAspectRatio { get; private set; }

    public float ScreenScale { get; private set; }

    public float UIScreenScale { get; private set; }

    public float AspectScale { get; private set; }

    public Vector2 CurrentResolution { get; private set; }

    public Vector2 ShowResolution { get; private set; }

    public ViewportRect CameraRect { get; private set; } = new(0, 0, 1, 1);

    public float MatchWidthOrHeight { get; private set; }

    public Vector2 UIResolution { get; private set; }

    public Vector2 DatumResolution { get; private set; }

    public bool IsOverScale { get; private set; }

    public float UIScale { get; private set; }

    public bool IsNotchInScreen { get; private set; }

    /// <summary>Whether <see cref="Load"/> has run.</summary>
    public bool IsLoaded { get; private set; }

    /// <summary>Raised after every fitting, the first and each one after a resize.</summary>
    public event Action<ScreenDevice>? Fitted;

    public float CurrentScreenRatio => MathUtils.SafeDivideFloat(OriginalResolution.X, OriginalResolution.Y);

    public float DatumScreenRatio => MathUtils.SafeDivideFloat(DatumResolution.X, DatumResolution.Y);

    public float ScreenRatioDiff => DatumScreenRatio - CurrentScreenRatio;

    public bool IsLandscape => DatumResolution.X > DatumResolution.Y;

    /// <summary>Hands screen sleep back to the system (true) or keeps the screen awake (false).</summary>
    public bool IsScreenCanDarken
    {
        set => Screen.NeverSleep = !value;
    }

    public IScreenPlatform? Platform => _platform;

    public void Load(Vector2 datumResolution) => Load(datumResolution, HostScreen());

    /// <summary>Fits the given screen to the datum and refits whenever that screen is resized.</summary>
    public void Load(Vector2 datumResolution, IScreenPlatform platform)
    {
        if (!ReferenceEquals(_platform, platform))
        {
            if (_platform != null)
            {
                _platform.Resized -= OnResized;
            }

            _platform = platform;
            _platform.Resized += OnResized;
        }

        SetResolutionToDatumAspectRation(datumResolution);
        AspectScale = MathUtils.SafeDivideFloat(CurrentResolution.X, datumResolution.X);
        IsNotchInScreen = NativeCodeGlobalInterface.IsNotchInScreen();
        IsLoaded = true;
        Fitted?.Invoke(this);
    }

    private void OnResized()
    {
        if (IsLoaded && _platform != null)
        {
            Load(DatumResolution, _platform);
            LogManager.LogInfo("ScreenDevice: the screen is now ", _platform.Width, "x", _platform.Height, ", the picture ",
                (int)CurrentResolution.X, "x", (int)CurrentResolution.Y);
        }
    }

    /// <summary>A screen that never changes: the engine's design size, its only mode.</summary>
    private sealed class DesignSizeScreen : IScreenPlatform
    {
        private readonly Vector2 _size = EngineCore.Current?.ScreenSize ?? new Vector2(540, 960);

        public event Action? Resized
        {
            add { }
            remove { }
        }

        public int Width => (int)_size.X;

        public int Height => (int)_size.Y;

        public IReadOnlyList<ScreenResolution> Resolutions => [new ScreenResolution(Width, Height)];

        public void SetResolution(int width, int height, bool fullScreen)
        {
        }
    }

    public Vector2 GetUIScale(bool isSingleDirection)
    {
        if (!isSingleDirection)
        {
            return new Vector2(UIScale, UIScale);
        }

        return IsOverScale ? new Vector2(UIScale, 1) : new Vector2(1, UIScale);
    }

    public Vector2 GetUISize(bool isSingleDirection)
    {
        if (!isSingleDirection)
        {
            return DatumResolution * UIScale;
        }

        return IsOverScale ? DatumResolution with { X = DatumResolution.X * UIScale } : DatumResolution with { Y = DatumResolution.Y * UIScale };
    }

    public void ResetResolution()
    {
        if (_platform == null)
        {
            return;
        }

        _platform.SetResolution((int)OriginalResolution.X - 10, (int)OriginalResolution.Y - 10, true);
        LogManager.LogError("ResetResolution:", _platform.Width, "*", _platform.Height, " ",
            (int)OriginalResolution.X, "*", (int)OriginalResolution.Y, " ", _platform.Width, "*", _platform.Height);
    }

    private void SetResolutionToDatumAspectRation(Vector2 datum)
    {
        var platform = _platform!;
        float ow = platform.Width;
        float oh = platform.Height;
        var (dw, dh) = (datum.X, datum.Y);
        DatumResolution = datum;
        OriginalResolution = new Vector2(ow, oh);
        ScreenAspectRatio = MathUtils.SafeDivideFloat(ow, oh);
        DatumAspectRatio = MathUtils.SafeDivideFloat(dw, dh);
        UIResolution = datum;

        var a = ow * dh - oh * dw;
        IsOverScale = a > 0;
        var target = (a >= 0 && oh > dh) || (a < 0 && ow > dw)
            ? SmallestSameAspectAtLeastDatumWide(platform, (int)ow, (int)oh, dw)
            : ((int)ow, (int)oh);

        // The target itself: the resolution is never set a pixel short of it.
        platform.SetResolution(target.Item1, target.Item2, true);
        float cw = platform.Width;
        float ch = platform.Height;
        CurrentResolution = new Vector2(cw, ch);
        CameraRect = new ViewportRect(0, 0, 1, 1);
        if (a >= 0)
        {
            MatchWidthOrHeight = 1;
            ShowResolution = new Vector2(EvenFloor(DatumAspectRatio * oh), oh);
            UIScale = MathUtils.SafeDivideFloat(MathUtils.SafeDivideFloat(cw, MathUtils.SafeDivideFloat(ch, dh)), dw);
        }
        else
        {
            MatchWidthOrHeight = 0;
            ShowResolution = new Vector2(ow, EvenFloor(MathUtils.SafeDivideFloat(ow, DatumAspectRatio)));
            UIScale = MathUtils.SafeDivideFloat(MathUtils.SafeDivideFloat(ch, MathUtils.SafeDivideFloat(cw, dw)), dh);
        }

        ScreenScale = MathUtils.SafeDivideFloat(cw, ow);
        UIScreenScale = MathUtils.SafeDivideFloat(dw, ShowResolution.X);
        LogManager.LogInfo("SetResolutionToDatumAspectRation: Origin[", ow, "*", oh, "], Current[", (int)cw, "*", (int)ch,
            "], Show[", (int)ShowResolution.X, "*", (int)ShowResolution.Y, "], UI[", (int)dw, "*", (int)dh, "]");
    }

    private static int EvenFloor(float value)
    {
        var s = (int)MathF.Floor(value);
        return s % 2 != 0 ? s - 1 : s;
    }

    /// <summary>The smallest supported mode of the screen's aspect that is at least as wide as the datum; the screen's size when none.</summary>
    internal static (int, int) SmallestSameAspectAtLeastDatumWide(IScreenPlatform platform, int ow, int oh, float dw)
    {
        var kept = new List<ScreenResolution>();
        foreach (var r in platform.Resolutions)
        {
            if ((long)r.Width * oh != (long)r.Height * ow)
            {
                continue;
            }

            if (kept.Count > 0 && kept[^1].Width == r.Width)
            {
                continue;
            }

            kept.Add(r);
        }

        for (var i = kept.Count - 1; i >= 1; i--)
        {
            if (kept[i].Width >= dw && kept[i - 1].Width < dw)
            {
                return (kept[i].Width, kept[i].Height);
            }
        }

        return (ow, oh);
    }
}

/// <summary>Moves one UI element away from the display notch, once, when the display has one.</summary>
public sealed class CheckLiuHaiScreen : Behaviour
{
    public enum DirectionType
    {
        Up = 0,
        Down = 1,
        Left = 2,
        Right = 3,
    }

    public float Offset = 50;
    public DirectionType Direction;

    private RectTransform? _rect;
    private bool _isNotch;

    protected override void OnCreate()
    {
        _rect = Transform as RectTransform;
        _isNotch = NativeCodeGlobalInterface.IsNotchInScreen();
        if (!_isNotch || _rect == null)
        {
            return;
        }

        _rect.AnchoredPosition += Direction switch
        {
            DirectionType.Up => new Vector2(0, -Offset),
            DirectionType.Down => new Vector2(0, Offset),
            DirectionType.Left => new Vector2(Offset, 0),
            _ => new Vector2(-Offset, 0),
        };
    }
}
