/*
 * Drives several effect components as one. OnEnable starts SyncOnEnable, which waits a frame and
 * then calls Play; OnDisable cancels that wait and stops the components. Null and destroyed
 * entries are skipped throughout. PreloadAsync is separate from the enable path and is run by the
 * caller.
 */
using System.Collections;
using Tarnwick.Engine;
using Tarnwick.Engine.Json;

namespace com.brenmoor.Common;

/// <summary>Plays a group of effect components together one frame after each activation, and stops them when it goes.</summary>
public sealed class NormalEffectArrayComponent : Behaviour
{
    [StoredField]
    private NormalEffectComponent?[] _effectObjects = Array.Empty<NormalEffectComponent?>();

    private Routine? _syncOnEnable;

    public NormalEffectComponent?[] EffectObjects { get => _effectObjects; set => _effectObjects = value; }

    protected override void OnEnable()
    {
        // Drops a play still waiting from an earlier enable, so that only one is pending.
        StopRoutine(_syncOnEnable);
        _syncOnEnable = StartRoutine(SyncOnEnable());
    }

    private IEnumerator SyncOnEnable()
    {
        if (_effectObjects == null || _effectObjects.Length == 0)
        {
            yield break;
        }

        yield return null;
        Play();
    }

    protected override void OnDisable()
    {
        // A disable during the one-frame wait means the effects are not started by that
        // activation.
        StopRoutine(_syncOnEnable);
        _syncOnEnable = null;
        foreach (var c in _effectObjects ?? Array.Empty<NormalEffectComponent?>())
        {
            if (c != null && c.IsAlive)
            {
                c.StopAll();
            }
        }
    }

    public void Play()
    {
        foreach (var c in _effectObjects ?? Array.Empty<NormalEffectComponent?>())
        {
            if (c != null && c.IsAlive)
            {
                c.PlayAll();
            }
        }
    }

    public IEnumerator PreloadAsync()
    {
        foreach (var c in _effectObjects ?? Array.Empty<NormalEffectComponent?>())
        {
            if (c != null && c.IsAlive)
            {
                // Waits for one component's preload before the next begins.
                yield return c.PreloadAsync();
            }
        }
    }
}
