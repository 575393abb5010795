using Tarnwick.Engine;
using Tarnwick.Engine.UI;

namespace com.brenmoor.Common;

/// <summary>Sits on every scene camera that a scene shows; it takes its object's camera when created and changes nothing on it.</summary>
public sealed class CameraFieldOfViewLimit : Behaviour
{
    private Camera? _camera;

    public Camera? Camera => _camera;

    protected override void OnCreate() => _camera = GameObject.GetComponent<Camera>();
}
