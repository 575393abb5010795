using System.Text.Json.Serialization;
using Tarnwick.Engine;

namespace com.brenmoor.Common;

/// <summary>
/// Ends its node a set time after the node is shown: each activation with a lifetime of 0 or more schedules
/// the end after that many seconds of scaled time, and deactivation cancels it. At the end it calls
/// <see cref="EndAction"/>, or destroys its node when there is none; the node's destruction also calls it.
/// </summary>
public sealed class LifeTimeHelper : Behaviour
{
    public float LifeTimeInSeconds = 2f;

    private Routine? _pending;

    // Made once: every showing schedules the same end.
    private Action? _end;

    /// <summary>What ends the node; none: the node is destroyed.</summary>
    [JsonIgnore]
    public Action? EndAction { get; set; }

    protected override void OnEnable()
    {
        Cancel();
        if (LifeTimeInSeconds >= 0f)
        {
            _pending = Invoke(_end ??= End, LifeTimeInSeconds);
        }
    }

    protected override void OnDisable() => Cancel();

    protected override void OnDestroy() => EndAction?.Invoke();

    private void End()
    {
        _pending = null;
        if (EndAction is { } end)
        {
            end();
        }
        else
        {
            EngineObject.Destroy(GameObject);
        }
    }

    private void Cancel()
    {
        if (_pending != null)
        {
            StopRoutine(_pending);
            _pending = null;
        }
    }
}
