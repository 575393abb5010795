using System.Numerics;
using Tarnwick.Engine;

namespace com.brenmoor.Common;

/// <summary>Plays effect segments by effect id, by path or by row, and ticks them every frame.</summary>
public sealed class EffectSegmentManager
{
    private readonly List<EffectSegment> _segments = new();

    /// <summary>The effect service the segments take their instances from; the shared one when unset.</summary>
    public EffectManager? Effects { get; set; }

    /// <summary>The actor registry the segments look their actors up in; the shared one when unset.</summary>
    public ActorObjectManager? Actors { get; set; }

    /// <summary>The effect rows by id; the loaded tables when unset.</summary>
    public Func<int, TableTemplateEffect?>? Rows { get; set; }

    /// <summary>The segments that play, delay, emit or show, in the order they were played.</summary>
    public IReadOnlyList<EffectSegment> Segments => _segments;

    public EffectSegment Play(EffectSegment effectSegment)
    {
        var segment = new EffectSegment { Effects = Effects, Actors = Actors, Owner = this };
        _segments.Add(segment);
        if (effectSegment.EffectDatabaseValue?.ShallowCopy() is not EffectDatabase row || string.IsNullOrEmpty(row.EffectResourcePath))
        {
            LogManager.LogError("无效特效");
            return segment;
        }

        segment.EffectDatabaseValue = row;
        segment.SourceActorGuid = effectSegment.SourceActorGuid;
        segment.ParentTransform = effectSegment.ParentTransform;
        segment.Play(effectSegment.ParentTransform);
        return segment;
    }

    public void PlayWorldEffect(string? path, Vector3 postion, Vector3 rotationEulerAngle, Vector3 bornScale, ulong sourceActorGuid)
    {
        if (string.IsNullOrEmpty(path))
        {
            return;
        }

        var row = new EffectDatabase { EffectResourcePath = path, EffectType = EffectType.BornInWorld, PositionOffset = postion,
            RotationEulerAngle = rotationEulerAngle, EffectScale = bornScale };
        Play(Template(row, (Effects ?? ManagerMediator.EffectManager)?.RootTransform, sourceActorGuid));
    }

    public EffectSegment? PlayWorldEffect(int effectID, Vector3 postion, Vector3 rotationEulerAngle, ulong sourceActorGuid)
    {
        if (RowOf(effectID) is not { } row)
        {
            return null;
        }

        row.EffectType = EffectType.BornInWorld;
        row.PositionOffset = postion;
        row.RotationEulerAngle = rotationEulerAngle;
        row.EffectScale = Vector3.One;
        var parent = row.IsUIEffect ? UIModel.Instance?.GetCanvas(SortingLayerType.Default)?.Transform : (Effects ?? ManagerMediator.EffectManager)?.RootTransform;
        return Play(Template(row, parent, sourceActorGuid));
    }

    public EffectSegment? PlayEffect(string? path, Transform? parent, EffectType effectType, Vector3 rotationEulerAngle, Vector3 bornScale, ulong sourceActorGuid)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }

        var row = new EffectDatabase { EffectResourcePath = path, EffectType = effectType, RotationEulerAngle = rotationEulerAngle, EffectScale = bornScale };
        return Play(Template(row, parent, sourceActorGuid));
    }

    public EffectSegment? PlayEffect(int effectID, Transform? parent, ulong sourceActorGuid)
    {
        if (parent == null)
        {
            return null;
        }

        return RowOf(effectID) is { } row ? Play(Template(row, parent, sourceActorGuid)) : null;
    }

    public EffectSegment? PlayEffect(EffectDatabase? effectDatabase, Transform? parent, ulong sourceActorGuid) =>
        parent == null || effectDatabase == null ? null : Play(Template(effectDatabase, parent, sourceActorGuid));

    /// <summary>Ticks every segment (those added meanwhile wait for the next frame), then lets go of the stopped, idle ones.</summary>
    public void Tick(float deltaTimeInSecond)
    {
        var count = _segments.Count;
        for (var i = 0; i < count && i < _segments.Count; i++)
        {
            _segments[i].Tick(deltaTimeInSecond);
        }

        _segments.RemoveAll(static s => s.IsIdle);
    }

    internal void Track(EffectSegment segment)
    {
        if (!_segments.Contains(segment))
        {
            _segments.Add(segment);
        }
    }

    private static EffectSegment Template(EffectDatabase row, Transform? parent, ulong guid) =>
        new() { EffectDatabaseValue = row, ParentTransform = parent, SourceActorGuid = guid };

    // A copy of the id's row; an id without one logs "无效特效" and plays nothing.
    private EffectDatabase? RowOf(int effectID)
    {
        var row = Rows != null ? Rows(effectID) : DataManager.Current?.GetTableData<TableTemplateEffect>(effectID);
        if (row?.EffectDatabaseValue.DeepCopy() is EffectDatabase copy && !string.IsNullOrEmpty(copy.EffectResourcePath))
        {
            return copy;
        }

        LogManager.LogError("无效特效");
        return null;
    }
}
