using System.Numerics;
using Tarnwick.Engine.Graphics;

namespace Tarnwick.Engine.UI;

/// <summary>Shows a whole texture (or the part given by <see cref="UVRect"/>, in 0..1 with v up), stretched over the rectangle.</summary>
public class RawImage : Graphic
{
    private Texture? texture;
    private UIRect uvRect = new(0, 0, 1, 1);

    public Texture? Texture
    {
        get => texture;
        set
        {
            texture = value;
            SetVerticesDirty();
        }
    }

    public UIRect UVRect
    {
        get => uvRect;
        set
        {
            uvRect = value;
            SetVerticesDirty();
        }
    }

    public override TextureHandle MainTexture => texture?.Handle ?? TextureHandle.Invalid;

    public override Vector2 MainTextureSize => texture?.Size ?? Vector2.Zero;

    public override Texture? MainTextureAsset => texture;

    public void SetNativeSize()
    {
        if (texture == null)
        {
            return;
        }

        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(texture.Width * uvRect.Width, texture.Height * uvRect.Height);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var r = RectTransform.Rect;
        vh.AddQuad(r.Min, r.Max, Color, uvRect.Min, uvRect.Max);
    }
}

/// <summary>
/// A graphic whose mesh is given as vertices and triangles (positions in the node's local UI
/// units), optionally textured. Subclasses may build it in <see cref="OnPopulateMesh"/> instead.
/// </summary>
public class MeshGraphic : Graphic
{
    private readonly List<UIVertex> vertices = new();
    private readonly List<int> triangles = new();

    private Texture? meshTexture;

    public Texture? Texture
    {
        get => meshTexture;
        set
        {
            meshTexture = value;
            SetVerticesDirty();
        }
    }

    public override TextureHandle MainTexture => Texture?.Handle ?? TextureHandle.Invalid;

    public override Texture? MainTextureAsset => Texture;

    /// <summary>Replaces the mesh. Indices refer to <paramref name="positions"/>, three per triangle; bad ones are refused.</summary>
    public bool SetMesh(IReadOnlyList<Vector2> positions, IReadOnlyList<int> triangleIndices, IReadOnlyList<Vector2>? uvs = null, IReadOnlyList<Vector4>? colors = null)
    {
        if (triangleIndices.Count % 3 != 0 || triangleIndices.Any(i => i < 0 || i >= positions.Count) ||
            (uvs != null && uvs.Count != positions.Count) || (colors != null && colors.Count != positions.Count))
        {
            EngineLog.LogError($"mesh of \"{Name}\": {positions.Count} vertices and {triangleIndices.Count} indices do not make triangles");
            return false;
        }

        vertices.Clear();
        triangles.Clear();
        for (var i = 0; i < positions.Count; i++)
        {
            vertices.Add(new UIVertex(new Vector3(positions[i], 0f), colors?[i] ?? Vector4.One, uvs?[i] ?? Vector2.Zero));
        }

        triangles.AddRange(triangleIndices);
        SetVerticesDirty();
        return true;
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        foreach (var v in vertices)
        {
            vh.AddVert(v.Position, v.Color * Color, v.UV);
        }

        for (var i = 0; i + 2 < triangles.Count; i += 3)
        {
            vh.AddTriangle(triangles[i], triangles[i + 1], triangles[i + 2]);
        }
    }
}
