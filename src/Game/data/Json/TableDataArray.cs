using Tarnwick.Engine.Json;

namespace com.brenmoor.Common;

/// <summary>One element of a value array: the cells of one repeated group of a table row.</summary>
public interface ITableDataArrayElement
{
    /// <summary>Reads the element's cells of the row.</summary>
    void MapData(ITableSerializer reader, int lineIndex);

    /// <summary>Passes over the same cells without reading them.</summary>
    void SkipField(ITableSerializer reader, int lineIndex);

    /// <summary>Whether the cells held a value.</summary>
    bool Valid { get; }
}

public class IntDataArrayElement : ITableDataArrayElement
{
    public int Param;

    public bool Valid => Param != -1;

    public void MapData(ITableSerializer reader, int lineIndex) => reader.Parse(lineIndex, ref Param);

    public void SkipField(ITableSerializer reader, int lineIndex) => reader.SkipField(lineIndex);
}

public class TwoIntDataArrayElement : ITableDataArrayElement
{
    public int First;
    public int Second;

    public bool Valid => First != -1 && Second != -1;

    public void MapData(ITableSerializer reader, int lineIndex) => reader.Parse(lineIndex, ref First).Parse(lineIndex, ref Second);

    public void SkipField(ITableSerializer reader, int lineIndex) => reader.SkipField(lineIndex).SkipField(lineIndex);
}

public class StringDataArrayElement : ITableDataArrayElement
{
    public string Param = "";

    public bool Valid => !string.IsNullOrEmpty(Param);

    public void MapData(ITableSerializer reader, int lineIndex) => reader.Parse(lineIndex, ref Param);

    public void SkipField(ITableSerializer reader, int lineIndex) => reader.SkipField(lineIndex);

    /// <summary>Declared for the table rows; it has no behaviour and nothing calls it.</summary>
    public bool ToEnum(object getEnumInvalid) => throw new NotImplementedException();
}

/// <summary>A daily time of day (one text cell).</summary>
public class TimeSpanOfDayArrayElement : ITableDataArrayElement
{
    public string TimeStr = "";
    public TimeSpan TimeSpan;

    public bool Valid { get; set; }

    /// <summary>An empty cell makes the element invalid; a text that is no time of day throws <see cref="FormatException"/>.</summary>
    public void MapData(ITableSerializer reader, int lineIndex)
    {
        TimeStr = "";
        reader.Parse(lineIndex, ref TimeStr);
        if (string.IsNullOrEmpty(TimeStr))
        {
            Valid = false;
            return;
        }

        TimeSpan = SystemTimeManager.ParseTimeOfDay(TimeStr);
        Valid = true;
    }

    public void SkipField(ITableSerializer reader, int lineIndex) => reader.SkipField(lineIndex);
}

/// <summary>A time of day, daily (<see cref="IsWeek"/> false) or on a weekday 1..7 (Monday 1).</summary>
public class WeekTimeSpanOfDayArrayElement : ITableDataArrayElement
{
    public bool IsWeek;
    public int WeekDay;
    public TimeSpan TimeSpan;

    public bool Valid { get; set; }

    /// <summary>Two cells: the weekday and the time; elements read from cells are always weekly.</summary>
    public void MapData(ITableSerializer reader, int lineIndex)
    {
        IsWeek = true;
        reader.Parse(lineIndex, ref WeekDay);
        var text = "";
        reader.Parse(lineIndex, ref text);
        if (string.IsNullOrEmpty(text))
        {
            Valid = false;
            return;
        }

        TimeSpan = SystemTimeManager.ParseTimeOfDay(text);
        Valid = true;
    }

    public void SkipField(ITableSerializer reader, int lineIndex) => reader.SkipField(lineIndex).SkipField(lineIndex);
}

