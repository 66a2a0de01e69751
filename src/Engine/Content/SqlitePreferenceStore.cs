using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Unicode;
using Microsoft.Data.Sqlite;
using Quillmoor.Engine.Diagnostics;
using SQLitePCL;

namespace Quillmoor.Engine.Content;

/// <summary>How a <see cref="SqlitePreferenceStore"/> waits for a lock that another program holds.</summary>
public sealed record SqlitePreferenceStoreOptions
{
    public static SqlitePreferenceStoreOptions Default { get; } = new();

    /// <summary>
    /// How long opening waits, in all, for another program to let go of the store before it settles for reading
    /// it only (or refuses it, when not even reading works).
    /// </summary>
    public TimeSpan BusyWait { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>
    /// How long a write waits for such a lock while the store writes normally. Once a write has failed, the
    /// next flushes try again without waiting, so a lock held for long does not stall the game at every save.
    /// </summary>
    public TimeSpan WriteBusyWait { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>
    /// How long the last save at quit waits, in all, for another program to let go of the store before what is
    /// unsaved is kept beside it (see <see cref="SqlitePreferenceStore.FlushAtQuit"/>).
    /// </summary>
    public TimeSpan QuitWait { get; init; } = TimeSpan.FromSeconds(3);

    /// <summary>Test hook: called before each step of the store; throwing makes the step fail with that error.</summary>
    internal Action<SqliteStoreStep>? FaultHook { get; init; }

    /// <summary>Test hook: called with each read-write connection once it is open.</summary>
    internal Action<SqliteConnection>? ConnectionOpened { get; init; }
}

/// <summary>The steps of the SQLite store that a test can make fail.</summary>
internal enum SqliteStoreStep
{
    OpenReadWrite,
    OpenReadOnly,
    Write,

    /// <summary>Each record written, inside the write's transaction.</summary>
    WriteRecord,

    /// <summary>Keeping what is unsaved beside the store at quit.</summary>
    WritePending,
}

/// <summary>
/// The store on disk: one SQLite database. A flush is one transaction, so a process killed at any moment
/// leaves either the previous or the new state.
/// Only real damage (SQLite's corrupt and not-a-database errors, a failed integrity check) moves the file aside
/// and starts afresh. Anything else leaves the file as it is: a store that cannot be written (locked by another
/// program, a full disk, a read-only folder, a disk error) is read if it can be, the game goes on with what is
/// in memory, the trouble is told once (log and <see cref="PreferenceStoreBase.Problem"/>) and every flush
/// tries again. A store that another program keeps locked so that not even reading works is refused with
/// <see cref="PreferenceStoreUnavailableException"/>.
/// The write-ahead log is checkpointed after each write and kept under a size limit, so that over a long run it
/// does not grow into the last space of a nearly full disk. A file deleted or replaced under the open store is noticed at the next
/// write, which writes everything in memory to a new file at the path. At quit, what another program keeps from
/// being written is waited for a little and else kept beside the store (<see cref="PendingPath"/>), to be applied
/// at the next start if the store has not changed since.
/// </summary>
public sealed class SqlitePreferenceStore : PreferenceStoreBase
{
    // SQLite's primary result codes that the store tells apart.
    private const int SqlitePerm = 3;
    private const int SqliteBusy = 5;
    private const int SqliteLocked = 6;
    private const int SqliteReadOnly = 8;
    private const int SqliteIoError = 10;
    private const int SqliteCorrupt = 11;
    private const int SqliteFull = 13;
    private const int SqliteCannotOpen = 14;
    private const int SqliteNotADatabase = 26;

    private static readonly TimeSpan busyRetryPause = TimeSpan.FromMilliseconds(100);

    /// <summary>The size the write-ahead log is cut back to once checkpointed.</summary>
    internal const long LogSizeLimit = 64 * 1024;

    private readonly string path;
    private readonly SqlitePreferenceStoreOptions options;

    // The read-write connection; null while the store could only be read (or there was nothing to read):
    // the next flush opens it read-write before it writes.
    private SqliteConnection? connection;
    private bool damageTold;

    // The file the read-write connection holds, to notice another file (or none) at the path.
    private FileIdentity? heldFile;
    private FileIdentity? heldLog;

    // The stored generation (counted up by every write) that the values in memory were read at or last written as.
    private long generation;

    // Set while the pending file's values are in memory (applied at start, or written at quit): once they reach
    // the store, the file goes.
    private bool pendingOwned;

    // What kept the last write from going through (null after one that did).
    private Fault? lastFault;

    // The last save at quit tries again and again, each time waiting briefly.
    private TimeSpan? writeWaitOverride;

    public SqlitePreferenceStore(string path)
        : this(path, SqlitePreferenceStoreOptions.Default)
    {
    }

    public SqlitePreferenceStore(string path, SqlitePreferenceStoreOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        this.options = options;
        this.path = Path.GetFullPath(path);
        TryCreateFolder();
        OpenAtStart();
        ApplyPending();
    }

    public string DatabasePath => path;

    /// <summary>Where what could not be written at quit is kept until the next start applies it.</summary>
    public string PendingPath => path + ".pending";

    /// <summary>Where the last damaged database (or a file found in place of the store's) was moved to, if one was.</summary>
    public string? MovedAsidePath { get; private set; }

    /// <summary>True while the store holds a read-write connection (false after falling back to reading only).</summary>
    internal bool IsOpenForWriting => connection is not null;

    private void OpenAtStart()
    {
        var clock = Stopwatch.StartNew();
        Exception failure;
        try
        {
            OpenReadWriteWaiting(clock);
            return;
        }
        catch (Exception e) when (IsDamage(e))
        {
            Close();
            StartAfresh(e);
            return;
        }
        catch (Exception e) when (IsStoreError(e))
        {
            Close();
            failure = e;
        }

        // Not damage: the file stays as it is; what it holds is read, if it can be.
        if (!File.Exists(path))
        {
            // Nothing stored yet and nowhere to store it: play on from nothing in memory; each flush tries again.
            values.Clear();
            ReportProblem(failure);
            return;
        }

        try
        {
            ReadOnly(Remaining(clock, options.BusyWait));
        }
        catch (Exception e) when (IsDamage(e))
        {
            StartAfresh(e);
            return;
        }
        catch (Exception e) when (IsStoreError(e))
        {
            throw new PreferenceStoreUnavailableException(UnavailableMessage(failure, e), e);
        }

        ReportProblem(failure);
    }

    /// <summary>Opens read-write, retrying while another program holds a lock, until the wait is used up.</summary>
    private void OpenReadWriteWaiting(Stopwatch clock)
    {
        while (true)
        {
            try
            {
                OpenReadWrite(Remaining(clock, options.BusyWait), atStart: true);
                return;
            }
            catch (SqliteException e) when (IsBusy(e) && Remaining(clock, options.BusyWait) > TimeSpan.Zero)
            {
                Close();
                var pause = Remaining(clock, options.BusyWait);
                Thread.Sleep(pause < busyRetryPause ? pause : busyRetryPause);
            }
        }
    }

    /// <summary>
    /// Opens (creating if needed) the read-write connection. At start it also checks the file, makes sure it
    /// can take a write lock and reads the stored values; later (at a flush) memory is what counts.
    /// </summary>
    private void OpenReadWrite(TimeSpan busyWait, bool atStart)
    {
        options.FaultHook?.Invoke(SqliteStoreStep.OpenReadWrite);
        connection = Connect(path, SqliteOpenMode.ReadWriteCreate, busyWait);
        var db = connection.Handle!;
        // The first read: a lock held by another program, or a file that is no database, shows here.
        Check(db, raw.sqlite3_exec(db, "SELECT count(*) FROM sqlite_master;"));
        if (raw.sqlite3_db_readonly(db, "main") == 1)
        {
            // SQLite opens a file it may not write read-only, without an error.
            throw new SqliteException("the database file is read-only", SqliteReadOnly);
        }

        Execute(connection, "PRAGMA journal_mode=WAL;");
        Execute(connection, "PRAGMA synchronous=NORMAL;");
        Execute(connection, "PRAGMA journal_size_limit=" + LogSizeLimit.ToString(CultureInfo.InvariantCulture) + ";");
        if (atStart)
        {
            QuickCheck(connection);
        }

        Execute(connection, "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID;");
        Execute(connection, "CREATE TABLE IF NOT EXISTS store_state (id INTEGER PRIMARY KEY CHECK (id = 1), generation INTEGER NOT NULL);");
        if (atStart)
        {
            // Another program's write lock lets us read but not write: that counts as busy.
            Check(db, raw.sqlite3_exec(db, "BEGIN IMMEDIATE; ROLLBACK;"));
            LoadValues(connection);
            generation = ReadGeneration(connection);
        }

        heldFile = FileIdentity.Of(path);
        heldLog = FileIdentity.Of(path + "-wal");

        options.ConnectionOpened?.Invoke(connection);
    }

    /// <summary>Reads the stored values through a read-only connection that is closed again at once.</summary>
    private void ReadOnly(TimeSpan busyWait)
    {
        options.FaultHook?.Invoke(SqliteStoreStep.OpenReadOnly);
        try
        {
            ReadOnlyFrom(path, busyWait);
        }
        catch (SqliteException e) when (Code(e) is SqliteCannotOpen or SqliteIoError or SqliteFull && !HasLogContent())
        {
            // In a folder that cannot be written, or on a full disk, SQLite cannot make the side files it reads a
            // WAL database with. With nothing in the log the file alone holds the whole state: read it as a file
            // that does not change.
            ReadOnlyFrom(new Uri(path).AbsoluteUri + "?immutable=1", busyWait);
        }
        catch (SqliteException e) when (Code(e) is SqliteIoError or SqliteFull)
        {
            // The log holds writes not yet in the file: read it without the shared index file (exclusive locking
            // keeps that index in memory), which a full disk has no room for.
            ReadOnlyFrom(path, busyWait, exclusive: true);
        }
    }

    private void ReadOnlyFrom(string dataSource, TimeSpan busyWait, bool exclusive = false)
    {
        using var reader = Connect(dataSource, exclusive ? SqliteOpenMode.ReadWrite : SqliteOpenMode.ReadOnly, busyWait);
        var db = reader.Handle!;
        if (exclusive)
        {
            Check(db, raw.sqlite3_exec(db, "PRAGMA locking_mode=EXCLUSIVE;"));
        }

        Check(db, raw.sqlite3_exec(db, "SELECT count(*) FROM sqlite_master;"));
        QuickCheck(reader);
        using var table = reader.CreateCommand();
        table.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'prefs';";
        if (Convert.ToInt64(table.ExecuteScalar(), CultureInfo.InvariantCulture) > 0)
        {
            LoadValues(reader);
        }
        else
        {
            values.Clear();
        }

        generation = ReadGeneration(reader);
    }

    /// <summary>The stored generation (0 in a store that has none yet).</summary>
    private static long ReadGeneration(SqliteConnection source)
    {
        using var read = source.CreateCommand();
        read.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'store_state';";
        if (Convert.ToInt64(read.ExecuteScalar(), CultureInfo.InvariantCulture) == 0)
        {
            return 0;
        }

        read.CommandText = "SELECT generation FROM store_state WHERE id = 1;";
        return read.ExecuteScalar() is long stored ? stored : 0;
    }

    private bool HasLogContent()
    {
        try
        {
            var log = new FileInfo(path + "-wal");
            return log.Exists && log.Length > 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }

    private static SqliteConnection Connect(string dataSource, SqliteOpenMode mode, TimeSpan busyWait)
    {
        // The library retries a busy statement on its own for whole seconds; SQLite's busy handler (set below)
        // waits the time asked for, so the library's retry only backs it up.
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = dataSource,
            Mode = mode,
            Pooling = false,
            DefaultTimeout = Math.Max(1, (int)Math.Ceiling(busyWait.TotalSeconds)),
        }.ToString());
        try
        {
            connection.Open();
            raw.sqlite3_busy_timeout(connection.Handle!, Milliseconds(busyWait));
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private static void QuickCheck(SqliteConnection connection)
    {
        using var check = connection.CreateCommand();
        check.CommandText = "PRAGMA quick_check;";
        var result = check.ExecuteScalar() as string;
        if (!string.Equals(result, "ok", StringComparison.OrdinalIgnoreCase))
        {
            throw new InvalidDataException("integrity check: " + result);
        }
    }

    /// <summary>
    /// Reads every stored value into memory. A value whose stored form does not fit its kind (a NULL, text under
    /// a number kind, a number or blob under the text kind, text that is not UTF-8, a whole number past the
    /// integer range) is read leniently for the accessors and kept as it was stored, bytes and all, for
    /// <see cref="PreferenceStoreBase.TryGetMisstored"/>.
    /// </summary>
    private void LoadValues(SqliteConnection source)
    {
        values.Clear();
        misstored.Clear();
        using var read = source.CreateCommand();
        read.CommandText = "SELECT key, kind, value, typeof(value), CAST(value AS BLOB) FROM prefs;";
        using var reader = read.ExecuteReader();
        while (reader.Read())
        {
            var key = reader.GetString(0);
            // A kind this store never writes reads as text, never as an error.
            var kind = reader.IsDBNull(1) ? PrefKind.String : reader.GetInt64(1) switch
            {
                (long)PrefKind.Int => PrefKind.Int,
                (long)PrefKind.Float => PrefKind.Float,
                _ => PrefKind.String,
            };
            var type = reader.GetString(3);
            var bytes = reader.IsDBNull(4) ? null : reader.GetFieldValue<byte[]>(4);
            string? storedAs = null;
            PrefValue value;
            switch (kind)
            {
                case PrefKind.Int:
                    var number = type == "null" ? 0L : reader.GetInt64(2);
                    if (type != "integer")
                    {
                        storedAs = StoredAs(type, bytes);
                    }
                    else if (number is > int.MaxValue or < int.MinValue)
                    {
                        storedAs = "a whole number past the integer range";
                    }

                    value = new PrefValue(kind, null, Math.Clamp(number, int.MinValue, int.MaxValue), 0);
                    break;
                case PrefKind.Float:
                    if (type is not ("real" or "integer"))
                    {
                        storedAs = StoredAs(type, bytes);
                    }

                    value = new PrefValue(kind, null, 0, type == "null" ? 0 : reader.GetDouble(2));
                    break;
                default:
                    if (type != "text" || !Utf8.IsValid(bytes))
                    {
                        storedAs = StoredAs(type, bytes);
                    }

                    value = new PrefValue(PrefKind.String, bytes is null ? string.Empty : Encoding.UTF8.GetString(bytes), 0, 0);
                    break;
            }

            values[key] = value;
            if (storedAs is not null)
            {
                misstored[key] = new MisstoredValue(KindName(kind), storedAs, bytes);
            }
        }
    }

    private static string KindName(PrefKind kind) => kind switch
    {
        PrefKind.Int => "integer",
        PrefKind.Float => "real",
        _ => "text",
    };

    private static string StoredAs(string type, byte[]? bytes) => type switch
    {
        "null" => "NULL",
        "integer" => "a whole number",
        "real" => "a real number",
        "blob" => "a blob",
        _ => Utf8.IsValid(bytes) ? "text" : "text that is not UTF-8",
    };

    /// <summary>The damaged file goes aside; the store starts from nothing (in memory only if no new file can be made).</summary>
    private void StartAfresh(Exception damage)
    {
        Log.Error("the preference store '" + path + "' is damaged (" + damage.Message + "); it is moved aside and started afresh");
        damageTold = true;
        MoveAside();
        values.Clear();
        dirty.Clear();
        clearAll = false;
        try
        {
            OpenReadWrite(TimeSpan.Zero, atStart: false);
        }
        catch (Exception e) when (IsDamage(e) || IsStoreError(e))
        {
            Close();
            ReportProblem(e);
        }
    }

    public override void Flush()
    {
        // With a problem standing, even a flush with nothing new tries again, so the problem goes once it can.
        if (dirty.Count == 0 && !clearAll && Problem is null)
        {
            return;
        }

        try
        {
            WriteChanges();
        }
        catch (Exception e) when (IsDamage(e))
        {
            // The file went bad under us: keep what is in memory, write all of it to a fresh database.
            if (!damageTold)
            {
                Log.Error("the preference store '" + path + "' is damaged (" + e.Message + "); it is moved aside and rewritten");
                damageTold = true;
            }

            Close();
            MoveAside();
            clearAll = true;
            dirty.UnionWith(values.Keys);
            try
            {
                WriteChanges();
            }
            catch (Exception again) when (IsDamage(again) || IsStoreError(again))
            {
                Close();
                ReportProblem(again);
                return;
            }
        }
        catch (Exception e) when (IsStoreError(e))
        {
            // Locked, disk full, read-only folder, disk error: the values stay in memory (still dirty) and
            // the next flush tries again.
            if (Classify(e) is Fault.ReadOnly or Fault.Disk)
            {
                Close();
            }

            ReportProblem(e);
            return;
        }

        dirty.Clear();
        clearAll = false;
        damageTold = false;
        lastFault = null;
        if (pendingOwned)
        {
            pendingOwned = false;
            TryDelete(PendingPath);
        }

        ClearProblem();
    }

    /// <summary>Whether something in memory has not reached the file yet.</summary>
    internal bool HasUnsavedChanges => dirty.Count > 0 || clearAll;

    private void WriteChanges()
    {
        // While a problem stands, writes are retried without waiting for a lock.
        var busyWait = writeWaitOverride ?? (Problem is null ? options.WriteBusyWait : TimeSpan.Zero);
        if (connection is not null && HeldFileGone())
        {
            WriteAnewAfterTheFileWent();
        }

        if (connection is null)
        {
            var fresh = !File.Exists(path);
            TryCreateFolder();
            OpenReadWrite(busyWait, atStart: false);
            if (fresh)
            {
                // A new file holds nothing yet: it gets everything in memory.
                clearAll = true;
                dirty.UnionWith(values.Keys);
            }
        }
        else
        {
            raw.sqlite3_busy_timeout(connection.Handle!, Milliseconds(busyWait));
        }

        Write(dirty, clearAll);
    }

    private void Write(IEnumerable<string> keys, bool deleteAll)
    {
        options.FaultHook?.Invoke(SqliteStoreStep.Write);
        var db = connection!.Handle!;
        // Begun by SQLite itself, so that waiting for the write lock is its busy handler's (see Connect).
        Check(db, raw.sqlite3_exec(db, "BEGIN IMMEDIATE;"));
        var committed = false;
        try
        {
            if (deleteAll)
            {
                Execute(connection, "DELETE FROM prefs;");
            }

            using var upsert = connection.CreateCommand();
            upsert.CommandText = "INSERT INTO prefs (key, kind, value) VALUES ($key, $kind, $value) ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value;";
            var pKey = upsert.Parameters.Add("$key", SqliteType.Text);
            var pKind = upsert.Parameters.Add("$kind", SqliteType.Integer);
            var pValue = upsert.Parameters.Add("$value", SqliteType.Blob);

            using var delete = connection.CreateCommand();
            delete.CommandText = "DELETE FROM prefs WHERE key = $key;";
            var dKey = delete.Parameters.Add("$key", SqliteType.Text);

            foreach (var key in keys)
            {
                options.FaultHook?.Invoke(SqliteStoreStep.WriteRecord);
                if (values.TryGetValue(key, out var v))
                {
                    pKey.Value = key;
                    pKind.Value = (int)v.Kind;
                    pValue.SqliteType = v.Kind switch { PrefKind.Int => SqliteType.Integer, PrefKind.Float => SqliteType.Real, _ => SqliteType.Text };
                    // SQLite keeps no NaN (it would store NULL); the library refuses one with an error that no save survives.
                    pValue.Value = v.Kind switch { PrefKind.Int => v.Number, PrefKind.Float => double.IsNaN(v.Real) ? DBNull.Value : v.Real, _ => (object)(v.Text ?? string.Empty) };
                    upsert.ExecuteNonQuery();
                }
                else
                {
                    dKey.Value = key;
                    delete.ExecuteNonQuery();
                }
            }

            Execute(connection, "INSERT INTO store_state (id, generation) VALUES (1, 1) ON CONFLICT(id) DO UPDATE SET generation = generation + 1;");
            var written = ReadGeneration(connection);
            Check(db, raw.sqlite3_exec(db, "COMMIT;"));
            committed = true;
            generation = written;
        }
        finally
        {
            if (!committed)
            {
                // SQLite may have rolled back already (a full disk); then this only reports that, unheard.
                raw.sqlite3_exec(db, "ROLLBACK;");
            }
        }

        // The log goes back into the file at once, so it only ever holds one write (and, cut back to its limit,
        // does not keep the space of a large one). A checkpoint that cannot finish now (a full disk, a reader)
        // leaves the write safe in the log.
        raw.sqlite3_exec(db, "PRAGMA wal_checkpoint(PASSIVE);");
    }

    /// <summary>Whether the file at the path is no longer the one the connection holds (deleted, moved, replaced).</summary>
    private bool HeldFileGone() =>
        !File.Exists(path) || (heldFile is { } held && FileIdentity.Of(path) is { } now && now != held);

    /// <summary>
    /// The file the store held was deleted or replaced: what it held (all of it is in memory) is written to a new
    /// file at the path; another file found there is kept aside, not written over.
    /// </summary>
    private void WriteAnewAfterTheFileWent()
    {
        // SQLite leaves the side files of a file that was deleted under it as they are: they are the old file's,
        // and a new file beside them would be read with them.
        var ownLog = heldLog is { } log ? FileIdentity.Of(path + "-wal") == log : !File.Exists(path);
        Close();
        if (ownLog)
        {
            TryDelete(path + "-wal");
            TryDelete(path + "-shm");
        }

        var replaced = File.Exists(path);
        string? keptAs = null;
        if (replaced)
        {
            keptAs = MoveAside("replaced");
        }

        clearAll = true;
        dirty.UnionWith(values.Keys);
        var line = "the preference store '" + path + "' was " + (replaced ? "replaced by another file" : "deleted") +
                   " while the game ran; everything in memory is written to it anew" +
                   (keptAs is null ? string.Empty : " (the other file is kept as '" + keptAs + "')");
        Log.Warning(line);
        RaiseNotice(replaced ? StoreNotice.SaveReplacedWrittenAnew : StoreNotice.SaveWrittenAnew, replaced
            ? "The saved game was replaced by another file while the game ran. Your progress is saved again; the other file is kept as " + Path.GetFileName(keptAs ?? path) + "."
            : "The saved game was deleted while the game ran. Your progress is saved again.");
    }

    /// <summary>
    /// The last save of a run. A store another program holds is tried again and again (each try waiting briefly,
    /// <paramref name="whileWaiting"/> called between tries, so a window can say "Saving...") until
    /// <see cref="SqlitePreferenceStoreOptions.QuitWait"/> is used up; what still cannot be written is kept in
    /// <see cref="PendingPath"/> for the next start. True when everything reached the store.
    /// </summary>
    public bool FlushAtQuit(Action? whileWaiting = null)
    {
        if (!HasUnsavedChanges && Problem is null)
        {
            return true;
        }

        var clock = Stopwatch.StartNew();
        writeWaitOverride = options.QuitWait < busyRetryPause ? options.QuitWait : busyRetryPause;
        try
        {
            while (true)
            {
                Flush();
                if (!HasUnsavedChanges)
                {
                    return true;
                }

                if (lastFault != Fault.Busy || clock.Elapsed >= options.QuitWait)
                {
                    break;
                }

                whileWaiting?.Invoke();
            }
        }
        finally
        {
            writeWaitOverride = null;
        }

        KeepPending();
        return false;
    }

    /// <summary>Writes what is unsaved beside the store (a temporary file renamed over the pending file, so it is whole or absent).</summary>
    private void KeepPending()
    {
        var temp = PendingPath + ".tmp";
        var why = ProblemText(lastFault ?? Fault.Other);
        try
        {
            options.FaultHook?.Invoke(SqliteStoreStep.WritePending);
            var bytes = PendingChanges.Write(generation, clearAll, values, dirty);
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                file.Write(bytes);
                file.Flush(flushToDisk: true);
            }

            File.Move(temp, PendingPath, overwrite: true);
            pendingOwned = true;
            Log.Error("the preference store '" + path + "' could not be written at quit (" + why + "); what this run did not save is kept in '" +
                      PendingPath + "' and applied at the next start");
        }
        catch (Exception e) when (IsStoreError(e))
        {
            TryDelete(temp);
            Log.Error("the preference store '" + path + "' could not be written at quit (" + why + "), nor what is unsaved kept in '" +
                      PendingPath + "' (" + e.Message + "): this run's unsaved progress is lost");
        }
    }

    /// <summary>
    /// What the last run could not write at quit is applied, if the store is still at the state it was kept for;
    /// a pending file that is stale or unreadable is kept aside, unused. Either way the player is told.
    /// </summary>
    private void ApplyPending()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(PendingPath))
            {
                return;
            }

            bytes = File.ReadAllBytes(PendingPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("what the last run could not save ('" + PendingPath + "') cannot be read (" + e.Message + "); it is left as it is");
            return;
        }

        var pending = PendingChanges.Read(bytes);
        if (pending is null || pending.Generation != generation)
        {
            var why = pending is null ? "it cannot be read" : "the saved game has changed since it was kept";
            var keptAs = PendingPath + ".unused-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
            try
            {
                File.Move(PendingPath, keptAs);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                keptAs = PendingPath;
            }

            Log.Warning("what the last run could not save ('" + PendingPath + "') is not applied: " + why + "; it is kept as '" + keptAs + "'");
            RaiseNotice(StoreNotice.LastGameNotRestored, "Progress from your last game, which could not be saved when it closed, was not restored: " + why + ".");
            return;
        }

        if (pending.ClearAll)
        {
            values.Clear();
            dirty.Clear();
            clearAll = true;
        }

        foreach (var (key, value) in pending.Set)
        {
            values[key] = value;
            dirty.Add(key);
        }

        foreach (var key in pending.Deleted)
        {
            values.Remove(key);
            dirty.Add(key);
        }

        pendingOwned = true;
        Log.Warning("what the last run could not save at quit (" + (pending.Set.Count + pending.Deleted.Count) + " values) is applied from '" + PendingPath + "'");
        RaiseNotice(StoreNotice.LastGameRestored, "Your progress from the last game, which could not be saved when it closed, is restored.");
        Flush();
    }

