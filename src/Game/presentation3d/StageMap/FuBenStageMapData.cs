/*
 * Stores stage-map layouts in two forms and can fill the second from a laid-out scene hierarchy.
 * There, SetBackground takes the sprites and size, and each call of
 * SetFuBenStageToolsDataBySceneObject appends one record to StageDatas. Background sprites are
 * held as strings; the sprite properties parse them on first read and cache the result. Both forms
 * rely on FuBenStageMapNames for parsing, naming, indexed reads and zeroing, so a change there
 * alters both.
 */
using System.Numerics;

namespace com.brenmoor.Common;

/// <summary>The smaller form of a stage-map layout: a background and the screen positions of each stage's points.</summary>
public class FuBenStageMapData : JsonData
{
    /// <summary>
    /// Doubles as the fallback for a name that gives no sprite id and for a node without an image
    /// or sprite.
    /// </summary>
    public const SpriteId InvalidSpriteId = (SpriteId)(-1);

    public string _backgroundSpriteIdString = ((int)InvalidSpriteId).ToString(System.Globalization.CultureInfo.InvariantCulture);
    public Vector2 BackgroundSize;
    public List<FuBenStageData> StageDatas = new();

    /// <summary>
    /// Null means the string is not parsed yet. Once filled, this cache wins over the string, so
    /// change the sprite through BackgroundSpriteId, which updates both.
    /// </summary>
    [NonSerialized]
    private SpriteId? _backgroundSpriteId;

    /// <summary>
    /// The values are indexes into ScreenPosition, so renumbering them changes which stored point
    /// each name reads.
    /// </summary>
    public enum PointType
    {
        Main = 0,
        Box = 1,
    }

    public SpriteId BackgroundSpriteId
    {
        get => _backgroundSpriteId ??= FuBenStageMapNames.Parse(_backgroundSpriteIdString);
        set
        {
            _backgroundSpriteId = value;
            _backgroundSpriteIdString = FuBenStageMapNames.NameOf(value);
        }
    }

    /// <summary>
    /// Zeroes positions in place: the stages, their count and the background stay, and null entries
    /// are skipped.
    /// </summary>
    public void Clear()
    {
        foreach (var stage in StageDatas)
        {
            stage?.Clear();
        }
    }

    [Serializable]
    public sealed class FuBenStageData
    {
        public List<Vector2> ScreenPosition = new() { Vector2.Zero, Vector2.Zero };

        public void Clear() => FuBenStageMapNames.Zero(ScreenPosition);

        public Vector2 GetScreenPosition(PointType pointType) => FuBenStageMapNames.At(ScreenPosition, (int)pointType);
    }
}

/// <summary>The form a layout tool writes from a laid-out UI hierarchy (every configuration entry named "FuBen...").</summary>
public class FuBenStageMapToolsData : JsonData
{
    public string _downBackgroundSpriteIdString = "";
    public string _upBackgroundSpriteIdString = "";
    public Vector2 BackgroundSize;
    public List<FuBenStageToolsData> StageDatas = new();

    [NonSerialized]
    private SpriteId? _down;

    [NonSerialized]
    private SpriteId? _up;

    public enum PointType
    {
        Main = 0,
        Box = 1,
    }

    public SpriteId DownBackgroundSpriteId
    {
        get => _down ??= FuBenStageMapNames.Parse(_downBackgroundSpriteIdString);
        set
        {
            _down = value;
            _downBackgroundSpriteIdString = FuBenStageMapNames.NameOf(value);
        }
    }

    public SpriteId UpBackgroundSpriteId
    {
        get => _up ??= FuBenStageMapNames.Parse(_upBackgroundSpriteIdString);
        set
        {
            _up = value;
            _upBackgroundSpriteIdString = FuBenStageMapNames.NameOf(value);
        }
    }

    /// <summary>
    /// Drops the records themselves, unlike Clear in the smaller form, which keeps them. Call it
    /// before reading the same stages again, since reading only appends.
    /// </summary>
    public void ClearStageDatas() => StageDatas.Clear();

    /// <summary>Takes the two backgrounds' sprites and the lower one's size from the layout.</summary>
    public void SetBackground(Tarnwick.Engine.GameObject? layout)
    {
        if (layout == null)
        {
            LogManager.LogError("no layout to take the background from");
            return;
        }

        // Both sprites are replaced before the rectangle is checked. A missing node gives
        // InvalidSpriteId, not a failure.
        DownBackgroundSpriteId = FuBenStageMapNames.SpriteOf(layout.Transform.Find("DownBackground/1"));
        UpBackgroundSpriteId = FuBenStageMapNames.SpriteOf(layout.Transform.Find("UpBackground/1"));
        // The pattern fails both for a missing node and for a plain Transform; BackgroundSize then
        // keeps its earlier value.
        if (layout.Transform.Find("DownBackground") is Tarnwick.Engine.UI.RectTransform rect)
        {
            BackgroundSize = rect.SizeDelta;
        }
        else
        {
            LogManager.LogError("the layout ", layout.Name, " has no DownBackground rectangle");
        }
    }

