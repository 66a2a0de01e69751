using Quillmoor.Engine.Diagnostics;

namespace Quillmoor.Engine.Content;

/// <summary>A key-value store of strings, integers and reals; changes reach storage on <see cref="Flush"/>.</summary>
public interface IPreferenceStore : IDisposable
{
    bool HasKey(string key);

    string GetString(string key, string defaultValue = "");

    int GetInt(string key, int defaultValue = 0);

    float GetFloat(string key, float defaultValue = 0f);

    void SetString(string key, string value);

    void SetInt(string key, int value);

    void SetFloat(string key, float value);

    void DeleteKey(string key);

    void DeleteAll();

    /// <summary>Writes every change since the last flush to storage, atomically.</summary>
    void Flush();

    /// <summary>What keeps the store from writing to storage, in words for the player; null while it writes normally.</summary>
    string? Problem { get; }

    /// <summary>Raised when <see cref="Problem"/> changes (a problem appears or goes away).</summary>
    event Action? ProblemChanged;

    /// <summary>
    /// How a key's value was stored when its stored form does not fit its kind (a NULL, a number under the text
    /// kind, text under a number kind, text that is not UTF-8); false for a value stored as written. The
    /// accessors still answer for such a key, leniently; this tells a reader that what they answer is not what
    /// was stored.
    /// </summary>
    bool TryGetMisstored(string key, out MisstoredValue stored)
    {
        stored = default;
        return false;
    }
}

/// <summary>A value whose stored form did not fit its kind: the kind it was stored under, what it was stored as, its bytes (null for a NULL).</summary>
public readonly record struct MisstoredValue(string Kind, string StoredAs, byte[]? Bytes)
{
    /// <summary>In words for a log line: "kind integer holding text", "kind text holding NULL".</summary>
    public override string ToString() => "kind " + Kind + " holding " + StoredAs;
}

/// <summary>
/// The store cannot be used at all (another program keeps it locked past the wait, so not even its stored
/// state can be read); the message says so in words for the player. The file itself is left as it is.
/// </summary>
public sealed class PreferenceStoreUnavailableException(string message, Exception? inner = null) : Exception(message, inner);

internal enum PrefKind
{
    String = 0,
    Int = 1,
    Float = 2,
}

internal readonly record struct PrefValue(PrefKind Kind, string? Text, long Number, double Real);

/// <summary>
/// The store's values in memory. A value read with the accessor of another kind gives the caller's default,
/// never an error.
/// </summary>
public abstract class PreferenceStoreBase : IPreferenceStore
{
    private protected readonly Dictionary<string, PrefValue> values = new(StringComparer.Ordinal);
    private protected readonly HashSet<string> dirty = new(StringComparer.Ordinal);
    private protected readonly Dictionary<string, MisstoredValue> misstored = new(StringComparer.Ordinal);
    private protected bool clearAll;

    public bool HasKey(string key) => key is not null && values.ContainsKey(key);

    public string GetString(string key, string defaultValue = "") =>
        key is not null && values.TryGetValue(key, out var v) && v.Kind == PrefKind.String ? v.Text ?? defaultValue : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        key is not null && values.TryGetValue(key, out var v) && v.Kind == PrefKind.Int ? (int)v.Number : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        key is not null && values.TryGetValue(key, out var v) && v.Kind == PrefKind.Float ? (float)v.Real : defaultValue;

    public void SetString(string key, string value) => Set(key, new PrefValue(PrefKind.String, value ?? string.Empty, 0, 0));

    public void SetInt(string key, int value) => Set(key, new PrefValue(PrefKind.Int, null, value, 0));

    public void SetFloat(string key, float value) => Set(key, new PrefValue(PrefKind.Float, null, 0, value));

    public bool TryGetMisstored(string key, out MisstoredValue stored)
    {
        stored = default;
        return key is not null && values.ContainsKey(key) && misstored.TryGetValue(key, out stored);
    }

