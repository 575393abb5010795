using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Engine.Scene3D;

namespace com.brenmoor.Common;

/// <summary>The data of a model actor: which model, where it is born, its copy and pool, and its running state.</summary>
public class Actor : IActor
{
    /// <summary>An actor of a model row, whose row is looked up now.</summary>
    public Actor(int modelId, Vector3 bornPosition, Quaternion bornRotation, Vector3 bornScale, DataManager? store = null)
        : this(bornPosition, bornRotation, bornScale)
    {
        ModelId = modelId;
        ModelTemplate = modelId == -1 ? null : (store ?? DataManager.Current)?.GetTableData<TableTemplateModel>(modelId);
    }

    /// <summary>An actor of a template path.</summary>
    public Actor(string templateResourcePath, Vector3 bornPosition, Quaternion bornRotation, Vector3 bornScale)
        : this(bornPosition, bornRotation, bornScale)
    {
        TemplateResourcePath = templateResourcePath ?? "";
    }

    /// <summary>An actor on a given pool, which its instantiation takes unchanged.</summary>
    public Actor(TemplatePool templatePool, Vector3 bornPosition, Quaternion bornRotation, Vector3 bornScale)
        : this(bornPosition, bornRotation, bornScale)
    {
        TemplatePool = templatePool;
        IsInstantiated = true;
    }

    private Actor(Vector3 bornPosition, Quaternion bornRotation, Vector3 bornScale)
    {
        BornPosition = bornPosition;
        BornRotation = bornRotation;
        BornScale = bornScale;
    }

    public int ModelId { get; set; } = -1;

    public TableTemplateModel? ModelTemplate { get; set; }

    public string TemplateResourcePath { get; set; } = "";

    public TemplatePool? TemplatePool { get; set; }

    public bool IsInstantiated { get; set; }

    public Transform? Transform { get; set; }

    public Vector3 BornPosition { get; set; }

    public Quaternion BornRotation { get; set; } = Quaternion.Identity;

    public Vector3 BornScale { get; set; } = Vector3.One;

    public RotateInfo? TransformRotateInfo { get; set; } = new(false);

    public ModelHelper? ModelHelper { get; set; }

    public SplineWalker? SplineWalker { get; set; }

    /// <summary>A sound source of the actor's own; nothing sets or reads it.</summary>
    public AudioManager.AudioTypeSource? AudioTypeSource { get; set; }

    /// <summary>A sound source for the actor's actions; nothing sets or reads it.</summary>
    public AudioManager.AudioTypeSource? AudioActionSource { get; set; }

    public GameObject? BaseShadowLoader { get; set; }

    public MeshRenderer? BaseShadowRenderer { get; set; }

    public GameObject? TurretShadowLoader { get; set; }

    public MeshRenderer? TurretShadowRenderer { get; set; }

    public List<GameObject>? Effects { get; set; } = new();

    public Dictionary<int, EffectSegment>? EffectsWithId { get; set; } = new();

    public ModelAlphaRender.AlphaType AlphaType { get; set; } = ModelAlphaRender.AlphaType.None;

    public float Speed { get; set; }
}
