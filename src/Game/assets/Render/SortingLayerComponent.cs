using System.Collections;
using Tarnwick.Engine;
using Tarnwick.Engine.Json;
using Tarnwick.Engine.UI;

namespace com.brenmoor.Common;

/// <summary>The named sorting layers; a canvas's or renderer's layer name is the member's name.</summary>
public enum SortingLayerType
{
    Lowest = -100,
    Terrain = -5,
    UILowest = -4,
    UIBackground = -3,
    UIBackgroundPlus1 = -2,
    UIBackgroundPlus2 = -1,
    Default = 0,
    DefaultPlus1 = 1,
    DefaultPlus2 = 2,
    DefaultPlus3 = 3,
    DefaultPlus4 = 4,
    DefaultPlus5 = 5,
    DefaultPlus6 = 6,
    DefaultPlus7 = 7,
    DefaultPlus8 = 8,
    DefaultPlus9 = 9,
    DefaultPlus10 = 10,
    UIForeground = 20,
    UIForegroundPlus1 = 21,
    UIForegroundPlus2 = 22,
    UITop = 30,
    UITopPlus1 = 31,
    UIHighlight = 40,
    Highest = 100,
    Default3D = 101,
    DefaultPlus13D = 102,
}

/// <summary>
/// A drawn component outside the UI toolkit (sprites, meshes, particles) that takes a sorting layer and an
/// order. The render-order components write through it; the UI's own graphics follow their canvas.
/// </summary>
public interface ISortingRenderer
{
    string SortingLayerName { get; set; }

    int SortingOrder { get; set; }

    /// <summary>Whether the renderer belongs to a particle effect (they are renamed with the particles).</summary>
    bool IsParticle { get; }

    /// <summary>The renderer's own material (clipping keywords and bounds go there); may be none.</summary>
    Material? Material { get; }
}

/// <summary>Finds the sorting targets below a node.</summary>
internal static class SortingTargets
{
    public static IEnumerable<ISortingRenderer> Renderers(GameObject root, bool includeInactive)
    {
        foreach (var component in root.GetComponentsInChildren<Component>(includeInactive))
        {
            if (component is ISortingRenderer renderer && (includeInactive || component is not Behaviour b || b.IsActiveAndEnabled))
            {
                yield return renderer;
            }
        }
    }

    public static IEnumerable<ISortingRenderer> Particles(GameObject root, bool includeInactive) =>
        Renderers(root, includeInactive).Where(r => r.IsParticle);
}

/// <summary>
/// Puts its scene object and everything below into a sorting layer and an order, driven by code. In UI mode
/// the object gets a canvas of its own that overrides sorting and is pushed back in depth by the order; in
/// model mode its renderers take the layer and the object is placed at a depth by its model distance.
/// </summary>
public sealed class SortingLayerComponent : Behaviour
{
    public const float UIHeightOfModelTop = 500.0f;
    public const float ModelHeightOfModelTop = 100.0f;
    public const int MaxOrderInLayer = 20;

    public SortingLayerType sortingLayerType;
    public int orderInLayer;
    public bool isUI;
    public int orderInModelDistance;
    public bool frozenPositionZ;

    // The depth this component has added to the object's z, so that a new order replaces it instead of adding to it.
    [StoredField]
    private float _appliedUIDepth;

    public void SetSortingLayer(bool isUI, SortingLayerType sortingLayerType, int orderInLayer, int orderInModelDistance, bool frozenPositionZ)
    {
        this.isUI = isUI;
        this.sortingLayerType = sortingLayerType;
        this.orderInLayer = orderInLayer;
        this.orderInModelDistance = orderInModelDistance;
        this.frozenPositionZ = frozenPositionZ;
        Apply();
    }

