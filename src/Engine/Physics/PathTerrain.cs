using System.Numerics;
using Tarnwick.Engine.Graphics;

namespace Tarnwick.Engine.Physics;

/// <summary>
/// A piece of level wall built from a polyline in the object's local UI units: an edge-chain
/// collider along it (closed into a loop or open), a textured fill of the enclosed outline (closed
/// pieces only) and a textured strip along the line. The meshes are data for the renderer
/// (<see cref="FillMesh"/>, <see cref="EdgeMesh"/>); <see cref="Draw"/> draws them through the
/// drawing device in world UI units.
/// </summary>
public sealed class PathTerrain : Behaviour
{
    private Vector2[] points = Array.Empty<Vector2>();
    private bool closed = true;
    private bool hasCollider = true;
    private float edgeWidth = 24f;
    private float edgeTextureLength = 128f;
    private Vector2 fillTextureSize = new(256f, 256f);
    private TerrainMesh? fill;
    private TerrainMesh? edge;
    private readonly List<DrawVertex> scratch = new();

    /// <summary>The polyline, local units (read and written as a copy).</summary>
    public Vector2[] Points
    {
        get => (Vector2[])points.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            points = (Vector2[])value.Clone();
            Changed();
        }
    }

    /// <summary>The last point joins the first; only a closed piece has a fill.</summary>
    public bool Closed
    {
        get => closed;
        set
        {
            if (closed != value)
            {
                closed = value;
                Changed();
            }
        }
    }

    /// <summary>The piece is solid (an edge collider on its object follows the line). On by default.</summary>
    public bool HasCollider
    {
        get => hasCollider;
        set
        {
            if (hasCollider != value)
            {
                hasCollider = value;
                SyncCollider();
            }
        }
    }

    /// <summary>Width of the strip along the line, local units (24 by default; 0 draws none).</summary>
    public float EdgeWidth
    {
        get => edgeWidth;
        set
        {
            edgeWidth = float.IsFinite(value) && value >= 0f ? value : edgeWidth;
            edge = null;
            Version++;
        }
    }

    /// <summary>Length of line over which the edge texture runs once (128 by default).</summary>
    public float EdgeTextureLength
    {
        get => edgeTextureLength;
        set
        {
            edgeTextureLength = float.IsFinite(value) && value > 0f ? value : edgeTextureLength;
            edge = null;
            Version++;
        }
    }

    /// <summary>Size in local units over which the fill texture repeats (256 × 256 by default).</summary>
    public Vector2 FillTextureSize
    {
        get => fillTextureSize;
        set
        {
            if (value.X > 0f && value.Y > 0f && float.IsFinite(value.X) && float.IsFinite(value.Y))
            {
                fillTextureSize = value;
            }

            fill = null;
            Version++;
        }
    }

    /// <summary>The terrain material of the theme: its main texture fills the piece, its colour tints it.</summary>
    public Material? Material { get; set; }

    /// <summary>Texture of the strip along the line; the material's texture when not set.</summary>
    public Texture? EdgeTexture { get; set; }

    public Vector4 EdgeColor { get; set; } = Vector4.One;

    /// <summary>Rises whenever the meshes change (renderers that keep copies compare it).</summary>
    public int Version { get; private set; }

    public TerrainMesh FillMesh => fill ??= closed ? TerrainMesh.BuildFill(TerrainMesh.Clean(points, true), fillTextureSize) : TerrainMesh.Empty;

    public TerrainMesh EdgeMesh => edge ??= TerrainMesh.BuildEdge(points, closed, edgeWidth, edgeTextureLength);

    /// <summary>The edge collider that makes the piece solid, or null.</summary>
    public EdgeCollider? Collider => hasCollider ? GetComponent<EdgeCollider>() : null;

    protected internal override void OnCreate() => SyncCollider();

    /// <summary>
    /// Draws the fill, then the edge strip, through <paramref name="device"/>: world UI units are taken
    /// as drawing-space pixels (a screen-space canvas at scale 1).
    /// </summary>
    public void Draw(IGraphicsDevice device)
    {
        ArgumentNullException.ThrowIfNull(device);
        if (!IsActiveAndEnabled)
        {
            return;
        }

        var matrix = Transform.LocalToWorldMatrix;
        var fillTexture = Material?.MainTexture?.Handle ?? TextureHandle.Invalid;
        var tint = Material?.Color ?? Vector4.One;
        var offset = Material?.TextureOffset ?? Vector2.Zero;
        var scale = Material?.TextureScale ?? Vector2.One;
        DrawMesh(device, FillMesh, matrix, fillTexture, tint, offset, scale);
        var edgeTexture = EdgeTexture?.Handle ?? fillTexture;
        DrawMesh(device, EdgeMesh, matrix, edgeTexture, EdgeColor, Vector2.Zero, Vector2.One);
    }

    private void DrawMesh(IGraphicsDevice device, TerrainMesh mesh, Matrix4x4 matrix, TextureHandle texture, Vector4 color, Vector2 uvOffset, Vector2 uvScale)
    {
        if (mesh.IsEmpty)
        {
            return;
        }

        scratch.Clear();
        var positions = mesh.Positions;
        var uvs = mesh.Uvs;
        foreach (var i in mesh.Indices)
        {
            var p = Vector3.Transform(new Vector3(positions[i], 0f), matrix);
            var uv = uvs[i] * uvScale + uvOffset;

            // The device's v runs downwards.
            scratch.Add(new DrawVertex(new Vector2(p.X, p.Y), new Vector2(uv.X, -uv.Y), color));
        }

        device.DrawTriangles(texture, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(scratch));
    }

    private void Changed()
    {
        fill = null;
        edge = null;
        Version++;
        SyncCollider();
    }

    private void SyncCollider()
    {
        if (IsDestroyed || GameObject.IsDestroyed)
        {
            return;
        }

        var collider = GetComponent<EdgeCollider>();
        if (!hasCollider)
        {
            if (collider != null)
            {
                collider.Enabled = false;
            }

            return;
        }

        collider ??= GameObject.AddComponent<EdgeCollider>();
        collider.Enabled = true;
        collider.SetPath(points, closed);
    }
}
