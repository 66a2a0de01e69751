/*
 * Runs SqlitePreferenceStore against real SQLite files to pin what survives restarts, damage,
 * locks, full disks, lost files and a blocked quit. A test usually writes a known save with Seed,
 * opens a store with the short waits of Options, disturbs it, then compares three views: what the
 * store answers from memory, what StoredValue reads from the file past the store, and what a newly
 * opened store loads. Trouble comes either from InjectedFault, which throws at a chosen step of
 * the store until switched off, or from real causes such as a second connection's lock, changed
 * bytes or a filled disk. The temporary folder and the log sink are shared by the steps of one
 * test and released in Dispose.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Quillmoor.Engine.Content;
using Quillmoor.Engine.Diagnostics;

namespace Quillmoor.Engine.Tests;

/// <summary>
/// xUnit builds a new instance for each test case, so folder and captured log start empty each
/// time. The sink is registered with the static Log, which is why Dispose has to take it out again.
/// </summary>
public sealed class PrefsTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("prefs-test-").FullName;
    /// <summary>
    /// Tests count lines here as well as look for them: an Assert.Single on this log is how "said
    /// once, not at every failed save" is checked.
    /// </summary>
    private readonly MemoryLogSink log = new();

    public PrefsTests()
    {
        // Limits the console to errors. The memory sink is meant to receive lower levels too,
        // since several tests look for warnings in it.
        Log.ConsoleLevel = LogLevel.Error;
        Log.AddSink(log);
    }

    private string DbPath => Path.Combine(dir, "prefs.db");

    /// <summary>
    /// The second store shares nothing with the first but the file, so what it returns must have
    /// come from disk.
    /// </summary>
    [Fact]
    public void Values_survive_a_restart_and_only_flushed_changes_are_stored()
    {
        using (var store = new SqlitePreferenceStore(DbPath))
        {
            store.SetString("Heroes", """{"activeHeroId":"taxi"}""");
            store.SetInt("count", 7);
            store.SetFloat("volume", 0.5f);
            store.SetString("gone", "x");
            // Puts "gone" into the file first, so the delete that follows has to remove a stored
            // row and not just cancel a waiting write.
            store.Flush();
            store.DeleteKey("gone");
            store.Flush();
        }

        using (var store = new SqlitePreferenceStore(DbPath))
        {
            Assert.Equal("""{"activeHeroId":"taxi"}""", store.GetString("Heroes"));
            Assert.Equal(7, store.GetInt("count"));
            Assert.Equal(0.5f, store.GetFloat("volume"));
            Assert.False(store.HasKey("gone"));
        }
    }

    [Fact]
    public void A_flushed_write_survives_a_process_that_never_closes_the_store()
    {
        // The first store is abandoned without Dispose, as when the process is killed.
        var abandoned = new SqlitePreferenceStore(DbPath);
        abandoned.SetInt("coins", 120);
        abandoned.Flush();
        abandoned.SetInt("coins", 999); // not flushed: lost, as it should be

        // Opened while the first connection is still open. It has to find 120, the last flushed
        // value; 999 exists only in the memory of the abandoned store.
        using var reopened = new SqlitePreferenceStore(DbPath);
        Assert.Equal(120, reopened.GetInt("coins"));
        // Keeps the abandoned store reachable until here. Otherwise the garbage collector could
        // finalize its connection early and the test would no longer resemble a killed process.
        GC.KeepAlive(abandoned);
    }

    /// <summary>
    /// Both values go out in the same flush, so an error over NaN could take the coins down with
    /// it. What "volume" reads back as is left open; the test asks that its key exists and that no
    /// problem is raised.
    /// </summary>
    [Fact]
    public void A_real_that_is_not_a_number_does_not_keep_the_other_values_from_being_saved()
    {
        using (var store = new SqlitePreferenceStore(DbPath))
        {
            store.SetFloat("volume", float.NaN);
            store.SetInt("coins", 7);
            store.Flush();
            Assert.Null(store.Problem);
        }

        using var reopened = new SqlitePreferenceStore(DbPath);
        Assert.Equal(7, reopened.GetInt("coins"));
        Assert.True(reopened.HasKey("volume"));
    }

    /// <summary>
    /// Nothing is flushed here, so the kinds are compared in memory. A text asked for as an integer
    /// gives the caller's 5, an integer asked for as text gives "fallback", and a missing text
    /// without a given default is empty, not null.
    /// </summary>
    [Fact]
    public void A_value_of_another_kind_gives_the_default()
    {
        using var store = new SqlitePreferenceStore(DbPath);
        store.SetString("a", "text");
        store.SetInt("b", 3);
        Assert.Equal(5, store.GetInt("a", 5));
        Assert.Equal("fallback", store.GetString("b", "fallback"));
        Assert.Equal("", store.GetString("missing"));
    }

    /// <summary>
    /// Plain text has no SQLite header, so this damage is real and needs no injected fault.
    /// </summary>
    [Fact]
    public void A_damaged_database_is_moved_aside_logged_and_replaced()
    {
        File.WriteAllText(DbPath, "this is not a database, it is a shopping list: milk, eggs, a taxi");
        using var store = new SqlitePreferenceStore(DbPath);
        // Checked straight after the constructor: the move and the log entry must be done by the
        // time the store can be used, without waiting for a first write.
        Assert.True(log.Contains(LogLevel.Error, "damaged"));
        Assert.NotNull(store.MovedAsidePath);
        Assert.True(File.Exists(store.MovedAsidePath));
        store.SetInt("fresh", 1);
        store.Flush();
        // A second store on the same path reads the flushed value, which shows that a working
        // database now stands where the damaged file was.
        using var again = new SqlitePreferenceStore(Path.Combine(dir, "prefs.db"));
        Assert.Equal(1, again.GetInt("fresh"));
    }

    /// <summary>
    /// The key would close a quoted INSERT and drop the table if it were pasted into the SQL text.
    /// Reading it back unchanged shows it was treated as a value, and the "plain" row shows the
    /// table is still there.
    /// </summary>
    [Fact]
    public void Keys_are_data_never_sql()
    {
        using (var store = new SqlitePreferenceStore(DbPath))
        {
            store.SetString("x'); DROP TABLE prefs; --", "still here");
            store.SetString("plain", "kept");
            store.Flush();
        }

        using var reopened = new SqlitePreferenceStore(DbPath);
        Assert.Equal("still here", reopened.GetString("x'); DROP TABLE prefs; --"));
        Assert.Equal("kept", reopened.GetString("plain"));
    }

    /// <summary>Where a fault of the table strikes: opening or writing (an injected SQLite error), or the file itself.</summary>
    public enum FaultAt
    {
        Opening,
        Writing,
        /// <summary>
        /// Has no matching store step. The injected fault then stays inactive and BreakIntegrity
        /// changes the file's bytes instead.
        /// </summary>
        TheFile,
    }

    // What goes wrong, where, and whether it is damage (the file is moved aside) or not (the file is kept).
    public static TheoryData<string, FaultAt, int, bool> Faults => new()
    {
        { "corrupt", FaultAt.Opening, 11, true },
        { "not a database", FaultAt.Opening, 26, true },
        { "failed integrity check", FaultAt.TheFile, 0, true },
        { "corrupt on write", FaultAt.Writing, 11, true },
        { "busy", FaultAt.Opening, 5, false },
        { "locked", FaultAt.Opening, 6, false },
        { "disk full", FaultAt.Opening, 13, false },
        { "read-only", FaultAt.Opening, 8, false },
        { "cannot open", FaultAt.Opening, 14, false },
        { "no permission", FaultAt.Opening, 3, false },
        { "I/O error", FaultAt.Opening, 10, false },
        { "busy on write", FaultAt.Writing, 5, false },
        { "disk full on write", FaultAt.Writing, 13, false },
        { "read-only on write", FaultAt.Writing, 8, false },
        { "I/O error on write", FaultAt.Writing, 10, false },
    };

    /// <summary>
    /// Every row starts from coins 120, sets 130 under the fault and must end with 130 on disk. For
    /// "corrupt on write" the load succeeds, the flush meets error 11, the file with 120 is moved
    /// aside, and the new file receives all that memory holds, "Heroes" included. For "busy" the
    /// file stays where it is and 130 waits until the fault is lifted.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void Only_damage_moves_the_store_aside_and_nothing_in_memory_is_lost(string kind, FaultAt at, int code, bool damage)
    {
        Seed(DbPath);
        var fault = new InjectedFault(at switch { FaultAt.Opening => SqliteStoreStep.OpenReadWrite, FaultAt.Writing => SqliteStoreStep.Write, _ => null }, code);
        if (at == FaultAt.TheFile)
        {
            // A real file whose integrity check fails although it reads.
            BreakIntegrity(DbPath);
        }

        using (var store = new SqlitePreferenceStore(DbPath, Options(fault)))
        {
            // Damage met while opening means nothing was loaded, so coins reads as the default 0.
            // Damage met while writing comes after the load, so 120 is still in memory.
            var damagedAtOpen = damage && at != FaultAt.Writing;
            Assert.Equal(damagedAtOpen ? 0 : 120, store.GetInt("coins"));
            store.SetInt("coins", 130);
            store.Flush();
            if (damage)
            {
                Assert.NotNull(store.MovedAsidePath);
                // The file set aside must keep the old save in readable form. The value is 120L
                // because SQLite integers come back from ExecuteScalar as long.
                Assert.Equal(120L, StoredValue(store.MovedAsidePath!, "coins"));
                Assert.Single(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("damaged", StringComparison.Ordinal));
            }
            else
            {
                // The kind is put in the message because all the rows share this assertion.
                Assert.True(store.Problem is not null, kind + ": no problem raised");
                Assert.Null(store.MovedAsidePath);
                Assert.Empty(Directory.GetFiles(dir, "prefs.db.damaged-*"));
                // The file still holds the stored state; the change waits in memory.
                Assert.Equal(120L, StoredValue(DbPath, "coins"));
                Assert.Equal("""{"activeHeroId":"taxi"}""", StoredValue(DbPath, "Heroes"));
                // A further failing flush while the problem stands. The count of "cannot be
                // written" lines below proves that it adds no second message.
                store.Flush();
                fault.Active = false;
                store.Flush();
                Assert.Null(store.Problem);
                // Accepts warning or higher because the level depends on the cause: a lock is
                // logged as a warning, a full disk as an error.
                Assert.Single(log.Lines, l => l.Level >= LogLevel.Warning && l.Message.Contains("cannot be written", StringComparison.Ordinal));
                Assert.Single(log.Lines, l => l.Message.Contains("written again", StringComparison.Ordinal));
            }
        }

        using var reopened = new SqlitePreferenceStore(DbPath);
        Assert.Equal(130, reopened.GetInt("coins"));
        // Started afresh after damage found at opening; otherwise everything held is there.
        Assert.Equal(damage && at != FaultAt.Writing, !reopened.HasKey("Heroes"));
    }

    /// <summary>
    /// With no save to load and error 14 on opening, the store starts empty and keeps its values in
    /// memory. The first flush after the fault ends has to create the file as well as write to it.
    /// </summary>
    [Fact]
    public void Nothing_stored_and_a_folder_that_cannot_be_written_plays_on_from_memory()
    {
        var fault = new InjectedFault(SqliteStoreStep.OpenReadWrite, 14);
        using (var store = new SqlitePreferenceStore(DbPath, Options(fault)))
        {
            Assert.NotNull(store.Problem);
            Assert.False(File.Exists(DbPath));
            store.SetInt("coins", 5);
            store.Flush();
            Assert.Equal(5, store.GetInt("coins"));
            fault.Active = false;
            store.Flush();
            Assert.Null(store.Problem);
        }

        using var reopened = new SqlitePreferenceStore(DbPath);
        Assert.Equal(5, reopened.GetInt("coins"));
    }

    /// <summary>
    /// BEGIN IMMEDIATE takes SQLite's write lock but leaves reading possible, so the store can load
    /// 120 and yet not save.
    /// </summary>
    [Fact]
    public void A_store_another_program_write_locks_is_read_and_written_once_the_lock_goes()
    {
        Seed(DbPath);
        using var other = Connect(DbPath);
        Execute(other, "BEGIN IMMEDIATE;");
        using var store = new SqlitePreferenceStore(DbPath, Options(null));
        var changes = 0;
        // Subscribed after the constructor has already raised the problem, so just its clearing is
        // counted. That gives 1 here, against 2 in the full disk test, where the problem appears
        // after subscribing.
        store.ProblemChanged += () => changes++;

        Assert.Equal(120, store.GetInt("coins"));
        Assert.NotNull(store.Problem);
        Assert.False(store.IsOpenForWriting);
        store.SetInt("coins", 130);
        store.Flush();
        // Repeated on purpose: a second refused save must bring neither another event nor another
        // warning.
        store.Flush();
        Assert.Equal(120L, StoredValue(DbPath, "coins"));

        Execute(other, "ROLLBACK;");
        store.Flush();
        Assert.Null(store.Problem);
        Assert.Equal(1, changes);
        Assert.Equal(130L, StoredValue(DbPath, "coins"));
        Assert.Null(store.MovedAsidePath);
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("cannot be written", StringComparison.Ordinal));
    }

    /// <summary>
    /// Here even reading fails, so unlike under a write lock there is no stored state to play from.
    /// The constructor throws instead of starting empty, and the file is neither moved nor changed.
    /// </summary>
    [Fact]
    public void A_store_another_program_locks_even_for_reading_is_refused_and_left_as_it_is()
    {
        Seed(DbPath);
        using (var other = Connect(DbPath))
        {
            Execute(other, "PRAGMA locking_mode=EXCLUSIVE; SELECT count(*) FROM prefs;");
            var refused = Assert.Throws<PreferenceStoreUnavailableException>(() => new SqlitePreferenceStore(DbPath, Options(null)));
            Assert.Contains("locked by another program", refused.Message, StringComparison.Ordinal);
        }

        Assert.Empty(Directory.GetFiles(dir, "prefs.db.damaged-*"));
        using var reopened = new SqlitePreferenceStore(DbPath);
        Assert.Equal(120, reopened.GetInt("coins"));
    }

    /// <summary>
    /// Both changes go out in one flush and the long text does not fit. Coins must then stay at 120
    /// on disk too: a save is stored whole or not at all.
    /// </summary>
    [Fact]
    public void A_full_disk_keeps_the_stored_save_and_writes_again_once_there_is_space()
    {
        Seed(DbPath);
        SqliteConnection? live = null;
        var options = Options(null) with
        {
            // The database may not grow past its size: a real SQLITE_FULL at the first write that needs a page.
            ConnectionOpened = c =>
            {
                // The page limit belongs to a connection, not to the file, so it has to be set on
                // the store's own connection. Keeping that connection lets the test raise the
                // limit later.
                live = c;
                Execute(c, "PRAGMA max_page_count = " + Scalar(c, "PRAGMA page_count;") + ";");
            },
        };
        // 64 KiB of text cannot fit into the pages of the small seeded file, so storing it needs
        // new pages, which the limit refuses.
        var big = new string('x', 64 * 1024);
        using (var store = new SqlitePreferenceStore(DbPath, options))
        {
            var changes = 0;
            store.ProblemChanged += () => changes++;
            store.SetString("history", big);
            store.SetInt("coins", 130);
            store.Flush();
            Assert.Contains("disk is full", store.Problem, StringComparison.Ordinal);
            store.Flush();
            Assert.Equal(120L, StoredValue(DbPath, "coins"));
            Assert.Null(StoredValue(DbPath, "history"));

            Execute(live!, "PRAGMA max_page_count = 1000000;");
            store.Flush();
            Assert.Null(store.Problem);
            // One event when the problem appears and one when it clears; the failed flush in
            // between adds none.
            Assert.Equal(2, changes);
            Assert.Single(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("cannot be written", StringComparison.Ordinal));
            Assert.Single(log.Lines, l => l.Message.Contains("written again", StringComparison.Ordinal));
        }

        using var reopened = new SqlitePreferenceStore(DbPath);
        Assert.Equal(big, reopened.GetString("history"));
        Assert.Equal(130, reopened.GetInt("coins"));
        Assert.Equal("""{"activeHeroId":"taxi"}""", reopened.GetString("Heroes"));
    }

    [Fact]
    public void A_read_only_folder_keeps_the_save_readable_and_it_is_written_once_the_folder_can_be()
    {
        // A read-only bind mount where the system allows it; SQLite's cannot-open error otherwise.
        var data = Directory.CreateDirectory(Path.Combine(dir, "data")).FullName;
        var view = Directory.CreateDirectory(Path.Combine(dir, "view")).FullName;
        Seed(Path.Combine(data, "prefs.db"));
        // False when mount is missing or refuses, for instance without the rights to mount. The
        // test then runs with the injected error, so it checks the same rules on either kind of
        // system.
        var mounted = Run("mount", "--bind", "-o", "ro", data, view);
        var fault = new InjectedFault(mounted ? null : SqliteStoreStep.OpenReadWrite, 14);
        try
        {
            // The view shows the same files as the data folder but read-only. Without the mount,
            // the store opens the data folder directly and the fault blocks writing.
            var at = Path.Combine(mounted ? view : data, "prefs.db");
            using (var store = new SqlitePreferenceStore(at, Options(fault)))
            {
                Assert.Equal(120, store.GetInt("coins"));
                Assert.Contains("cannot be written", store.Problem, StringComparison.Ordinal);
                store.SetInt("coins", 130);
                store.Flush();
                Assert.NotNull(store.Problem);

                fault.Active = false;
                // The remount runs only when there is a mount, because the left side ends the
                // expression otherwise.
                Assert.True(!mounted || Run("mount", "-o", "remount,bind,rw", view), "could not make the folder writable again");
                store.Flush();
                Assert.Null(store.Problem);
            }

            Assert.Null(Directory.GetFiles(data, "prefs.db.damaged-*").FirstOrDefault());
        }
        finally
        {
            if (mounted)
            {
                // Detaches the view even if something still uses it, and does so when an assertion
                // failed too. Dispose deletes the folder tree afterwards and should not meet a
                // live mount in it.
                Run("umount", "-l", view);
            }
        }

        Assert.Equal(130L, StoredValue(Path.Combine(data, "prefs.db"), "coins"));
        Assert.Equal("""{"activeHeroId":"taxi"}""", StoredValue(Path.Combine(data, "prefs.db"), "Heroes"));
    }

    // A row as another program (or a damaged write) may leave it: its kind, its value as SQL, what the store
    // should say it was stored as (null: as written) and what the accessor of its kind reads.
    public static TheoryData<int, string, string?, string> StoredRows => new()
    {
        { 0, "'{\"a\":1}'", null, "{\"a\":1}" },
        { 0, "NULL", "kind text holding NULL", "" },
        { 1, "'{\"a\":1}'", "kind integer holding text", "0" },
        { 2, "'{\"a\":1}'", "kind real holding text", "0" },
        { 0, "CAST(X'7B22E9FF227D' AS TEXT)", "kind text holding text that is not UTF-8", "{\"\uFFFD\uFFFD\"}" },
        { 0, "425", "kind text holding a whole number", "425" },
        { 0, "X'7B7D'", "kind text holding a blob", "{}" },
        { 1, "NULL", "kind integer holding NULL", "0" },
        { 1, "2147483647", null, "2147483647" },
        { 1, "-2147483648", null, "-2147483648" },
        { 1, "4294967296", "kind integer holding a whole number past the integer range", "2147483647" },
        { 2, "0.5", null, "0.5" },
        { 2, "3", null, "3" },
    };

    /// <summary>
    /// The rows use kind 0 for text, 1 for integer and 2 for real. For kind 1 holding 4294967296,
    /// GetInt gives the largest int, 2147483647, while TryGetMisstored still tells the stored form
    /// and its bytes. Kind 0 holding NULL reads as empty text, not as the "default" passed in,
    /// because the key does exist.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoredRows))]
    public void A_value_stored_in_a_form_that_does_not_fit_its_kind_is_told_with_its_bytes_until_it_is_set_again(int kind, string sqlValue, string? told, string read)
    {
        using (var c = Connect(DbPath))
        {
            // The value column has no declared type, so SQLite keeps what is inserted in its own
            // form. With a TEXT column the 425 of one row would be turned into text and the
            // mismatch would vanish.
            Execute(c, "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID;");
            // The value is joined into the statement because it is an SQL expression, such as a
            // CAST of a blob, which a parameter would pass on as plain text.
            Execute(c, "INSERT INTO prefs VALUES ('k', " + kind + ", " + sqlValue + ");");
        }

        byte[]? bytes;
        using (var c = Connect(DbPath))
        {
            // A stored 425 gives the bytes of its digits, 34 32 35 in hex. A stored NULL arrives
            // as DBNull, which the cast turns into null, and null is then what the store must
            // report.
            bytes = Scalar(c, "SELECT CAST(value AS BLOB) FROM prefs;") as byte[];
        }

        using (var store = new SqlitePreferenceStore(DbPath))
        {
            Assert.True(store.HasKey("k"));
            Assert.Equal(read, kind switch
            {
                1 => store.GetInt("k").ToString(System.Globalization.CultureInfo.InvariantCulture),
                2 => store.GetFloat("k").ToString(System.Globalization.CultureInfo.InvariantCulture),
                _ => store.GetString("k", "default"),
            });
            Assert.Equal(told is not null, store.TryGetMisstored("k", out var stored));
            if (told is not null)
            {
                Assert.Equal(told, stored.ToString());
                Assert.Equal(bytes, stored.Bytes);
            }

            // Setting the key ends the report at once. There is no Flush before the block closes,
            // so the "{}" found by the next store also shows that Dispose writes what is waiting.
            store.SetString("k", "{}");
            Assert.False(store.TryGetMisstored("k", out _));
        }

        using var again = new SqlitePreferenceStore(DbPath);
        Assert.False(again.TryGetMisstored("k", out _));
        Assert.Equal("{}", again.GetString("k"));
    }

    [Fact]
    public void The_write_ahead_log_stays_small_over_many_writes()
    {
        var record = new string('h', 12 * 1024);
        using var store = new SqlitePreferenceStore(DbPath);
        for (var i = 0; i < 150; i++)
        {
            // The appended number makes every record differ, so each flush has something to write.
            // The run writes about 1.8 MB of history in all.
            store.SetString("history", record + i);
            store.SetInt("coins", i);
            store.Flush();
        }

        // Each write goes back into the file at once: the log holds at most one write, never the run's writes.
        Assert.InRange(new FileInfo(DbPath + "-wal").Length, 0, SqlitePreferenceStore.LogSizeLimit);
        Assert.Equal(149L, StoredValue(DbPath, "coins"));
    }

    /// <summary>
    /// If the failed transaction were left open, the next flush could not begin its own, because
    /// SQLite refuses a BEGIN inside a transaction. The second flush getting through shows the
    /// rollback took place.
    /// </summary>
    [Fact]
    public void A_write_refused_inside_its_transaction_is_rolled_back_so_the_next_flush_writes()
    {
        Seed(DbPath);
        // A constraint refusing one record after the transaction began: SQLite leaves the transaction open.
        var fault = new InjectedFault(SqliteStoreStep.WriteRecord, 19);
        using (var store = new SqlitePreferenceStore(DbPath, Options(fault)))
        {
            store.SetInt("coins", 130);
            store.Flush();
            Assert.NotNull(store.Problem);

            fault.Active = false;
            store.Flush();
            Assert.Null(store.Problem);
            Assert.Equal(130L, StoredValue(DbPath, "coins"));
        }

        using var reopened = new SqlitePreferenceStore(DbPath);
        Assert.Equal(130, reopened.GetInt("coins"));
    }

    [Fact]
    public void A_store_held_by_another_program_does_not_make_every_save_wait()
    {
        Seed(DbPath);
        using var other = Connect(DbPath);
        Execute(other, "BEGIN IMMEDIATE;");
        // A write wait far longer than the saves below may take together: one that waits it at a save is seen.
        var options = Options(null) with { WriteBusyWait = TimeSpan.FromSeconds(10) };
        using var store = new SqlitePreferenceStore(DbPath, options);
        Assert.NotNull(store.Problem);

        // Started after the constructor, so a wait while opening does not count. The 5 second
        // bound lies below even one write wait of 10 seconds, so a single save that waits is
        // enough to fail.
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < 3; i++)
        {
            store.SetInt("coins", 130 + i);
            store.Flush();
        }

        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), "three saves took " + clock.Elapsed.TotalSeconds + " s: each waited for the lock");
        Assert.NotNull(store.Problem);
        Execute(other, "ROLLBACK;");
        store.Flush();
        // The last of the three values, 130 + 2: saves that could not be written are overtaken by
        // newer ones in memory, not queued.
        Assert.Equal(132L, StoredValue(DbPath, "coins"));
    }

    /// <summary>
    /// Deleted leaves the old -wal and -shm files behind without their database. Replaced leaves
    /// them too, but beside a different database under the same name.
    /// </summary>
    public enum Loss
    {
        Deleted,
        DeletedWithItsSideFiles,
        Replaced,
    }

    /// <summary>
    /// The store must write its whole memory to a new file, not just the latest change: "Heroes" is
    /// not touched after the loss and still has to be there at the end.
    /// </summary>
    [Theory]
    [InlineData(Loss.Deleted)]
    [InlineData(Loss.DeletedWithItsSideFiles)]
    [InlineData(Loss.Replaced)]
    public void A_save_deleted_or_replaced_under_the_store_is_written_anew_and_said_once(Loss loss)
    {
        Seed(DbPath);
        // A valid store with coins 5, so the replacement cannot be recognised by being unreadable,
        // and the 5 identifies it later.
        var other = Path.Combine(dir, "other.db");
        using (var stranger = new SqlitePreferenceStore(other))
        {
            stranger.SetInt("coins", 5);
            stranger.Flush();
        }

        using (var store = new SqlitePreferenceStore(DbPath))
        {
            store.SetInt("coins", 130);
            store.Flush();
            // On Unix-like systems an open connection goes on writing to a deleted file without an
            // error, so such a loss does not show itself as a failed write.
            File.Delete(DbPath);
            if (loss == Loss.DeletedWithItsSideFiles)
            {
                File.Delete(DbPath + "-wal");
                File.Delete(DbPath + "-shm");
            }
            else if (loss == Loss.Replaced)
            {
                File.Move(other, DbPath);
            }

            store.SetInt("coins", 140);
            store.Flush();
            Assert.Null(store.Problem);
            Assert.NotNull(store.Notice);
            Assert.Equal(loss == Loss.Replaced ? StoreNotice.SaveReplacedWrittenAnew : StoreNotice.SaveWrittenAnew, store.TakeNotice());
            // Taking the notice clears it, so it can be shown to the player once.
            Assert.Equal(StoreNotice.None, store.TakeNotice());
            // One more save after the recovery: it must land in the new file and must not bring a
            // second warning.
            store.SetInt("coins", 150);
            store.Flush();
        }

        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("while the game ran", StringComparison.Ordinal));
        using (var reopened = new SqlitePreferenceStore(DbPath))
        {
            Assert.Equal(150, reopened.GetInt("coins"));
            Assert.Equal("""{"activeHeroId":"taxi"}""", reopened.GetString("Heroes"));
        }

        if (loss == Loss.Replaced)
        {
            // The pattern also matches side files kept with the replaced database, so these are
            // filtered out before counting.
            var kept = Assert.Single(Directory.GetFiles(dir, "prefs.db.replaced-*"), f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal));
            Assert.Equal(5L, StoredValue(kept, "coins"));
        }
    }

    /// <summary>
    /// What happens to the pending file or the store between the blocked quit and the next start;
    /// it decides whether the unsaved changes may still be applied.
    /// </summary>
    public enum Meanwhile
    {
        Nothing,
        TheStoreMovedOn,
        ThePendingFileWasDamaged,
    }

    /// <summary>
    /// Quitting under a lock has to leave coins 130, volume 0.25 and the removal of "Heroes" in a
    /// pending file. The next start applies them if the store is unchanged since, and otherwise
    /// sets the pending file aside and says so.
    /// </summary>
    [Theory]
    [InlineData(Meanwhile.Nothing)]
    [InlineData(Meanwhile.TheStoreMovedOn)]
    [InlineData(Meanwhile.ThePendingFileWasDamaged)]
    public void Quitting_while_another_program_holds_the_store_keeps_the_unsaved_beside_it_for_the_next_start(Meanwhile meanwhile)
    {
        Seed(DbPath);
        // Much longer than the 20 ms of Options, so the quit has time for several attempts and the
        // callback count can show that it retried.
        var options = Options(null) with { QuitWait = TimeSpan.FromMilliseconds(400) };
        var waits = 0;
        using (var other = Connect(DbPath))
        {
            using (var store = new SqlitePreferenceStore(DbPath, options))
            {
                store.SetInt("coins", 130);
                store.SetFloat("volume", 0.25f);
                store.DeleteKey("Heroes");
                // Locked after the store has opened, so the quit is the first thing to meet the
                // lock. It is released after the store is disposed, which keeps Dispose from
                // writing the changes either.
                Execute(other, "BEGIN IMMEDIATE;");
                Assert.False(store.FlushAtQuit(() => waits++));
            }

            Execute(other, "ROLLBACK;");
        }

        Assert.True(waits > 1, "the quit tried once and gave up: " + waits);
        var pending = Path.Combine(dir, "prefs.db.pending");
        Assert.True(File.Exists(pending), "nothing kept beside the store");
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("kept in '" + pending + "'", StringComparison.Ordinal));
        Assert.Equal(120L, StoredValue(DbPath, "coins"));
        if (meanwhile == Meanwhile.TheStoreMovedOn)
        {
            // A run that did not see the pending file (it was elsewhere for a while) writes the store.
            File.Move(pending, pending + ".away");
            using (var elsewhere = new SqlitePreferenceStore(DbPath))
            {
                elsewhere.SetInt("coins", 200);
                elsewhere.Flush();
            }

            // The pending file now holds 130 beside a store that a later run took to 200. Applying
            // it would undo the later run, so 200 has to win.
            File.Move(pending + ".away", pending);
        }
        else if (meanwhile == Meanwhile.ThePendingFileWasDamaged)
        {
            // Cut off in the middle and with a word where a number is expected, so it cannot be
            // read as a pending save.
            File.WriteAllText(pending, """{"format":1,"generation":"many",""");
        }

        using var reopened = new SqlitePreferenceStore(DbPath);
        Assert.NotNull(reopened.Notice);
        // Gone under this name in all three cases, whether applied or renamed; left in place, it
        // would be considered again at the next start.
        Assert.False(File.Exists(pending), "the pending file is still there");
        switch (meanwhile)
        {
            case Meanwhile.Nothing:
                Assert.Equal(130, reopened.GetInt("coins"));
                Assert.Equal(0.25f, reopened.GetFloat("volume"));
                // The pending file has to carry deletions as well as values, or the removed key
                // would come back from the store.
                Assert.False(reopened.HasKey("Heroes"));
                // Already on disk without a Flush by the test, so restored changes are written
                // during opening.
                Assert.Equal(130L, StoredValue(DbPath, "coins"));
                Assert.Contains("restored", reopened.Notice, StringComparison.Ordinal);
                Assert.Equal(StoreNotice.LastGameRestored, reopened.NoticeKind);
                break;
            case Meanwhile.TheStoreMovedOn:
                Assert.Equal(200, reopened.GetInt("coins"));
                Assert.Contains("not restored", reopened.Notice, StringComparison.Ordinal);
                Assert.Equal(StoreNotice.LastGameNotRestored, reopened.NoticeKind);
                Assert.Single(Directory.GetFiles(dir, "prefs.db.pending.unused-*"));
                break;
            // With the pending file unreadable, the store's own 120 stands. The file is still kept
            // under another name, not deleted.
            default:
                Assert.Equal(120, reopened.GetInt("coins"));
                Assert.Contains("not restored", reopened.Notice, StringComparison.Ordinal);
                Assert.Equal(StoreNotice.LastGameNotRestored, reopened.NoticeKind);
                Assert.Single(Directory.GetFiles(dir, "prefs.db.pending.unused-*"));
                break;
        }
    }

    /// <summary>
    /// The lock would make a write wait up to 30 seconds. With no changes in memory the quit must
    /// return true without a single call of the waiting callback.
    /// </summary>
    [Fact]
    public void A_quit_with_nothing_unsaved_neither_waits_nor_keeps_anything()
    {
        Seed(DbPath);
        using var other = Connect(DbPath);
        using var store = new SqlitePreferenceStore(DbPath, Options(null) with { QuitWait = TimeSpan.FromSeconds(30) });
        Execute(other, "BEGIN IMMEDIATE;");
        var waits = 0;
        Assert.True(store.FlushAtQuit(() => waits++));
        Assert.Equal(0, waits);
        Assert.False(File.Exists(DbPath + ".pending"));
    }

    /// <summary>
    /// Reading has to work on a full disk, from the file alone or from a file whose log still holds
    /// writes. In the second case 126 is expected instead of 120, so the log must be read although
    /// there is no room to fold it in.
    /// </summary>
    [SmallDiskTheory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void A_save_on_a_disk_full_at_start_is_played_from_and_written_once_there_is_room(bool toTheLastByte, bool killedWithWritesInItsLog)
    {
        using var disk = SmallDisk.Mount(400);
        var file = Path.Combine(disk.Path, "prefs.db");
        var stored = 120;
        if (killedWithWritesInItsLog)
        {
            // The files of a run killed after a write that is still in the log (copied while that store is open).
            Seed(DbPath);
            var killed = new SqlitePreferenceStore(DbPath);
            killed.SetInt("coins", 125);
            killed.Flush();
            killed.SetInt("coins", 126);
            killed.Flush();
            // Guards the setup: with an empty log the case would pass without testing recovery
            // from one.
            Assert.True(new FileInfo(DbPath + "-wal").Length > 0, "the log holds nothing");
            File.Copy(DbPath, file);
            // The log must travel with its database or its writes could be missed. The -shm file
            // is left out because SQLite can rebuild that index from the log.
            File.Copy(DbPath + "-wal", file + "-wal");
            stored = 126;
            GC.KeepAlive(killed);
        }
        else
        {
            Seed(file);
        }

        // Filled after the save is in place, so that storing the save itself does not run out of
        // room.
        disk.Fill(toTheLastByte);
        using (var store = new SqlitePreferenceStore(file, Options(null)))
        {
            Assert.Equal(stored, store.GetInt("coins"));
            Assert.Contains("disk is full", store.Problem, StringComparison.Ordinal);
            store.SetInt("coins", 130);
            store.Flush();
            Assert.NotNull(store.Problem);

            disk.Free();
            store.Flush();
            Assert.Null(store.Problem);
        }

        Assert.False(File.Exists(file + "-wal"), "the log is left beside a store closed cleanly");
        Assert.Equal(130L, StoredValue(file, "coins"));
        Assert.Equal("""{"activeHeroId":"taxi"}""", StoredValue(file, "Heroes"));
    }

    /// <summary>
    /// Three rounds of filling and freeing show that recovery works repeatedly and that nothing
    /// left by one round blocks the next.
    /// </summary>
    [SmallDiskFact]
    public void A_disk_that_fills_while_the_game_runs_is_written_again_as_soon_as_there_is_room()
    {
        using var disk = SmallDisk.Mount(400);
        var file = Path.Combine(disk.Path, "prefs.db");
        var record = new string('h', 6 * 1024);
        using (var store = new SqlitePreferenceStore(file, Options(null)))
        {
            for (var round = 0; round < 3; round++)
            {
                // Many saves fill nothing: the log is folded back into the file after each.
                for (var i = 0; i < 40; i++)
                {
                    store.SetString("history", record + i);
                    // Differs for every save of the run: round 2 with i = 39 gives 239, for
                    // example.
                    store.SetInt("coins", (round * 100) + i);
                    store.Flush();
                    Assert.Null(store.Problem);
                }

                // A record the file has no room for.
                disk.Fill();
                store.SetString("big", new string('b', 100 * 1024));
                store.Flush();
                Assert.Contains("disk is full", store.Problem, StringComparison.Ordinal);
                disk.Free();
                store.Flush();
                Assert.Null(store.Problem);
                // Removed so that the next round has to write the large record again instead of
                // finding it unchanged.
                store.DeleteKey("big");
                store.Flush();
            }

            store.SetInt("coins", 999);
            store.Flush();
            Assert.Null(store.Problem);
        }

        Assert.Equal(999L, StoredValue(file, "coins"));
    }

    /// <summary>
    /// Writes through the store itself, so the tests start from the table it really makes. It is
    /// closed on return, which lets callers lock, copy or alter the file.
    /// </summary>
    private static void Seed(string file)
    {
        using var store = new SqlitePreferenceStore(file);
        store.SetInt("coins", 120);
        store.SetString("Heroes", """{"activeHeroId":"taxi"}""");
        store.Flush();
    }

    /// <summary>
    /// Waits of 20 ms keep tests that meet a lock short; tests about waiting replace one of them
    /// using "with". The hook is bound to the given fault object, so changing its Active later
    /// affects a store that is already open.
    /// </summary>
    private static SqlitePreferenceStoreOptions Options(InjectedFault? fault) => new()
    {
        BusyWait = TimeSpan.FromMilliseconds(20),
        WriteBusyWait = TimeSpan.FromMilliseconds(20),
        QuitWait = TimeSpan.FromMilliseconds(20),
        FaultHook = fault is null ? null : fault.At,
    };

    /// <summary>Makes the integrity check fail on a file that still reads: its header claims a page nothing uses.</summary>
    private static void BreakIntegrity(string file)
    {
        var bytes = File.ReadAllBytes(file).ToList();
        // SQLite keeps header numbers with the high byte first: bytes 16 and 17 hold the page
        // size, so 0x10 0x00 gives 4096. Bytes 28 to 31 hold the page count in the same order.
        var pageSize = (bytes[16] << 8) | bytes[17];
        var pages = (bytes[28] << 24) | (bytes[29] << 16) | (bytes[30] << 8) | bytes[31];
        pages++;
        bytes[28] = (byte)(pages >> 24);
        bytes[29] = (byte)(pages >> 16);
        bytes[30] = (byte)(pages >> 8);
        bytes[31] = (byte)pages;
        // Adds the claimed page, filled with zeros, so that file length and page count agree. A
        // count of 2 becomes 3 with three pages present: tables still read, but the check finds a
        // page that belongs to nothing.
        bytes.AddRange(new byte[pageSize]);
        File.WriteAllBytes(file, [.. bytes]);
    }

    /// <summary>A value as it is on disk, read past the store (null when the key is not there).</summary>
    private static object? StoredValue(string file, string key)
    {
        // Read-only mode fails on a missing file instead of creating one. Without pooling the
        // connection really closes on return and holds no file or lock that the store under test
        // might run into.
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        c.Open();
        using var command = c.CreateCommand();
        command.CommandText = "SELECT value FROM prefs WHERE key = $key;";
        command.Parameters.AddWithValue("$key", key);
        // Gives null when there is no row, but DBNull when the row holds NULL, so a null result
        // means a missing key.
        return command.ExecuteScalar();
    }

    /// <summary>
    /// Opens for writing and creates the file if needed, which the test of stored rows relies on.
    /// Unpooled, so disposing it truly ends any lock it holds.
    /// </summary>
    private static SqliteConnection Connect(string file)
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString());
        c.Open();
        return c;
    }

    private static void Execute(SqliteConnection c, string sql)
    {
        using var command = c.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection c, string sql)
    {
        using var command = c.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    /// <summary>
    /// Gives true just for exit code 0. A program that cannot be started counts as a plain failure,
    /// which lets the caller choose another way instead of stopping the test.
    /// </summary>
    private static bool Run(string program, params string[] arguments)
    {
        try
        {
            using var process = Process.Start(new ProcessStartInfo(program, arguments) { RedirectStandardError = true, RedirectStandardOutput = true })!;
            process.WaitForExit();
            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    /// <summary>Makes a step of the store fail with a SQLite error while active. Damage goes with the file it is in.</summary>
    private sealed class InjectedFault(SqliteStoreStep? step, int code)
    {
        /// <summary>
        /// A fault without a step starts inactive, so it can be passed to Options without effect.
        /// Tests set this to false to let the cause go away.
        /// </summary>
        public bool Active { get; set; } = step is not null;

        public void At(SqliteStoreStep at)
        {
            if (!Active || at != step)
            {
                return;
            }

            // Errors 11 and 26 strike once: the damaged file is moved aside, and the fresh one
            // opened in its place must work. Other codes keep failing at their step until the test
            // switches them off.
            if (code is 11 or 26)
            {
                // Has to come before the throw, or the store's attempt with the new file would
                // fail in the same way.
                Active = false;
            }

            throw new SqliteException("injected SQLite error " + code, code);
        }
    }

    public void Dispose()
    {
        Log.RemoveSink(log);
        // Stores may have left pooled connections that keep their files open, which can stop the
        // folder from being deleted on some systems.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
