/*
 * Implements the controller and its inner actor in one object over a real scene model, so calls
 * through either interface reach the same instance and the same two lists. Only the GameObject
 * overloads of AddEffect and RemoveEffect record; the overloads taking ids, and the animation,
 * move and turn calls, leave the lists alone. A test passes the double to the code it exercises,
 * then reads Added and Removed in call order.
 */
using System.Collections;
using System.Numerics;
using com.brenmoor.Common;
using Tarnwick.Engine;

namespace Tarnwick.Game.Tests.Presentation3D;

/// <summary>An actor with a model node and points, recording what the segments hand it; it hides through the effect service.</summary>
public sealed class ActorDouble : GuidObject, IActorController, IActor
{
    private readonly EffectManager _effects;

    public ActorDouble(ulong guid, EffectManager effects, GameObject model)
        : base(guid)
    {
        _effects = effects;
        Model = model;
        // Changes the caller's model, which gains a ModelHelper here; its points are not filled in
        // by this class.
        ModelHelper = model.AddComponent<ModelHelper>();
    }

    public GameObject Model { get; }

    public List<GameObject> Added { get; } = new();

    public List<(GameObject Effect, bool Fade)> Removed { get; } = new();

    /// <summary>
    /// Returns itself, so the Transform and ModelHelper reached through IActor are the ones below.
    /// </summary>
    public IActor? IActor => this;

    public ModelHelper? ModelHelper { get; }

    public Transform? Transform => Model.Transform;

    public void AddEffect(GameObject effect) => Added.Add(effect);

    public void RemoveEffect(GameObject effect, bool isFadeOut)
    {
        // Recorded before the effect service is called, so the entry exists even if hiding throws.
        // Added is not trimmed: it stays a history of what was handed in, not a list of what is
        // showing.
        Removed.Add((effect, isFadeOut));
        _effects.HideEffect(effect, isFadeOut);
    }

    /// <summary>
    /// A direct call with a BodyPoint binds to this overload, since the exact type beats the
    /// conversion to Enum. It searches from the model's transform, while the Enum overload returns
    /// null for whatever it is given.
    /// </summary>
    public Transform? GetModelPointTransform(BodyPoint bodyPoint) => TransformHelper.GetBodyPointTransform(Model.Transform, bodyPoint);

    // What the segments never ask: no-ops.
    public bool Active => Model.ActiveSelf;

    public float Speed { get; set; }

    /// <summary>
    /// The yield break makes this an iterator that is finished on its first step; the model exists
    /// from construction, so there is nothing to load.
    /// </summary>
    public IEnumerator InstantiateAsync(bool isShow, TemplatePoolManager? templatePoolManager, TemplatePoolManager.TemplatePriority priority)
    {
        yield break;
    }

    public void Show(bool isShow) => Model.SetActive(isShow);

    public void InitModelComponents()
    {
    }

    public void EnableGravity(bool enable)
    {
    }

    public void EnableCollider(bool enable)
    {
    }

    public void EnableTrigger(bool enable, Action<PhysicsRaycastHitHelper>? clickAction)
    {
    }

    public Transform? GetModelPointTransform(Enum modelPointEnumName) => null;

    public void SetLayer(int layer)
    {
    }

    public void PlayAnimation(AnimationId animationId, bool isPlayEffect, bool isWaitPlay)
    {
    }

    public void StopPlayAnimation(AnimationId animationId, bool isFadeOut)
    {
    }

    /// <summary>
    /// Answers at once, inside the call, with a length of 0, so a caller that goes on from the
    /// callback isn't left waiting.
    /// </summary>
    public void GetAnimationLength(AnimationId animationId, Action<float> action) => action(0f);

    public bool IsPlayingAnimation() => false;

    public bool IsPlayingAnimation(AnimationId animationId) => false;

    public void PlayOrStopAnimationAudio(AnimationId animationId, bool isPlay)
    {
    }

    public void AddEffect(IEnumerable<int>? effectIds)
    {
    }

    public void AddEffect(int effectId)
    {
    }

    public void RemoveEffect(IEnumerable<int>? effectIds, bool isFadeOut)
    {
    }

    public void RemoveEffect(int effectId, bool isFadeOut)
    {
    }

    public void RemoveAllEffectsWithId(bool isFadeOut)
    {
    }

    public void RemoveAllEffect(bool isFadeOut)
    {
    }

    public void DestroyEffect(GameObject? effect, bool isFadeOut)
    {
    }

    /// <summary>
    /// Drops endAction without calling it, as do the other Move, EndMove and StartMove; a test must
    /// not wait for a move to end on this double.
    /// </summary>
    public void Move(IReadOnlyList<Vector3>? wayPoints, bool isUniform, MoveSpeedType moveSpeedType, float moveSpeedParam,
        BendrelInterpolation bendrelInterpolation, float bendrelBias, bool isRefreshToAimedTarget,
        Vector3 aimedTargetPosition, Transform? aimedTargetTransform, Vector3 offset, Action? endAction)
    {
    }

    public void Move(BendrelSpline? wayBendrelSpline, bool isUniform, MoveSpeedType moveSpeedType, float moveSpeedParam,
        BendrelInterpolation bendrelInterpolation, bool isRefreshToAimedTarget,
        Vector3 aimedTargetPosition, Transform? aimedTargetTransform, Vector3 offset, Action? endAction)
    {
    }

    public void EndMove(bool isDestroySpline, Action? endAction)
    {
    }

    public void StartMove(BendrelSpline? wayBendrelSpline, bool isUniform, MoveSpeedType moveSpeedType, float moveSpeedParam, Action? endAction)
    {
    }

    public void SlowDownMoveSpeed(float slowTime)
    {
    }

    public void Rotate(Vector3 rotateEulerAngle, float turningTimeInSeconds, bool isTurret)
    {
    }

    public void RotateTo(Quaternion toRotation, float turningTimeInSeconds, bool isTurret)
    {
    }

    public void LookAt(Transform? aimedTransform, bool isTurret)
    {
    }

    public void KeepRotation(Quaternion rotation, bool isTurret)
    {
    }
}