    private enum Fault
    {
        Busy,
        Full,
        ReadOnly,
        Disk,
        Other,
    }

    private static int Code(SqliteException e) => e.SqliteErrorCode & 0xFF;

    private static bool IsBusy(SqliteException e) => Code(e) is SqliteBusy or SqliteLocked;

    private static bool IsDamage(Exception e) =>
        e is InvalidDataException || (e is SqliteException s && Code(s) is SqliteCorrupt or SqliteNotADatabase);

    private static bool IsStoreError(Exception e) => e is SqliteException or IOException or UnauthorizedAccessException;

    private Fault Classify(Exception e) => e switch
    {
        SqliteException s => Code(s) switch
        {
            SqliteBusy or SqliteLocked => Fault.Busy,
            SqliteFull => Fault.Full,
            SqliteReadOnly or SqliteCannotOpen or SqlitePerm => Fault.ReadOnly,
            SqliteIoError => DiskLooksFull() ? Fault.Full : Fault.Disk,
            _ => Fault.Other,
        },
        UnauthorizedAccessException => Fault.ReadOnly,
        IOException => DiskLooksFull() ? Fault.Full : Fault.Disk,
        _ => Fault.Other,
    };

    /// <summary>
    /// A disk error on a disk with (nearly) no space left is the full disk: SQLite reports one that has no room
    /// for its side files as an I/O error.
    /// </summary>
    private bool DiskLooksFull()
    {
        try
        {
            return new DriveInfo(Path.GetDirectoryName(path)!).AvailableFreeSpace < LogSizeLimit;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return false;
        }
    }

