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
        ModelHelper = model.AddComponent<ModelHelper>();
    }

    public GameObject Model { get; }

    public List<GameObject> Added { get; } = new();

    public List<(GameObject Effect, bool Fade)> Removed { get; } = new();

    public IActor? IActor => this;

    public ModelHelper? ModelHelper { get; }

    public Transform? Transform => Model.Transform;

    public void AddEffect(GameObject effect) => Added.Add(effect);

    public void RemoveEffect(GameObject effect, bool isFadeOut)
    {
        Removed.Add((effect, isFadeOut));
        _effects.HideEffect(effect, isFadeOut);
    }

    public Transform? GetModelPointTransform(BodyPoint bodyPoint) => TransformHelper.GetBodyPointTransform(Model.Transform, bodyPoint);
}
