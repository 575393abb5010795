using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Engine.Json;
using Tarnwick.Engine.Scene3D;

namespace com.brenmoor.Common;

/// <summary>
/// The authored parts of a model template: bodies, colliders, animation player, renderers, named
/// attachment points, shadow sizes and muzzle height. The actor that copies the model sets <see cref="ModelId"/>.
/// </summary>
public sealed class ModelHelper : Behaviour
{
    public int ModelId = -1;

    [StoredField]
    private List<Rigidbody3D> _rigidbodys = new();

    [StoredField]
    private List<BoxCollider3D> _colliders = new();

    /// <summary>The model's clips and their effects.</summary>
    [StoredField]
    private UDFAnimationBase? _udfAnimation;

    [StoredField]
    private TransformPointDataSerializableDictionary _modelPointDict = new();

    [StoredField]
    private List<Transform> _gasVentModelPoints = new();

    [StoredField]
    private List<Transform> _bulletBornModelPoints = new();

    [StoredField]
    private List<SkinnedMeshRenderer> _baseRenderers = new();

    [StoredField]
    private SkinnedMeshRenderer? _trackRenderer;

    [StoredField]
    private Vector3 _baseShadowSize = Vector3.One;

    [StoredField]
    private Vector3 _turretShadowSize = Vector3.One;

    [StoredField]
    private float _muzzleY;

    public List<Rigidbody3D> Rigidbodys { get => _rigidbodys; set => _rigidbodys = value; }

    public List<BoxCollider3D> Colliders { get => _colliders; set => _colliders = value; }

    public UDFAnimationBase? UDFAnimation { get => _udfAnimation; set => _udfAnimation = value; }

    public TransformPointDataSerializableDictionary ModelPointDict { get => _modelPointDict; set => _modelPointDict = value; }

    public List<Transform> GasVentModelPoints { get => _gasVentModelPoints; set => _gasVentModelPoints = value; }

    public List<Transform> BulletBornModelPoints { get => _bulletBornModelPoints; set => _bulletBornModelPoints = value; }

    public List<SkinnedMeshRenderer> BaseRenderers { get => _baseRenderers; set => _baseRenderers = value; }

    public SkinnedMeshRenderer? TrackRenderer { get => _trackRenderer; set => _trackRenderer = value; }

    public Vector3 BaseShadowSize { get => _baseShadowSize; set => _baseShadowSize = value; }

    public Vector3 TurretShadowSize { get => _turretShadowSize; set => _turretShadowSize = value; }

    public float MuzzleY { get => _muzzleY; set => _muzzleY = value; }

    /// <summary>The point named like the member; the model's own transform for an undefined value or a missing point.</summary>
    public Transform GetBodyPointTransform(BodyPoint bodyPoint) => PointOrSelf(Enum.IsDefined(bodyPoint) ? bodyPoint.ToString() : null);

    public Transform GetHitPointTransform(HitPoint hitPoint) => PointOrSelf(Enum.IsDefined(hitPoint) ? hitPoint.ToString() : null);

    private Transform PointOrSelf(string? name) =>
        name != null && _modelPointDict != null && _modelPointDict.TryGetValue(name, out var t) && t != null && t.IsAlive ? t : Transform;
}
