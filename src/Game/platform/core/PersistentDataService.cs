using System.Text;
using System.Text.Unicode;
using Quillmoor.Engine;
using Quillmoor.Engine.Content;
using Quillmoor.Engine.Diagnostics;
using Quillmoor.Engine.Platform;

namespace Quillmoor.Platform.Utils;

/// <summary>
/// A service that owns one record kept as JSON under a fixed key of the preference store. The single
/// instance is made on first use and does no I/O then; the record is read the first time it is needed, stays
/// in memory for the rest of the run, and is written back (and the store flushed) after every change.
/// A key that is absent or empty gives a record with its constructor defaults. Stored text is read member by
/// member (<see cref="RecordReader"/>): what is sound is kept, a damaged member keeps its default, a damaged
/// list entry is dropped, and the service mends what only it can judge (<see cref="Mend"/>). A record that
/// needed any of that is reported once as a warning naming the key, and the bytes as they were stored are
/// copied beside the store before the next save overwrites them. A value stored in a form that does not fit a
/// record (NULL, a number kind, bytes that are not UTF-8) is such damage too; once its copy is kept, the
/// mended record takes its place in the store (written with the next flush).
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

        // A player's record is read again from the next player's keys when the player changes.
        PlayerProfiles.RegisterPlayerRecord(static () =>
        {
            if (instance is { IsPlayerRecord: true } service)
            {
                service.data = null;
                service.OnPlayerChanged();
            }
        });
    }

    public static TService Instance => instance ??= new TService();

    /// <summary>The preference key the record lives under (in the first player's slot; see <see cref="StoreKey"/>).</summary>
    public abstract string PrefsKey { get; }

    /// <summary>
    /// Whether the record is a player's progress, kept per local player (<see cref="PlayerProfiles"/>), rather
    /// than the computer's.
    /// </summary>
    public virtual bool IsPlayerRecord => false;

    /// <summary>The key the record is read from and written to now: <see cref="PrefsKey"/> in the active player's slot for a player's record.</summary>
    public string StoreKey => IsPlayerRecord ? PlayerProfiles.Key(PrefsKey) : PrefsKey;

    /// <summary>Called when the player changed and the record was dropped (to drop what was made from it).</summary>
    protected virtual void OnPlayerChanged()
    {
    }

    public TData Data => data ??= LoadDataFromPrefs();

    /// <summary>
    /// Reads the record from the store; does not keep it (the caller does). A value the store holds in a form
    /// that does not fit a record (a NULL, a number kind, bytes that are not UTF-8) is damage too: the record is
    /// read from its bytes when they are JSON text, and starts from its defaults otherwise.
    /// </summary>
    public TData LoadDataFromPrefs()
    {
        var key = StoreKey;
        var problems = new List<string>();
        string text;
        byte[]? stored;
        if (Prefs.TryGetMisstored(key, out var misstored))
        {
            problems.Add("it is stored as " + misstored);
            stored = misstored.Bytes;
            text = stored is not null && Utf8.IsValid(stored) ? Encoding.UTF8.GetString(stored) : string.Empty;
        }
        else
        {
            text = Prefs.GetString(key, string.Empty);
            stored = null;
            if (string.IsNullOrEmpty(text))
            {
                return CreateDefaultData();
            }
        }

        var record = text.Length == 0 ? null : RecordReader.Read<TData>(text, problems);
        var unreadable = record is null;
        record ??= CreateDefaultData();
        Mend(record, problems);
        if (problems.Count > 0)
        {
            string kept;
            var copied = false;
            if (misstored.Kind is not null && stored is null)
            {
                kept = "; nothing was stored to keep a copy of";
            }
            else
            {
                var copy = DamagedRecords.Keep(key, stored ?? Encoding.UTF8.GetBytes(text), out var failure);
                kept = copy is not null ? "; the stored bytes are kept in '" + copy + "'" : "; a copy of the stored bytes cannot be kept (" + failure + ")";
                copied = copy is not null;
            }

            if (misstored.Kind is not null && (copied || stored is null))
            {
                // The store holds the value only in its lenient reading (a number kind reads as 0), which a
                // rewrite of the whole store would keep: the mended record takes its place at the next flush.
                Prefs.SetString(key, Json.ToJson(record));
            }

            Log.Warning("the stored record under '" + key + "' is damaged (" + string.Join("; ", problems) + "); " +
                        (unreadable ? "it starts from its defaults" : "what was sound is kept") + kept);
        }

        return record;
    }

    /// <summary>
    /// Repairs what the reader cannot judge (values out of their range, entries that contradict each other),
    /// telling each repair in <paramref name="problems"/>. Called on every loaded record, also the default one.
    /// </summary>
    protected virtual void Mend(TData record, List<string> problems)
    {
    }

    /// <summary>Writes the record (loading it first if it never was) under its key and flushes the store.</summary>
    public void SaveDataToPrefs()
    {
        var record = Data;
        Prefs.SetString(StoreKey, Json.ToJson(record));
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

/// <summary>Copies of stored records that had to be repaired, kept in the data folder as they were stored.</summary>
public static class DamagedRecords
{
    public const string FOLDER_NAME = "damaged-records";

    /// <summary>
    /// Writes the bytes exactly as given to a new file named after the key and the time; its path, or null
    /// (with the reason in <paramref name="failure"/>) when it cannot be written.
    /// </summary>
    public static string? Keep(string key, byte[] bytes, out string? failure)
    {
        failure = null;
        string? created = null;
        try
        {
            var folder = Path.Combine(Application.DataPath, FOLDER_NAME);
            Directory.CreateDirectory(folder);
            var name = new string([.. key.Select(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_' ? c : '_')]).TrimStart('.');
            var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture);
            var path = Path.Combine(folder, name + "-" + stamp + ".txt");
            for (var i = 2; File.Exists(path); i++)
            {
                path = Path.Combine(folder, name + "-" + stamp + "-" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".txt");
            }

            using (var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write))
            {
                created = path;
                file.Write(bytes);
            }

            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            failure = e.Message;
            if (created is not null)
            {
                // A copy cut short (a full disk) is no copy.
                try
                {
                    File.Delete(created);
                }
                catch (Exception gone) when (gone is IOException or UnauthorizedAccessException)
                {
                }
            }

            return null;
        }
    }
}
