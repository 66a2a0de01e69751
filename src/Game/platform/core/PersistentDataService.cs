using Quillmoor.Engine;
using Quillmoor.Engine.Content;
using Quillmoor.Engine.Diagnostics;

namespace Quillmoor.Platform.Utils;

/// <summary>
/// A service that owns one record kept as JSON under a fixed key of the preference store. The single
/// instance is made on first use and does no I/O then; the record is read the first time it is needed, stays
/// in memory for the rest of the run, and is written back (and the store flushed) after every change.
/// A key that is absent or empty gives a record with its constructor defaults; stored text that cannot be
/// read as the record counts as absent and is reported once as a warning naming the key.
/// </summary>
public abstract class PersistentDataService<TService, TData>
    where TService : PersistentDataService<TService, TData>, new()
    where TData : class, new()
{
    private static TService? instance;

    /// <summary>The record; null until first needed.</summary>
    public TData? data;

    static PersistentDataService()
    {
        EngineReset.Register(static () => instance = null);
    }

    public static TService Instance => instance ??= new TService();

    /// <summary>The preference key the record lives under.</summary>
    public abstract string PrefsKey { get; }

    public TData Data => data ??= LoadDataFromPrefs();

    /// <summary>Reads the record from the store; does not keep it (the caller does).</summary>
    public TData LoadDataFromPrefs()
    {
        var text = Prefs.GetString(PrefsKey, string.Empty);
        if (string.IsNullOrEmpty(text))
        {
            return CreateDefaultData();
        }

        if (Json.TryFromJson<TData>(text, out var parsed, out var error))
        {
            return parsed;
        }

        Log.Warning("the stored record under '" + PrefsKey + "' cannot be read (" + error + "); it starts from its defaults");
        return CreateDefaultData();
    }

    /// <summary>Writes the record (loading it first if it never was) under its key and flushes the store.</summary>
    public void SaveDataToPrefs()
    {
        Prefs.SetString(PrefsKey, Json.ToJson(Data));
        Prefs.Flush();
    }

    /// <summary>The record a fresh installation starts from.</summary>
    protected virtual TData CreateDefaultData() => new();

    /// <summary>
    /// Sets an integer switch (on only when exactly 1): when the stored value already is the new one nothing
    /// happens; otherwise it is stored, saved and announced. True when it changed.
    /// </summary>
    protected bool SetSwitch(ref int stored, bool on, Action<bool>? changed)
    {
        var value = on ? 1 : 0;
        if (stored == value)
        {
            return false;
        }

        stored = value;
        SaveDataToPrefs();
        changed?.Invoke(on);
        return true;
    }

    /// <summary>The same for a boolean switch.</summary>
    protected bool SetSwitch(ref bool stored, bool on, Action<bool>? changed)
    {
        if (stored == on)
        {
            return false;
        }

        stored = on;
        SaveDataToPrefs();
        changed?.Invoke(on);
        return true;
    }
}
