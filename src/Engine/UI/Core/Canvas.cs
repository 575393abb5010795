using System.Numerics;

namespace Tarnwick.Engine.UI;

public enum RenderMode
{
    /// <summary>Drawn over everything in screen pixels (world space = screen space).</summary>
    ScreenSpaceOverlay = 0,

    /// <summary>Fills the view of <see cref="Canvas.WorldCamera"/> and is drawn through it.</summary>
    ScreenSpaceCamera = 1,

    /// <summary>Placed by its own transform in the world and drawn through <see cref="Canvas.WorldCamera"/>.</summary>
    WorldSpace = 2,
}

/// <summary>
/// The root of a tree of UI elements, or a nested canvas inside one. Root canvases in screen space
/// fill the screen (scaled by their <see cref="CanvasScaler"/>). Every element draws in one global
/// order: sorting layer value, then order in layer, then hierarchy order; a nested canvas uses its
/// parent's sorting unless it overrides sorting.
/// </summary>
public class Canvas : Behaviour
{
    private string sortingLayerName = SortingLayers.DefaultName;
    private float scaleFactor = 1f;
    private CanvasScaler? scaler;

    public Canvas()
    {
        if (GameObject.Transform is not global::Tarnwick.Engine.UI.RectTransform)
        {
            GameObject.AddComponent<RectTransform>();
        }
    }

    public RenderMode RenderMode
    {
        get => renderMode;
        set
        {
            renderMode = value;
            UISystem.MarkChanged(Engine);
        }
    }

    private RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    private Camera? worldCamera;

    /// <summary>The camera of a camera or world-space canvas (an overlay ignores it).</summary>
    public Camera? WorldCamera
    {
        get => worldCamera;
        set
        {
            worldCamera = value;
            UISystem.MarkChanged(Engine);
        }
    }

    public string SortingLayerName
    {
        get => sortingLayerName;
        set
        {
            sortingLayerName = string.IsNullOrEmpty(value) ? SortingLayers.DefaultName : value;
            UISystem.MarkChanged(Engine);
        }
    }

    /// <summary>The sorting layer's value (<see cref="SortingLayers"/>).</summary>
    public int SortingLayerValue => SortingLayers.ValueOf(sortingLayerName);

    public int SortingOrder
    {
        get => sortingOrder;
        set
        {
            sortingOrder = value;
            UISystem.MarkChanged(Engine);
        }
    }

    private int sortingOrder;
    private bool overrideSorting;

    /// <summary>For a nested canvas: sort by its own layer and order instead of its parent's.</summary>
    public bool OverrideSorting
    {
        get => overrideSorting;
        set
        {
            overrideSorting = value;
            UISystem.MarkChanged(Engine);
        }
    }

    /// <summary>Pixels per UI unit of a root canvas (set by its scaler).</summary>
    public float ScaleFactor
    {
        get => IsRootCanvas ? scaleFactor : RootCanvas.ScaleFactor;
        set
        {
            if (value > 0f && float.IsFinite(value))
            {
                scaleFactor = value;
            }
        }
    }

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>No canvas above this one.</summary>
    public bool IsRootCanvas => ParentCanvas == null;