/// <summary>
/// A run of repeated cell groups of a row (slots), kept as the list of the groups that are filled in.
/// <see cref="Elements"/> is the same list object for the array's whole life.
/// </summary>
public class TableDataArray<T> : ICloneable
    where T : class, ITableDataArrayElement, new()
{
    protected int _maxCount;
    public readonly List<T> Elements = new();
    protected T _mapElement = new();

    public TableDataArray(int maxCount)
    {
        _maxCount = maxCount;
    }

    public TableDataArray(List<T> elements)
    {
        Elements.AddRange(elements);
        _maxCount = elements.Count;
    }

    /// <summary>The number of slots the run spans in the row.</summary>
    public int MaxCount => _maxCount;

    public int Count => Elements.Count;

    public T? this[int index] => index < 0 || index >= Elements.Count ? null : Elements[index];

    /// <summary>A shallow copy sharing the elements.</summary>
    public virtual object Clone() => MemberwiseClone();

    /// <summary>
    /// Reads up to the run's slots from the row's next cells, keeping the valid elements. An invalid slot is
    /// dropped, or with <paramref name="isStopAfterInvalid"/> ends the run (the remaining slots' cells are
    /// skipped). A failure (a time that does not parse) is written as a fault line and ends the mapping at once.
    /// </summary>
    public virtual void MapData(ITableSerializer reader, int lineIndex, bool isStopAfterInvalid)
    {
        try
        {
            for (var i = 0; i < _maxCount; i++)
            {
                _mapElement.MapData(reader, lineIndex);
                if (_mapElement.Valid)
                {
                    Elements.Add(_mapElement);
                    _mapElement = new T();
                    continue;
                }

                if (isStopAfterInvalid)
                {
                    for (var j = i + 1; j < _maxCount; j++)
                    {
                        _mapElement.SkipField(reader, lineIndex);
                    }

                    return;
                }
            }
        }
        catch (Exception e) when (e is FormatException or OverflowException or ArgumentException or InvalidOperationException)
        {
            LogManager.LogException("TableDataArray<", typeof(T).Name, "> row ", lineIndex, ": ", e.Message);
        }
    }

    /// <summary>Passes over the cells of all slots.</summary>
    public void SkipField(ITableSerializer reader, int lineIndex)
    {
        for (var i = 0; i < _maxCount; i++)
        {
            _mapElement.SkipField(reader, lineIndex);
        }
    }

    public TableDataArray<T> AddRangle(TableDataArray<T> other)
    {
        _maxCount += other._maxCount;
        Elements.AddRange(other.Elements);
        return this;
    }

    public void Clear(int maxCount)
    {
        _maxCount = maxCount;
        Elements.Clear();
    }
}

public class TimeSpanOfDayArray : TableDataArray<TimeSpanOfDayArrayElement>
{
    public TimeSpanOfDayArray(int maxCount)
        : base(maxCount)
    {
    }

    public TimeSpanOfDayArray(List<TimeSpanOfDayArrayElement> elements)
        : base(elements)
    {
    }
}

public class WeekTimeSpanOfDayArray : TableDataArray<WeekTimeSpanOfDayArrayElement>
{
    public WeekTimeSpanOfDayArray(int maxCount)
        : base(maxCount)
    {
    }

    /// <summary>Daily elements (not weekly, weekday 0) with the times of the source, in order.</summary>
    public WeekTimeSpanOfDayArray(TimeSpanOfDayArray source)
        : base(source.Count)
    {
        foreach (var e in source.Elements)
        {
            Elements.Add(new WeekTimeSpanOfDayArrayElement { IsWeek = false, WeekDay = 0, TimeSpan = e.TimeSpan, Valid = e.Valid });
        }
    }
}

public class StringDataArray : TableDataArray<StringDataArrayElement>
{
    public StringDataArray(int maxCount)
        : base(maxCount)
    {
    }

    /// <summary>Same texts at the same places; an array without elements equals every list, a missing one included.</summary>
    public bool IsEqual(IReadOnlyList<string>? texts)
    {
        if (Count == 0)
        {
            return true;
        }

        if (texts == null || texts.Count != Count)
        {
            return false;
        }

        for (var i = Count - 1; i >= 0; i--)
        {
            if (!string.Equals(Elements[i].Param, texts[i], StringComparison.Ordinal))
            {
                return false;
            }
        }

        return true;
    }
}

/// <summary>Marker of the stored JSON list holders.</summary>
public interface IJsonContainer
{
}

/// <summary>A stored list of JSON texts.</summary>
[Serializable]
public abstract class JsonContainer<T> : IJsonContainer
{
    [StoredField]
    protected List<string> JsonContents = new();
}

/// <summary>A stored list of JSON texts beside a live list that is never stored.</summary>
[Serializable]
public abstract class JsonBaseClassList<T> : JsonContainer<T>
{
    [System.Text.Json.Serialization.JsonIgnore]
    public List<T> Container = new();
}

[Serializable]
public class ObjectJsonList : JsonBaseClassList<object>
{
}