    private static string ProblemText(Fault fault) => fault switch
    {
        Fault.Busy => "Another program is using the saved game. Your progress is kept and saved once it lets go.",
        Fault.Full => "The disk is full. Your progress is kept and saved once there is space again.",
        Fault.ReadOnly => "The save folder cannot be written. Your progress is kept and saved once it can be.",
        Fault.Disk => "The disk reported an error. Your progress is kept and saving is tried again.",
        _ => "Your progress cannot be saved right now. It is kept and saving is tried again.",
    };

    private string UnavailableMessage(Exception writeFailure, Exception readFailure) =>
        Classify(readFailure) == Fault.Busy || Classify(writeFailure) == Fault.Busy
            ? "The saved game (" + path + ") is locked by another program, perhaps another copy of the game. " +
              "Close it and start again; the saved game is left as it is."
            : "The saved game (" + path + ") cannot be read (" + readFailure.Message + "). It is left as it is.";

    /// <summary>Tells a problem once: the log and <see cref="PreferenceStoreBase.Problem"/> hear of a change only.</summary>
    private void ReportProblem(Exception e)
    {
        var fault = Classify(e);
        lastFault = fault;
        var text = ProblemText(fault);
        if (!string.Equals(Problem, text, StringComparison.Ordinal))
        {
            var full = fault == Fault.Full && !(e is SqliteException s && Code(s) == SqliteFull) ? ": the disk is full" : string.Empty;
            var line = "the preference store '" + path + "' cannot be written (" + e.Message + full + "); " +
                       "the game goes on with what is in memory and tries again at each save";
            if (fault == Fault.Busy)
            {
                Log.Warning(line);
            }
            else
            {
                Log.Error(line);
            }
        }

        SetProblem(text);
    }

