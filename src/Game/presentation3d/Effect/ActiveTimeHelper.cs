using System.Collections;
using Tarnwick.Engine;

namespace com.brenmoor.Common;

/// <summary>
/// On each activation sets its target's active flag to <see cref="InitStateIsActive"/> and flips it back after
/// <see cref="ActiveTimeInSeconds"/> of scaled time. The switch-back runs on the entrance root, so it still comes
/// when the helper hides its own object (and showing it again is not taken for a new activation); a new
/// activation replaces the pending one.
/// </summary>
public sealed class ActiveTimeHelper : Behaviour
{
    public float ActiveTimeInSeconds = 2f;

    public bool InitStateIsActive;

    public GameObject? TargetObject;

    private Routine? _pending;

    private bool _switchingBack;

    private GameObject Target => TargetObject is { IsAlive: true } t ? t : GameObject;

    protected override void OnEnable()
    {
        if (_switchingBack)
        {
            // Its own switch-back showing its object is no new activation.
            return;
        }

        _pending?.Stop();
        _pending = null;
        SceneObjectHelper.SetActiveSilent(Target, InitStateIsActive);
        _pending = ContextEntranceUtils.StaticStartRoutine(SwitchBack());
    }

    protected override void OnDestroy()
    {
        _pending?.Stop();
        _pending = null;
    }

    public void InvoeEndAction()
    {
        _switchingBack = true;
        try
        {
            SceneObjectHelper.SetActiveSilent(Target, !InitStateIsActive);
        }
        finally
        {
            _switchingBack = false;
        }
    }

    private IEnumerator SwitchBack()
    {
        yield return new WaitForSeconds(ActiveTimeInSeconds);
        _pending = null;
        if (IsAlive)
        {
            InvoeEndAction();
        }
    }
}