    /// <summary>Adds one stage read from its scene object: main and box positions, and each arrow's pose and sprite.</summary>
    public void SetFuBenStageToolsDataBySceneObject(Tarnwick.Engine.GameObject? stage)
    {
        if (stage == null)
        {
            LogManager.LogError("no stage object to read");
            return;
        }

        var t = stage.Transform;
        var arrows = t.Find("JianTou");
        var record = new FuBenStageToolsData();
        // Must run before the arrow loop, which writes JianTouPosition by index. Without a JianTou
        // node the count is 0, leaving the arrow lists empty instead of holding their two starting
        // entries.
        record.Init(arrows?.ChildCount ?? 0);
        // Child positions are local to the stage, so the stage's own offset is added to each. With
        // the stage at (100, 50) and Background at (10, -5), the main point is (110, 45). A
        // missing child counts as (0, 0), leaving the stage's own position.
        var here = new Vector2(t.LocalPosition.X, t.LocalPosition.Y);
        record.ScreenPosition[(int)PointType.Main] = here + Local(t.Find("Background"));
        record.ScreenPosition[(int)PointType.Box] = here + Local(t.Find("Box"));
        if (arrows != null)
        {
            var ids = new List<SpriteId>();
            for (var i = 0; i < arrows.ChildCount; i++)
            {
                var child = arrows.GetChild(i);
                record.JianTouPosition[i] = new TransformHelper.TransformData(child);
                ids.Add(FuBenStageMapNames.SpriteOf(child));
            }

            record.JianTouSpriteIds = ids;
        }

        // Records follow the order of the calls, and reading the same stage twice adds two.
        StageDatas.Add(record);
    }

    private static Vector2 Local(Tarnwick.Engine.Transform? node) => node == null ? Vector2.Zero : new Vector2(node.LocalPosition.X, node.LocalPosition.Y);

    [Serializable]
    public sealed class FuBenStageToolsData
    {
        /// <summary>
        /// One entry for each PointType value, so both can be assigned by index on a new record.
        /// </summary>
        public List<Vector2> ScreenPosition = new() { Vector2.Zero, Vector2.Zero };
        public List<TransformHelper.TransformData> JianTouPosition = new() { default, default };
        public List<int> _jianTouSpriteIdInt = new() { 0, 0 };
        public List<SpriteId> JianTouSpriteId = new() { 0, 0 };

        /// <summary>Made from the stored integers on every read; writing keeps the given list.</summary>
        public List<SpriteId> JianTouSpriteIds
        {
            get
            {
                var list = new List<SpriteId>();
                foreach (var i in _jianTouSpriteIdInt ?? new List<int>())
                {
                    list.Add((SpriteId)i);
                }

                JianTouSpriteId = list;
                return list;
            }
            set => JianTouSpriteId = value ?? new List<SpriteId>();
        }

        /// <summary>
        /// Gives the three arrow lists the same length. Copying an array creates real default
        /// entries, where a capacity alone would leave Count at 0 and make indexed writes throw. A
        /// negative count is treated as 0.
        /// </summary>
        public void Init(int count)
        {
            count = Math.Max(0, count);
            JianTouPosition = new List<TransformHelper.TransformData>(new TransformHelper.TransformData[count]);
            _jianTouSpriteIdInt = new List<int>(new int[count]);
            JianTouSpriteId = new List<SpriteId>(new SpriteId[count]);
        }

        public void Clear() => FuBenStageMapNames.Zero(ScreenPosition);

        public Vector2 GetScreenPosition(PointType pointType) => FuBenStageMapNames.At(ScreenPosition, (int)pointType);
    }
}

/// <summary>Sprite ids by member name and the position list helpers the two layout forms share.</summary>
internal static class FuBenStageMapNames
{
    public static SpriteId Parse(string? name) => StringUtils.ToEnum(name, FuBenStageMapData.InvalidSpriteId);

    /// <summary>
    /// An id without a member name is written as its number, in the invariant culture so that the
    /// text does not vary with the device's language.
    /// </summary>
    public static string NameOf(SpriteId id) =>
        Enum.IsDefined(id) ? id.ToString() : ((int)id).ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static SpriteId SpriteOf(Tarnwick.Engine.Transform? node) =>
        node?.GetComponent<Tarnwick.Engine.UI.Image>()?.Sprite is { } sprite ? StringUtils.ToEnum(sprite.Name, FuBenStageMapData.InvalidSpriteId) : FuBenStageMapData.InvalidSpriteId;

    /// <summary>
    /// A null list or an index outside it gives (0, 0); with one stored point, asking for Box (1)
    /// does so too. Callers cannot tell this from a real point at the origin.
    /// </summary>
    public static Vector2 At(List<Vector2>? list, int index) => list != null && index >= 0 && index < list.Count ? list[index] : Vector2.Zero;

    public static void Zero(List<Vector2>? list)
    {
        if (list == null)
        {
            return;
        }

        // Vector2 is a struct, so each element must be written back by index. The count stays the
        // same, and so do the valid indexes.
        for (var i = 0; i < list.Count; i++)
        {
            list[i] = Vector2.Zero;
        }
    }
}
