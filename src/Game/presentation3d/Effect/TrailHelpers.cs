using Tarnwick.Engine;
using Tarnwick.Engine.Scene3D;

namespace com.brenmoor.Common;

/// <summary>Keeps a pooled copy's trail from streaking across its jump: the trail is cleared at creation and at each deactivation.</summary>
public sealed class TrailHelper : Behaviour
{
    private TrailRenderer? _traiObj;
    private TrailRenderer? _tempTraiObj;

    protected override void OnCreate()
    {
        _traiObj = GameObject.GetComponent<TrailRenderer>();
        _tempTraiObj = _traiObj;
        _traiObj?.Clear();
    }

    protected override void OnEnable() => _traiObj = _tempTraiObj;

    protected override void OnDisable()
    {
        if (_traiObj is { IsAlive: true } trail)
        {
            trail.Clear();
        }
    }
}

/// <summary>Clears its object's trail at each deactivation; says so when the object has none.</summary>
public sealed class TrailRendererHelper : Behaviour
{
    protected override void OnDisable()
    {
        if (GameObject.GetComponent<TrailRenderer>() is { } trail)
        {
            trail.Clear();
        }
        else
        {
            LogManager.LogError("trailRenderer == null");
        }
    }
}
