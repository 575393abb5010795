using System.Numerics;

namespace Tarnwick.Engine.Scene3D;

/// <summary>A renderer that takes baked light-map data: the index into the scene's light maps and its scale and offset.</summary>
public interface ILightmapReceiver
{
    int LightmapIndex { get; set; }

    Vector4 LightmapScaleOffset { get; set; }
}

/// <summary>The meshes made in code that a mesh filter can name.</summary>
public enum PrimitiveType
{
    None = 0,
    Box = 1,
    Sphere = 2,
    Cylinder = 3,
    Plane = 4,
}

/// <summary>
/// Holds the mesh a <see cref="MeshRenderer"/> on the same object draws: one given in code, or a
/// primitive of <see cref="PrimitiveSize"/> (box edges; sphere and cylinder diameter x, height y; plane x by z).
/// </summary>
public sealed class MeshFilter : Component
{
    private Mesh? mesh;
    private PrimitiveType primitive;
    private Vector3 primitiveSize = Vector3.One;

    [System.Text.Json.Serialization.JsonIgnore]
    public Mesh? SharedMesh
    {
        get => mesh ??= PrimitiveMeshes.Shared(primitive, primitiveSize);
        set => mesh = value;
    }

    public PrimitiveType Primitive
    {
        get => primitive;
        set
        {
            primitive = value;
            mesh = null;
        }
    }

    public Vector3 PrimitiveSize
    {
        get => primitiveSize;
        set
        {
            primitiveSize = value;
            mesh = null;
        }
    }
}

/// <summary>
/// The base of the 3D renderers: what they draw with (a list of materials, one per pass), whether
/// they draw, and their light-map data. Reading <see cref="Material"/> gives this renderer its own
/// copy of the first shared material (once), so that changes to it touch this renderer only.
/// </summary>
public abstract class Renderer : Behaviour, ILightmapReceiver, IDrawable3D
{
    private static readonly Material[] NoMaterials = Array.Empty<Material>();
    private Material[] sharedMaterials = NoMaterials;
    private Material? ownMaterial;

    public Material[] SharedMaterials
    {
        get => (Material[])sharedMaterials.Clone();
        set
        {
            sharedMaterials = value == null ? NoMaterials : (Material[])value.Clone();
            if (ownMaterial != null && (sharedMaterials.Length == 0 || !ReferenceEquals(sharedMaterials[0], ownMaterial)))
            {
                ownMaterial = null;
            }
        }
    }

    /// <summary>The materials as drawn (no copy made).</summary>
    public IReadOnlyList<Material> DrawMaterials => sharedMaterials;

    /// <summary>The first material, shared with whatever else uses it.</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public Material? SharedMaterial
    {
        get => sharedMaterials.Length > 0 ? sharedMaterials[0] : null;
        set
        {
            if (value == null)
            {
                SharedMaterials = NoMaterials;
                return;
            }

            var list = sharedMaterials.Length > 0 ? (Material[])sharedMaterials.Clone() : new Material[1];
            list[0] = value;
            sharedMaterials = list;
            ownMaterial = null;
        }
    }

    /// <summary>This renderer's own first material: a copy of the shared one, made on first use (none without materials).</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public Material? Material
    {
        get
        {
            if (ownMaterial == null && sharedMaterials.Length > 0)
            {
                ownMaterial = new Material(sharedMaterials[0]) { Name = sharedMaterials[0].Name + " (Instance)" };
                sharedMaterials = (Material[])sharedMaterials.Clone();
                sharedMaterials[0] = ownMaterial;
            }

            return ownMaterial;
        }
        set
        {
            SharedMaterial = value;
            ownMaterial = value;
        }
    }

    /// <summary>Own copies of every material (made where still shared).</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public Material[] Materials
    {
        get
        {
            _ = Material;
            return SharedMaterials;
        }
        set
        {
            SharedMaterials = value;
            ownMaterial = sharedMaterials.Length > 0 ? sharedMaterials[0] : null;
        }
    }

    public int LightmapIndex { get; set; } = -1;

    public Vector4 LightmapScaleOffset { get; set; } = new(1, 1, 0, 0);

    /// <summary>Set when static batching has combined this renderer with the rest of its root.</summary>
    public bool IsStaticBatched { get; internal set; }

    /// <summary>The mesh drawn, in this object's space.</summary>
    public abstract Mesh? DrawnMesh { get; }

    public virtual int Queue => sharedMaterials.Length > 0 ? Shader.QueueOf(sharedMaterials[0]) : 2000;

    /// <summary>Draws the mesh once for each material, in list order.</summary>
    public virtual void Draw(IScene3DDevice device, UI.Camera camera)
    {
        var mesh = DrawnMesh;
        if (mesh == null)
        {
            return;
        }

        var model = Transform.LocalToWorldMatrix;
        for (var i = 0; i < sharedMaterials.Length; i++)
        {
            device.DrawMesh(mesh, model, sharedMaterials[i]);
        }
    }

    protected internal override void OnEnable() => Scene3DSystem.For(Engine).Add(this);

    protected internal override void OnDisable() => Scene3DSystem.For(Engine).Remove(this);
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/>.</summary>
public class MeshRenderer : Renderer
{
    private MeshFilter? filter;

    public override Mesh? DrawnMesh => (filter != null && filter.IsAlive ? filter : filter = GetComponent<MeshFilter>())?.SharedMesh;
}

/// <summary>A renderer that holds its own mesh; the bones of the authored models are not animated here.</summary>
public class SkinnedMeshRenderer : Renderer
{
    private Mesh? mesh;

    [System.Text.Json.Serialization.JsonIgnore]
    public Mesh? SharedMesh
    {
        get => mesh ??= PrimitiveMeshes.Shared(Primitive, PrimitiveSize);
        set => mesh = value;
    }

    public PrimitiveType Primitive { get; set; }

    public Vector3 PrimitiveSize { get; set; } = Vector3.One;

    public override Mesh? DrawnMesh => SharedMesh;
}
