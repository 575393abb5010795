using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Engine.Scene3D;

namespace com.brenmoor.Common;

/// <summary>A tank's controller: turret turns, the track that scrolls with the speed, and the body texture.</summary>
public class TankActorController : ActorController
{
    public const string TrackSpeedProperty = "Speed";

    private readonly TankActor _tank;
    private string? _baseTexturePath;

    public TankActorController(ulong guid, TankActor actor)
        : base(guid, actor)
    {
        _tank = actor;
    }

    public TankActor TankActor => _tank;

    /// <summary>The body texture path last chosen; none on a new controller.</summary>
    public string? BaseTexturePath => _baseTexturePath;

    /// <summary>Where the track's scroll rate comes from; the client game configuration unless set.</summary>
    public Func<float> TrackRateSource { get; set; } =
        static () => DataManager.Current?.ConfigManager.ClientGameConfig.TankSpeedShaderValueRate ?? 0f;

    public override void InitModelComponents()
    {
        base.InitModelComponents();
        var points = _tank.ModelHelper?.ModelPointDict;
        if (points != null && points.TryGetValue(nameof(BodyPoint.Part_Turret), out var turret) && EngineObject.Alive(turret))
        {
            _tank.TurretTransform = turret;
        }

        if (points != null && points.TryGetValue(nameof(BodyPoint.Part_Base), out var baseNode) && EngineObject.Alive(baseNode))
        {
            _tank.BaseSceneobj = baseNode!.GameObject;
        }

        SetTuZhuang();
    }

    public override void Tick(float deltaTimeInSecond)
    {
        base.Tick(deltaTimeInSecond);
        if (_tank.TurretTransform != null)
        {
            _tank.TurretRotateInfo?.TickTurnRotation(_tank.TurretTransform, deltaTimeInSecond);
        }
    }

    public override void Destroy()
    {
        if (_tank.Transform == null)
        {
            return;
        }

        Step(() => Speed = 0f);
        Step(ResetTurret);
        base.Destroy();
    }

    public override void Show(bool isShow)
    {
        base.Show(isShow);
        if (_tank.BaseSceneobj != null)
        {
            SceneObjectHelper.SetActiveSilent(_tank.BaseSceneobj, isShow);
        }
    }

    public void SetTankActivite(bool flag)
    {
        if (_tank.BaseSceneobj == null)
        {
            LogManager.LogWarning("BaseSceneobj == null");
            return;
        }

        _tank.BaseSceneobj.SetActive(flag);
    }

    public bool GetTankActiviteState() => _tank.BaseSceneobj != null && _tank.BaseSceneobj.ActiveInHierarchy;

    /// <summary>
    /// Chooses the body texture: the death texture when dead, else the model's base texture. A real paint id
    /// keeps the path chosen before, and takes the base texture when there is none yet or it was the death texture.
    /// </summary>
    public void SetTuZhuang()
    {
        var copy = _tank.Transform?.GameObject;
        if (copy == null)
        {
            return;
        }

        var painted = _tank.TuZhuangData?.IsPainted == true;
        var helper = SceneObjectHelper.TouchComponent<TuZhuangHelper>(copy);
        if (_tank.IsDead)
        {
            _baseTexturePath = PathUtils.TankDeathTextureResourcePath;
        }
        else if (!painted || _baseTexturePath == null || _baseTexturePath == PathUtils.TankDeathTextureResourcePath)
        {
            var row = _tank.ModelTemplate;
            _baseTexturePath = row == null ? null : PathUtils.CombinePath(PathUtils.TankTextureResourcePath, row.BaseTexturePath);
        }

        if (helper == null || _baseTexturePath == null || _tank.ModelHelper?.BaseRenderers is not { } renderers)
        {
            return;
        }

        foreach (var r in renderers)
        {
            helper.ChangeTuZhuang(r, _baseTexturePath);
        }
    }

    public void ResetTurret()
    {
        if (_tank.TurretTransform != null)
        {
            _tank.TurretTransform.LocalEulerAngles = TankActor.DefaultTurretLocalEulerAngle;
        }
    }

    /// <summary>The tank dies: the death animation (when one is given) with its effects, waited, and the death texture.</summary>
    public void PlayDying(AnimationId animationId = (AnimationId)(-1))
    {
        _tank.IsDead = true;
        if ((int)animationId != -1)
        {
            PlayAnimation(animationId, true, true);
        }

        SetTuZhuang();
    }

    public void StopPlayDying()
    {
        if (!_tank.IsDead)
        {
            return;
        }

        _tank.IsDead = false;
        ResetAllAnimations();
        SetTuZhuang();
    }

    public override float Speed
    {
        get => base.Speed;
        set
        {
            if (value <= 0f && base.Speed > 0f)
            {
                PlayAnimation(AnimationId.Stop, true, true);
            }

            base.Speed = value;
            PlayTrackUVAnimation(value * TrackRateSource());
        }
    }

    /// <summary>
    /// Scrolls the track texture: the track renderer's own material's "Speed" becomes −speed. The own copy keeps other
    /// tanks of the same model still; the copy's other renderers drawn with the same track material take that copy
    /// too, so both tracks of this tank run together.
    /// </summary>
    public void PlayTrackUVAnimation(float speed)
    {
        if (_tank.ModelHelper?.TrackRenderer is not { } track || track.SharedMaterial is not { } shared)
        {
            return;
        }

        var own = track.Material!;
        if (!ReferenceEquals(own, shared) && _tank.Transform is { } copy)
        {
            foreach (var renderer in copy.GameObject.GetComponentsInChildren<Renderer>(true))
            {
                if (!ReferenceEquals(renderer, track) && ReferenceEquals(renderer.SharedMaterial, shared))
                {
                    renderer.SharedMaterial = own;
                }
            }
        }

        own.SetFloat(TrackSpeedProperty, -speed);
    }

    public override void StopRotate()
    {
        base.StopRotate();
        if (_tank.TurretTransform != null)
        {
            _tank.TurretRotateInfo?.Reset();
        }
    }

    public override void Rotate(Vector3 rotateEulerAngle, float turningTimeInSeconds, bool isTurret)
    {
        if (isTurret)
        {
            Rotate(_tank.TurretRotateInfo, _tank.TurretTransform, rotateEulerAngle, turningTimeInSeconds);
        }
        else
        {
            base.Rotate(rotateEulerAngle, turningTimeInSeconds, false);
        }
    }

    public override void RotateTo(Quaternion toRotation, float turningTimeInSeconds, bool isTurret)
    {
        if (isTurret)
        {
            RotateTo(_tank.TurretRotateInfo, _tank.TurretTransform, toRotation, turningTimeInSeconds);
        }
        else
        {
            base.RotateTo(toRotation, turningTimeInSeconds, false);
        }
    }

    public override void LookAt(Transform? aimedTransform, bool isTurret)
    {
        if (isTurret)
        {
            LookAt(_tank.TurretRotateInfo, _tank.TurretTransform, aimedTransform);
        }
        else
        {
            base.LookAt(aimedTransform, false);
        }
    }

    public override void KeepRotation(Quaternion rotation, bool isTurret)
    {
        if (isTurret)
        {
            KeepRotation(_tank.TurretRotateInfo, _tank.TurretTransform, rotation);
        }
        else
        {
            base.KeepRotation(rotation, false);
        }
    }
}
