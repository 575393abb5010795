/*
 * Passes play, tick and stop calls on to a list of effect segments, which hold the playback state
 * themselves. Those three calls run through ForEach, which does nothing when an override of
 * IsValid returns false; the preload routines, PreloadHide and IsPlaying skip that check.
 */
using System.Collections;
using Tarnwick.Engine;

namespace com.brenmoor.Common;

/// <summary>The authored segments of one effect, ticked and played together by the component that holds them.</summary>
[Serializable]
public class EffectObjects : ICopyInterface
{
    public List<EffectSegment> EffectSegments = new();

    public virtual object ShallowCopy() => MemberwiseClone();

    public virtual object DeepCopy()
    {
        var copy = (EffectObjects)MemberwiseClone();
        // MemberwiseClone copies the list reference, so without this new list the copy and its
        // source would drive the same segments.
        copy.EffectSegments = EffectSegments.Select(s => (EffectSegment)s.DeepCopy()).ToList();
        return copy;
    }

    public virtual bool IsValid() => true;

    public virtual void Tick(float deltaTimeInSecond) => ForEach(s => s.Tick(deltaTimeInSecond));

    public virtual void Play(Transform? trans) => ForEach(s => s.Play(trans));

    public virtual void Stop(bool isFadeOut) => ForEach(s => s.Stop(isFadeOut));

    public bool IsPlaying() => EffectSegments.Exists(static s => s.IsPlaying);

    public IEnumerator PreloadAsync()
    {
        foreach (var s in EffectSegments.ToArray())
        {
            yield return s.PreloadAsync();
        }
    }

    public IEnumerator PreloadShowAsync()
    {
        foreach (var s in EffectSegments.ToArray())
        {
            yield return s.PreloadShowAsync();
        }
    }

    public void PreloadHide() => EffectSegments.ForEach(static s => s.PreloadHide());

    private void ForEach(Action<EffectSegment> action)
    {
        if (!IsValid())
        {
            return;
        }

        // Segments appended by an action wait for the next call; the second bound keeps the index
        // valid if an action shortens the list.
        var count = EffectSegments.Count;
        for (var i = 0; i < count && i < EffectSegments.Count; i++)
        {
            action(EffectSegments[i]);
        }
    }
}
