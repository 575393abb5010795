using System.Globalization;
using Tarnwick.Engine;
using Tarnwick.Engine.Storage;

namespace com.brenmoor.Common;

/// <summary>
/// The typed front of the engine's key-value store: integers, floats and texts with defaults, lists stored as
/// one key per element (key + position: K0, K1, …; the length is not stored), presence, deletion, clearing
/// and flushing. Every setter flushes at once unless told not to; what was written without a flush reaches the
/// disk at the latest when the app quits.
/// </summary>
public class PlayerPrefsSystem : Singleton<PlayerPrefsSystem>
{
    private static KeyValueStore? s_Store;
    private static readonly object s_StoreLock = new();

    // The engine whose quit flushes the store: writes made without a flush reach the disk when the app quits.
    private static EngineCore? s_QuitFlushEngine;

    protected PlayerPrefsSystem()
    {
    }

    private static void FlushAtQuitOf(EngineCore? engine)
    {
        if (engine == null || ReferenceEquals(engine, s_QuitFlushEngine))
        {
            return;
        }

        s_QuitFlushEngine = engine;
        engine.Quitting += static () =>
        {
            KeyValueStore? store;
            lock (s_StoreLock)
            {
                store = s_Store;
            }

            store?.FlushIfDirty();
        };
    }

    /// <summary>
    /// The engine store behind every operation. The composition root sets it to the store of the persistent
    /// data folder; when nothing set it, the store "prefs" of the default persistent data folder is opened.
    /// </summary>
    public static KeyValueStore Store
    {
        get
        {
            lock (s_StoreLock)
            {
                s_Store ??= new KeyValueStore(PathUtils.PersistentDataPath, "prefs");
                FlushAtQuitOf(EngineCore.Current);
                return s_Store;
            }
        }

        set
        {
            lock (s_StoreLock)
            {
                s_Store = value ?? throw new ArgumentNullException(nameof(value));
            }
        }
    }

    public void SetInt(string key, int value, bool isSaveImmediately = true) => SetValue(key, value, isSaveImmediately);

    public int GetInt(string key, int defaultValue = -1) => GetValue(key, defaultValue);

    public void SetFloat(string key, float value, bool isSaveImmediately = true) => SetValue(key, value, isSaveImmediately);

    public float GetFloat(string key, float defaultValue = 0f) => GetValue(key, defaultValue);

    public void SetString(string key, string value, bool isSaveImmediately = true) => SetValue(key, value, isSaveImmediately);

    public string GetString(string key, string defaultValue = "") => GetValue(key, defaultValue);

    public void SetValueList(string key, List<int>? values, bool isSaveImmediately = true) => SetValueArray(key, values, isSaveImmediately);

    public void SetValueList(string key, List<float>? values, bool isSaveImmediately = true) => SetValueArray(key, values, isSaveImmediately);

    public void SetValueList(string key, List<string>? values, bool isSaveImmediately = true) => SetValueArray(key, values, isSaveImmediately);

    public List<int>? GetValueList(string key, int count, int defaultValue = -1) => GetValueArray(key, count, defaultValue);

    public List<float>? GetValueList(string key, int count, float defaultValue = 0f) => GetValueArray(key, count, defaultValue);

    public List<string>? GetValueList(string key, int count, string defaultValue = "") => GetValueArray(key, count, defaultValue);

    public bool HasPref(string key) => Store.HasKey(key);

    public void DeletePref(string key) => Store.DeleteKey(key);

    /// <summary>Removes every key of the store; the removal reaches the disk at the next flush.</summary>
    public void Clear() => Store.DeleteAll();

    /// <summary>Flushes the store to the disk.</summary>
    public void Save() => Store.Flush();

    /// <summary>Writes an int, float or text; any other kind writes nothing (the flush still happens when asked).</summary>
    public void SetValue<T>(string key, T value, bool isSaveImmediately = true)
    {
        var store = Store;
        switch (value)
        {
            case int i:
                store.SetInt(key, i);
                break;
            case float f:
                store.SetFloat(key, f);
                break;
            case string s:
                store.SetString(key, s);
                break;
        }

        if (isSaveImmediately)
        {
            store.Flush();
        }
    }

    /// <summary>Reads an int, float or text by the kind of the default; any other kind gives the default.</summary>
    public T GetValue<T>(string key, T defaultValue)
    {
        object? value = defaultValue switch
        {
            int i => Store.GetInt(key, i),
            float f => Store.GetFloat(key, f),
            string s => Store.GetString(key, s),
            _ => null,
        };
        return value is T typed ? typed : defaultValue;
    }

    /// <summary>Writes each element under key + position without flushing, then one flush when asked; nothing for no list.</summary>
    public void SetValueArray<T>(string key, IReadOnlyList<T>? values, bool isSaveImmediately = true)
    {
        if (values == null)
        {
            return;
        }

        for (var i = 0; i < values.Count; i++)
        {
            SetValue(key + i.ToString(CultureInfo.InvariantCulture), values[i], false);
        }

        if (isSaveImmediately)
        {
            Store.Flush();
        }
    }

    /// <summary>A new list of count elements read under key + position (default for missing ones); none for a count of 0 or less.</summary>
    public List<T>? GetValueArray<T>(string key, int count, T defaultValue)
    {
        if (count <= 0)
        {
            return null;
        }

        var list = new List<T>(count);
        for (var i = 0; i < count; i++)
        {
            list.Add(GetValue(key + i.ToString(CultureInfo.InvariantCulture), defaultValue));
        }

        return list;
    }
}