    public void DeleteKey(string key)
    {
        if (key is not null && values.Remove(key))
        {
            misstored.Remove(key);
            dirty.Add(key);
        }
    }

    public void DeleteAll()
    {
        values.Clear();
        misstored.Clear();
        dirty.Clear();
        clearAll = true;
    }

    private void Set(string key, PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        values[key] = value;
        misstored.Remove(key);
        dirty.Add(key);
    }

    public abstract void Flush();

    public string? Problem { get; private set; }

    public event Action? ProblemChanged;

    /// <summary>Sets <see cref="Problem"/>, announcing a change.</summary>
    protected void SetProblem(string? problem)
    {
        if (string.Equals(Problem, problem, StringComparison.Ordinal))
        {
            return;
        }

        Problem = problem;
        ProblemChanged?.Invoke();
    }

    /// <summary>
    /// The last one-off message for the player about something the store did on its own (progress kept at the
    /// last quit restored, a deleted save written anew); null when there was none.
    /// </summary>
    public string? Notice { get; private set; }

    /// <summary>What <see cref="Notice"/> tells, for a screen that says it in the player's language.</summary>
    public StoreNotice NoticeKind { get; private set; }

    /// <summary>Whether <see cref="Notice"/> still waits to be shown (see <see cref="TakeNotice"/>).</summary>
    public bool NoticeWaiting { get; private set; }

    /// <summary>Raised when the store has a new <see cref="Notice"/>.</summary>
    public event Action? NoticeRaised;

    protected void RaiseNotice(StoreNotice kind, string notice)
    {
        Notice = notice;
        NoticeKind = kind;
        NoticeWaiting = true;
        NoticeRaised?.Invoke();
    }

    /// <summary>The notice that waits to be shown, once: later calls give <see cref="StoreNotice.None"/> until a new one.</summary>
    public StoreNotice TakeNotice()
    {
        if (!NoticeWaiting)
        {
            return StoreNotice.None;
        }

        NoticeWaiting = false;
        return NoticeKind;
    }

    public virtual void Dispose()
    {
        GC.SuppressFinalize(this);
    }
}

/// <summary>What a store's one-off notice tells the player.</summary>
public enum StoreNotice
{
    None,

    /// <summary>The save was deleted while the game ran; everything was written to it anew.</summary>
    SaveWrittenAnew,

    /// <summary>The save was replaced by another file while the game ran (kept aside); everything was written anew.</summary>
    SaveReplacedWrittenAnew,

    /// <summary>What the last run could not save at quit was applied at this start.</summary>
    LastGameRestored,

    /// <summary>What the last run could not save at quit was not applied (the save moved on, or it cannot be read).</summary>
    LastGameNotRestored,
}

/// <summary>A store that keeps everything in memory: for tests and headless tools.</summary>
public sealed class MemoryPreferenceStore : PreferenceStoreBase
{
    public int FlushCount { get; private set; }

    public override void Flush()
    {
        dirty.Clear();
        clearAll = false;
        FlushCount++;
    }
}

/// <summary>
/// Static access to the preference store. Until a store is chosen (the game opens the SQLite store in its
/// data folder) an in-memory store is used.
/// </summary>
public static class Prefs
{
    private static IPreferenceStore store = new MemoryPreferenceStore();
    private static int batchDepth;
    private static bool batchFlushPending;

    static Prefs()
    {
        EngineReset.Register(() =>
        {
            ProblemChanged = null;
            NoticeRaised = null;
            batchDepth = 0;
            batchFlushPending = false;
            Use(new MemoryPreferenceStore());
        });
    }

    public static IPreferenceStore Store => store;

    /// <summary>What keeps the current store from writing to storage; null while it writes normally.</summary>
    public static string? Problem => store.Problem;

    /// <summary>Raised when the current store's problem changes, and when another store is put in use.</summary>
    public static event Action? ProblemChanged;

