using Tarnwick.Engine;
using Tarnwick.Engine.IoC;
using Tarnwick.Engine.Scene3D;
using Camera = Tarnwick.Engine.UI.Camera;

namespace com.brenmoor.Common;

/// <summary>Makes the 3D collider of its object a click target: a tap whose ray meets it dispatches <see cref="ClickSignal"/>.</summary>
public sealed class PhysicsRaycastHitHelper : Behaviour
{
    public const string TriggerTag = "ColliderTrigger";

    public Signal<PhysicsRaycastHitHelper> ClickSignal { get; } = new();

    /// <summary>Switches the target on (tagged, its collider an enabled trigger, the action listening) or off.</summary>
    public void EnableTrigger(bool isEnable, Action<PhysicsRaycastHitHelper>? clickAction)
    {
        ClickSignal.RemoveAllListeners();
        if (isEnable && clickAction != null)
        {
            ClickSignal.AddListener(clickAction);
        }

        GameObject.Tag = isEnable ? TriggerTag : "Untagged";
        if (GameObject.GetComponent<BoxCollider3D>() is not { } collider)
        {
            LogManager.LogError("没有Collider组件，不接受射线投射");
            return;
        }

        collider.Enabled = isEnable;
        collider.IsTrigger = isEnable;
    }

    public void OnClick() => ClickSignal.Dispatch(this);

    /// <summary>
    /// The tap on a 3D collider: the ray from the camera through the screen point meets the nearest enabled box
    /// (triggers too, every layer but 2); a tagged one with this helper is clicked.
    /// </summary>
    public static bool TryClick(EngineCore engine, Camera? camera, System.Numerics.Vector2 screenPosition)
    {
        if (camera == null || !camera.IsAlive)
        {
            return false;
        }

        var ray = camera.ScreenPointToRay(screenPosition);
        if (!Physics3D.For(engine).Raycast(ray, out var hit, float.PositiveInfinity, ~(1 << 2), true))
        {
            return false;
        }

        var go = hit.Collider.GameObject;
        if (!string.Equals(go.Tag, TriggerTag, StringComparison.Ordinal) || go.GetComponent<PhysicsRaycastHitHelper>() is not { } helper)
        {
            return false;
        }

        helper.OnClick();
        return true;
    }
}
