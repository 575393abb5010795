using System.Numerics;
using Tarnwick.Engine;

namespace com.brenmoor.Common;

/// <summary>Keeps its object turned to a target while the target is active.</summary>
public sealed class CameraLookAt : Behaviour
{
    public Transform? _target;

    public void SetTarget(Transform? target) => _target = target;

    protected override void LateStep()
    {
        if (_target is { IsAlive: true } t && t.GameObject.ActiveInHierarchy)
        {
            Transform.Rotation = CameraMath.LookRotation(t.Position - Transform.Position, Vector3.UnitY);
        }
    }
}
