using System.Numerics;
using System.Text.Json.Serialization;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;

namespace com.brenmoor.Common;

/// <summary>
/// A cover over its own rectangle with a rectangular hole over a target element: presses pass only inside the hole.
/// The hole follows the target every frame; the mesh is rebuilt only when a corner of the hole moves.
/// </summary>
public class MeshMask : Graphic, ICanvasRaycastFilter
{
    private const float Tolerance = 1e-10f;

    public RectTransform? _target;

    [JsonIgnore]
    private Vector3 _targetMin = Vector3.Zero;

    [JsonIgnore]
    private Vector3 _targetMax = Vector3.Zero;

    [JsonIgnore]
    private bool _canRefresh = true;

    [JsonIgnore]
    private RectTransform? _cacheTrans;

    private readonly Vector3[] _corners = new Vector3[4];

    /// <summary>The hole's corners in the mask's local space (both zero: no hole).</summary>
    public (Vector3 Min, Vector3 Max) Hole => (_targetMin, _targetMax);

    protected override void OnCreate()
    {
        base.OnCreate();
        _cacheTrans = Transform as RectTransform;
    }

    protected override void StepFrame()
    {
        _canRefresh = true;
        _RefreshView();
    }

    public void SetTarget(RectTransform? target)
    {
        _target = target;
        _canRefresh = true;
        _RefreshView();
    }

    public void _RefreshView()
    {
        if (!_canRefresh)
        {
            return;
        }

        _canRefresh = false;
        if (_target == null || !_target.IsAlive)
        {
            _SetTarget(Vector3.Zero, Vector3.Zero);
            SetAllDirty();
            return;
        }

        var into = (_cacheTrans ?? RectTransform).WorldToLocalMatrix;
        _target.GetWorldCorners(_corners);
        var min = new Vector3(float.MaxValue, float.MaxValue, float.MaxValue);
        var max = new Vector3(float.MinValue, float.MinValue, float.MinValue);
        foreach (var corner in _corners)
        {
            var p = Vector3.Transform(corner, into);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        _SetTarget(min, max);
    }

    public void _SetTarget(Vector3 tarMin, Vector3 tarMax)
    {
        if (Vector3.DistanceSquared(tarMin, _targetMin) < Tolerance && Vector3.DistanceSquared(tarMax, _targetMax) < Tolerance)
        {
            return;
        }

        _targetMin = tarMin;
        _targetMax = tarMax;
        SetAllDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        if (_targetMin.LengthSquared() < Tolerance && _targetMax.LengthSquared() < Tolerance)
        {
            base.OnPopulateMesh(vh);
            return;
        }

        vh.Clear();
        var rect = RectTransform;
        var size = rect.Rect.Size;
        var pivot = rect.Pivot;
        var (w, h) = (size.X, size.Y);
        var color = Quantized(Color);
        Add(vh, -w * pivot.X, (1 - pivot.Y) * h, color);
        Add(vh, (1 - pivot.X) * w, (1 - pivot.Y) * h, color);
        Add(vh, (1 - pivot.X) * w, -h * pivot.Y, color);
        Add(vh, -w * pivot.X, -h * pivot.Y, color);
        Add(vh, _targetMin.X, _targetMax.Y, color);
        Add(vh, _targetMax.X, _targetMax.Y, color);
        Add(vh, _targetMax.X, _targetMin.Y, color);
        Add(vh, _targetMin.X, _targetMin.Y, color);
        vh.AddTriangle(4, 0, 1);
        vh.AddTriangle(4, 1, 5);
        vh.AddTriangle(5, 1, 2);
        vh.AddTriangle(5, 2, 6);
        vh.AddTriangle(6, 2, 3);
        vh.AddTriangle(6, 3, 7);
        vh.AddTriangle(7, 3, 0);
        vh.AddTriangle(7, 0, 4);
    }

    /// <summary>Every press outside the target's rectangle on screen is taken; inside it the press passes to what lies below.</summary>
    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) =>
        _target == null || !_target.IsAlive || !_target.ContainsScreenPoint(screenPoint, eventCamera);

    private static void Add(VertexHelper vh, float x, float y, Vector4 color) => vh.AddVert(new Vector3(x, y, 0f), color, Vector2.Zero);

    // The graphic's colour as 8-bit channels, as the vertices carry it.
    private static Vector4 Quantized(Vector4 c) =>
        new(MathF.Round(c.X * 255f) / 255f, MathF.Round(c.Y * 255f) / 255f, MathF.Round(c.Z * 255f) / 255f, MathF.Round(c.W * 255f) / 255f);
}
