using System.Collections;
using Tarnwick.Engine;
using Tarnwick.Engine.Json;

namespace com.brenmoor.Common;

/// <summary>Effects authored on a template, played on this object's transform and ticked here.</summary>
public sealed class NormalEffectComponent : Behaviour
{
    [StoredField]
    private List<NormalEffectObject> _effectObjects = new();

    private readonly List<NormalEffectObject> _sequencesTemp = new();

    public List<NormalEffectObject> EffectObjects { get => _effectObjects; set => _effectObjects = value; }

    /// <summary>Copies that play beside the authored objects until their segments end.</summary>
    public IReadOnlyList<NormalEffectObject> SequencesTemp => _sequencesTemp;

    protected override void OnCreate()
    {
        foreach (var o in _effectObjects)
        {
            o.SetTransform(Transform);
        }
    }

    protected override void StepFrame() => Tick(Tarnwick.Engine.Time.DeltaTime);

    /// <summary>One frame of every authored object, then of the copies in play (finished copies leave).</summary>
    public void Tick(float deltaTimeInSecond)
    {
        var count = _effectObjects.Count;
        for (var i = 0; i < count && i < _effectObjects.Count; i++)
        {
            _effectObjects[i].Tick(deltaTimeInSecond);
        }

        for (var i = _sequencesTemp.Count - 1; i >= 0; i--)
        {
            if (i >= _sequencesTemp.Count)
            {
                continue;
            }

            if (_sequencesTemp[i].IsPlaying())
            {
                _sequencesTemp[i].Tick(deltaTimeInSecond);
            }
            else
            {
                _sequencesTemp.RemoveAt(i);
            }
        }
    }

    public void PlayAll()
    {
        foreach (var o in _effectObjects.ToArray())
        {
            o.OnActivated();
        }
    }

    public void Play(int index)
    {
        if (index >= 0 && index < _effectObjects.Count)
        {
            _effectObjects[index].Play(Transform);
        }
    }

    /// <summary>With <paramref name="retainPlaying"/>, an object in play keeps running and a copy of it starts.</summary>
    public void Play(bool retainPlaying, int index)
    {
        if (retainPlaying)
        {
            if (index < 0 || index >= _effectObjects.Count)
            {
                return;
            }

            if (_effectObjects[index].IsPlaying())
            {
                var copy = (NormalEffectObject)_effectObjects[index].DeepCopy();
                copy.Play(Transform);
                _sequencesTemp.Add(copy);
                return;
            }
        }

        Play(index);
    }

    public void DelayPlay(float delay, int index) => StartRoutine(DelayPlayRoutine(delay, index));

    private IEnumerator DelayPlayRoutine(float delay, int index)
    {
        yield return new WaitForSeconds(delay);
        Play(index);
    }

    public void Stop(int index)
    {
        if (index >= 0 && index < _effectObjects.Count)
        {
            _effectObjects[index].Stop(true);
        }
    }

    /// <summary>Stops the authored objects; copies end on their own.</summary>
    public void StopAll()
    {
        foreach (var o in _effectObjects)
        {
            o.Stop(true);
        }
    }

    public IEnumerator PreloadAsync()
    {
        foreach (var o in _effectObjects.ToArray())
        {
            yield return o.PreloadAsync();
        }
    }
}