    private void Apply()
    {
        if (orderInLayer > MaxOrderInLayer)
        {
            LogManager.LogError("Invalid order in layer ", orderInLayer);
        }

        var layerName = sortingLayerType.ToString();
        if (isUI)
        {
            if (Transform is not RectTransform)
            {
                LogManager.LogError("This is not a ui");
                return;
            }

            var canvas = SceneObjectHelper.TouchComponent<Canvas>(GameObject);
            if (canvas != null)
            {
                canvas.OverrideSorting = true;
                canvas.SortingLayerName = layerName;
                canvas.SortingOrder = orderInLayer;
            }

            if (!frozenPositionZ)
            {
                var depth = orderInLayer * -UIHeightOfModelTop;
                var p = Transform.LocalPosition;
                Transform.LocalPosition = p with { Z = p.Z - _appliedUIDepth + depth };
                _appliedUIDepth = depth;
            }

            foreach (var particle in SortingTargets.Particles(GameObject, includeInactive: false))
            {
                particle.SortingLayerName = layerName;
                particle.SortingOrder = orderInLayer;
            }

            return;
        }

        foreach (var renderer in SortingTargets.Renderers(GameObject, includeInactive: false))
        {
            renderer.SortingLayerName = layerName;
            renderer.SortingOrder = orderInLayer;
        }

        if (!frozenPositionZ)
        {
            var p = Transform.LocalPosition;
            Transform.LocalPosition = p with { Z = -orderInModelDistance * ModelHeightOfModelTop };
        }
    }
}

/// <summary>Placed on templates: applies its order one frame after each activation, or at once on request.</summary>
public sealed class SetOrderInLayerComponent : Behaviour
{
    public int orderInLayer;
    public bool isUI;

    private Routine? _syncOnEnable;

    protected override void OnEnable()
    {
        if (_syncOnEnable != null)
        {
            StopRoutine(_syncOnEnable);
        }

        _syncOnEnable = StartRoutine(SyncOnEnable());
    }

    private IEnumerator SyncOnEnable()
    {
        yield return null;
        SetOrderInLayer(isUI, orderInLayer);
    }

    public void AutoSet() => SetOrderInLayer(isUI, orderInLayer);

    public void SetOrderInLayer(bool isUI, int orderInLayer)
    {
        var reference = GameObject.GetComponentInParent<Canvas>();
        if (isUI)
        {
            var canvas = SceneObjectHelper.TouchComponent<Canvas>(GameObject);
            if (canvas != null)
            {
                canvas.OverrideSorting = true;
                if (reference != null)
                {
                    canvas.SortingLayerName = reference.SortingLayerName;
                }

                canvas.SortingOrder = orderInLayer;
            }

            foreach (var particle in SortingTargets.Particles(GameObject, includeInactive: true))
            {
                particle.SortingOrder = orderInLayer;
            }

            return;
        }

        foreach (var renderer in SortingTargets.Renderers(GameObject, includeInactive: true).Distinct())
        {
            if (reference != null)
            {
                renderer.SortingLayerName = reference.SortingLayerName;
            }

            renderer.SortingOrder = orderInLayer;
        }
    }
}

/// <summary>Copies the enclosing canvas's sorting layer to every canvas and renderer below it, on each re-parenting.</summary>
public sealed class AutoSetSortingLayerComponent : Behaviour
{
    private Transform? _lastParent;
    private bool _seenParent;

    protected override void OnCreate()
    {
        _lastParent = Transform.Parent;
        _seenParent = true;
    }

    // The engine has no re-parenting callback for behaviours: a change of parent is noticed in the frame's late step.
    protected override void LateStep()
    {
        var parent = Transform.Parent;
        if (!_seenParent || !ReferenceEquals(parent, _lastParent))
        {
            _lastParent = parent;
            _seenParent = true;
            AutoReset();
        }
    }

    public void AutoReset()
    {
        var canvas = Transform.Parent?.GameObject.GetComponentInParent<Canvas>(includeInactive: true);
        if (canvas == null)
        {
            return;
        }

        var layer = canvas.SortingLayerName;
        foreach (var child in GameObject.GetComponentsInChildren<Canvas>(includeInactive: true))
        {
            child.SortingLayerName = layer;
        }

        foreach (var renderer in SortingTargets.Renderers(GameObject, includeInactive: true))
        {
            renderer.SortingLayerName = layer;
        }
    }
}