    private void ClearProblem()
    {
        if (Problem is null)
        {
            return;
        }

        Log.Info("the preference store '" + path + "' is written again");
        SetProblem(null);
    }

    private static TimeSpan Remaining(Stopwatch clock, TimeSpan wait)
    {
        var left = wait - clock.Elapsed;
        return left > TimeSpan.Zero ? left : TimeSpan.Zero;
    }

    private static int Milliseconds(TimeSpan wait) => (int)Math.Clamp(Math.Ceiling(wait.TotalMilliseconds), 0, int.MaxValue);

    private static void Check(sqlite3 db, int rc)
    {
        if (rc != raw.SQLITE_OK)
        {
            SqliteException.ThrowExceptionForRC(rc, db);
        }
    }

    private static void Execute(SqliteConnection target, string sql)
    {
        using var command = target.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private void TryCreateFolder()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Opening the store finds this out and says so.
        }
    }

    /// <summary>Moves the file at the path (and its side files) aside as <c>.TAG-time</c>; where it went, if it did.</summary>
    private string? MoveAside(string tag = "damaged")
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        var target = path + "." + tag + "-" + stamp;
        string? moved = null;
        try
        {
            if (File.Exists(path))
            {
                File.Move(path, target);
                MovedAsidePath = target;
                moved = target;
            }

            foreach (var suffix in new[] { "-wal", "-shm" })
            {
                if (File.Exists(path + suffix))
                {
                    File.Move(path + suffix, target + suffix);
                }
            }
        }
        catch (IOException e)
        {
            Log.Error("could not move the " + tag + " preference store aside: " + e.Message);
            TryDelete(path);
        }
        catch (UnauthorizedAccessException e)
        {
            Log.Error("could not move the " + tag + " preference store aside: " + e.Message);
        }

        return moved;
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private void Close()
    {
        connection?.Dispose();
        connection = null;
    }

    public override void Dispose()
    {
        try
        {
            Flush();
        }
        finally
        {
            Close();
            base.Dispose();
        }
    }
}
