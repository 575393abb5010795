using System.Numerics;

namespace Tarnwick.Engine.Scene3D;

/// <summary>
/// A ribbon behind a moving object: a point is added whenever the object has moved at least
/// <see cref="MinVertexDistance"/>, and each point lives <see cref="Time"/> seconds.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    private readonly List<(Vector3 Position, float Age)> points = new();
    private Vector3[] drawn = new Vector3[16];

    public float Time { get; set; } = 5f;

    public float MinVertexDistance { get; set; } = 0.1f;

    public float Width { get; set; } = 0.3f;

    public Vector4 Color { get; set; } = Vector4.One;

    /// <summary>Adds no points while off; the points kept still age.</summary>
    public bool Emitting { get; set; } = true;

    public int PositionCount => points.Count;

    public override Mesh? DrawnMesh => null;

    public override int Queue => 3000;

    public Vector3 GetPosition(int index) => points[index].Position;

    public void Clear() => points.Clear();

    /// <summary>Ages the points by <paramref name="dt"/>, drops the expired ones and adds the object's position when it moved enough.</summary>
    public void Advance(float dt)
    {
        var w = 0;
        for (var i = 0; i < points.Count; i++)
        {
            var p = points[i];
            p.Age += dt;
            if (p.Age < Time)
            {
                points[w++] = p;
            }
        }

        points.RemoveRange(w, points.Count - w);
        if (!Emitting)
        {
            return;
        }

        var here = Transform.Position;
        if (points.Count == 0 || Vector3.Distance(points[^1].Position, here) >= MinVertexDistance)
        {
            points.Add((here, 0f));
        }
    }

    protected internal override void LateStep() => Advance(Engine.Time.DeltaTime);

    public override void Draw(IScene3DDevice device, UI.Camera camera)
    {
        if (points.Count < 2 || SharedMaterial is not { } material)
        {
            return;
        }

        if (drawn.Length < points.Count)
        {
            drawn = new Vector3[points.Count * 2];
        }

        for (var i = 0; i < points.Count; i++)
        {
            drawn[i] = points[i].Position;
        }

        device.DrawRibbon(drawn.AsSpan(0, points.Count), Width, Color, material);
    }
}