    public Canvas? ParentCanvas
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                var c = t.GameObject.GetComponent<Canvas>();
                if (c != null && c.Enabled)
                {
                    return c;
                }
            }

            return null;
        }
    }

    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            for (var p = ParentCanvas; p != null; p = p.ParentCanvas)
            {
                c = p;
            }

            return c;
        }
    }

    /// <summary>The canvas whose sorting this one draws with: itself when root or overriding.</summary>
    public Canvas SortingCanvas
    {
        get
        {
            var c = this;
            while (!c.OverrideSorting && c.ParentCanvas is { } p)
            {
                c = p;
            }

            return c;
        }
    }

    /// <summary>The camera a root canvas is drawn through (null for an overlay).</summary>
    public Camera? EffectiveCamera
    {
        get
        {
            var root = RootCanvas;
            return root.RenderMode == RenderMode.ScreenSpaceOverlay ? null : root.WorldCamera;
        }
    }

    /// <summary>Places a root screen-space canvas over the screen (or its camera's view); the caller knows it is a root.</summary>
    internal void UpdateScreenPlacement()
    {
        if (RenderMode == RenderMode.WorldSpace)
        {
            return;
        }

        // The first live scaler stays the first one until it is destroyed (components are only ever added after it).
        var scaler = this.scaler is { IsDestroyed: false } kept ? kept : this.scaler = GetComponent<CanvasScaler>();
        var screen = Engine.ScreenSize;
        if (RenderMode == RenderMode.ScreenSpaceCamera && WorldCamera != null)
        {
            screen = WorldCamera.PixelSize;
        }

        if (scaler != null && scaler.Enabled)
        {
            scaleFactor = scaler.ComputeScaleFactor(screen);
        }

        var rt = RectTransform;
        var cameraPosition = RenderMode == RenderMode.ScreenSpaceCamera && WorldCamera != null ? WorldCamera.Transform.Position : Vector3.Zero;
        var placement = (screen, scaleFactor, cameraPosition, rt.Parent, RenderMode);
        if (placedFor.Equals(placement) && rt.LocalPosition == placedPosition)
        {
            return;
        }

        var size = screen / scaleFactor;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        Vector3 position;
        float scale;
        if (RenderMode == RenderMode.ScreenSpaceCamera && WorldCamera != null)
        {
            var ppu = WorldCamera.PixelsPerUnit;
            var cp = WorldCamera.Transform.Position;
            position = new Vector3(cp.X, cp.Y, 0f);
            scale = scaleFactor / ppu;
        }
        else
        {
            position = new Vector3(screen / 2f, 0f);
            scale = scaleFactor;
        }

        if (rt.Parent == null)
        {
            rt.LocalPosition = position;
            rt.LocalScale = new Vector3(scale, scale, 1f);
            rt.LocalRotation = Quaternion.Identity;
        }
        else
        {
            rt.Position = position;
            var ps = rt.Parent.LossyScale;
            rt.LocalScale = new Vector3(scale / (ps.X == 0 ? 1 : ps.X), scale / (ps.Y == 0 ? 1 : ps.Y), 1f);
        }

        placedFor = placement;
        placedPosition = rt.LocalPosition;
    }

    private (Vector2, float, Vector3, Transform?, RenderMode) placedFor;
    private Vector3 placedPosition;

    protected internal override void OnEnable() => UISystem.For(Engine).AddCanvas(this);

    protected internal override void OnDisable() => UISystem.For(Engine).RemoveCanvas(this);
}

public enum CanvasScaleMode
{
    ConstantPixelSize = 0,
    ScaleWithScreenSize = 1,
}

/// <summary>Scales a root canvas: constant, or matching the screen's width or height to a design resolution.</summary>
public class CanvasScaler : Behaviour
{
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;

    public Vector2 ReferenceResolution { get; set; } = new(540, 960);

    /// <summary>0 matches the width, 1 the height, in between a logarithmic blend.</summary>
    public float MatchWidthOrHeight { get; set; }

    /// <summary>The factor of <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor { get; set; } = 1f;

    // The last blend worked out, for the screen, design resolution and match it was worked out for.
    private (Vector2 Screen, Vector2 Reference, float Match) blendedFor;
    private float blended = float.NaN;

    public float ComputeScaleFactor(Vector2 screen)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize)
        {
            return ScaleFactor > 0f ? ScaleFactor : 1f;
        }

        var reference = ReferenceResolution;
        if (reference.X <= 0f || reference.Y <= 0f || screen.X <= 0f || screen.Y <= 0f)
        {
            return 1f;
        }

        // A root canvas asks every frame, nearly always for the screen it asked for last time.
        var match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        if (!float.IsNaN(blended) && blendedFor.Screen == screen && blendedFor.Reference == reference && blendedFor.Match == match)
        {
            return blended;
        }

        var logW = MathF.Log2(screen.X / reference.X);
        var logH = MathF.Log2(screen.Y / reference.Y);
        blended = MathF.Pow(2f, logW + (logH - logW) * match);
        blendedFor = (screen, reference, match);
        return blended;
    }
}

/// <summary>Fades and gates input for everything under its node.</summary>
public class CanvasGroup : Behaviour
{
    private float alpha = 1f;

    public float Alpha
    {
        get => alpha;
        set
        {
            var v = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
            if (v != alpha)
            {
                alpha = v;
                UISystem.MarkChanged(Engine);
            }
        }
    }

    public bool Interactable { get; set; } = true;

    /// <summary>False: nothing under it receives pointer events (it lets the ones beneath through).</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Groups above this one are not taken into account.</summary>
    public bool IgnoreParentGroups
    {
        get => ignoreParentGroups;
        set
        {
            ignoreParentGroups = value;
            UISystem.MarkChanged(Engine);
        }
    }

    private bool ignoreParentGroups;

    protected internal override void OnEnable() => UISystem.MarkChanged(Engine);

    protected internal override void OnDisable() => UISystem.MarkChanged(Engine);

    /// <summary>Alpha, interactable and blocks-raycasts of a node, combined over its groups.</summary>
    public static (float Alpha, bool Interactable, bool BlocksRaycasts) Combined(Transform node)
    {
        float a = 1f;
        var interactable = true;
        var blocks = true;
        for (var t = node; t != null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g == null || !g.IsActiveAndEnabled)
            {
                continue;
            }

            a *= g.Alpha;
            interactable &= g.Interactable;
            blocks &= g.BlocksRaycasts;
            if (g.IgnoreParentGroups)
            {
                break;
            }
        }

        return (a, interactable, blocks);
    }
}