    /// <summary>The current store's last one-off message for the player (see <see cref="PreferenceStoreBase.Notice"/>).</summary>
    public static string? Notice => (store as PreferenceStoreBase)?.Notice;

    /// <summary>Raised when the current store has a new <see cref="Notice"/>.</summary>
    public static event Action? NoticeRaised;

    /// <summary>The current store's notice that waits to be shown, once (<see cref="PreferenceStoreBase.TakeNotice"/>).</summary>
    public static StoreNotice TakeNotice() => (store as PreferenceStoreBase)?.TakeNotice() ?? StoreNotice.None;

    /// <summary>Replaces the store (the previous one is flushed and closed).</summary>
    public static void Use(IPreferenceStore newStore)
    {
        ArgumentNullException.ThrowIfNull(newStore);
        var old = store;
        store = newStore;
        if (!ReferenceEquals(old, newStore))
        {
            old.ProblemChanged -= OnProblemChanged;
            newStore.ProblemChanged += OnProblemChanged;
            if (old is PreferenceStoreBase oldBase)
            {
                oldBase.NoticeRaised -= OnNoticeRaised;
            }

            if (newStore is PreferenceStoreBase newBase)
            {
                newBase.NoticeRaised += OnNoticeRaised;
            }

            OnProblemChanged();
            try
            {
                old.Dispose();
            }
            catch (Exception e)
            {
                Log.Exception(e, "closing the previous preference store");
            }
        }
    }

    private static void OnProblemChanged() => ProblemChanged?.Invoke();

    private static void OnNoticeRaised() => NoticeRaised?.Invoke();

    public static bool HasKey(string key) => store.HasKey(key);

    public static string GetString(string key, string defaultValue = "") => store.GetString(key, defaultValue);

    public static int GetInt(string key, int defaultValue = 0) => store.GetInt(key, defaultValue);

    public static float GetFloat(string key, float defaultValue = 0f) => store.GetFloat(key, defaultValue);

    /// <summary>How the key's value was stored when that did not fit its kind (see <see cref="IPreferenceStore.TryGetMisstored"/>).</summary>
    public static bool TryGetMisstored(string key, out MisstoredValue stored) => store.TryGetMisstored(key, out stored);

    /// <summary>How many values have been set or deleted through these calls (tools that watch what an action stores).</summary>
    public static long Writes { get; private set; }

    public static void SetString(string key, string value)
    {
        Writes++;
        store.SetString(key, value);
    }

    public static void SetInt(string key, int value)
    {
        Writes++;
        store.SetInt(key, value);
    }

    public static void SetFloat(string key, float value)
    {
        Writes++;
        store.SetFloat(key, value);
    }

    public static void DeleteKey(string key)
    {
        Writes++;
        store.DeleteKey(key);
    }

    public static void DeleteAll()
    {
        Writes++;
        store.DeleteAll();
    }

    /// <summary>Writes the changes to storage; inside a <see cref="Batch"/> the write waits for the batch's end.</summary>
    public static void Flush()
    {
        if (batchDepth > 0)
        {
            batchFlushPending = true;
            return;
        }

        store.Flush();
    }

    /// <summary>
    /// Holds back the flushes asked for until the returned scope ends, then writes once: changes that belong
    /// together (a level's money, score and history) reach storage in one transaction or not at all.
    /// Scopes nest; the outermost one writes.
    /// </summary>
    public static BatchScope Batch()
    {
        batchDepth++;
        return new BatchScope(true);
    }

    /// <summary>The scope of a <see cref="Batch"/>; disposing it ends the batch.</summary>
    public readonly struct BatchScope : IDisposable
    {
        private readonly bool open;

        internal BatchScope(bool open)
        {
            this.open = open;
        }

        public void Dispose()
        {
            if (!open || batchDepth == 0)
            {
                return;
            }

            batchDepth--;
            if (batchDepth == 0 && batchFlushPending)
            {
                batchFlushPending = false;
                store.Flush();
            }
        }
    }
}
