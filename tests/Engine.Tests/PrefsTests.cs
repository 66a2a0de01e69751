using Quillmoor.Engine.Content;
using Quillmoor.Engine.Diagnostics;

namespace Quillmoor.Engine.Tests;

public sealed class PrefsTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("prefs-test-").FullName;
    private readonly MemoryLogSink log = new();

    public PrefsTests()
    {
        Log.ConsoleLevel = LogLevel.Error;
        Log.AddSink(log);
    }

    private string DbPath => Path.Combine(dir, "prefs.db");

    [Fact]
    public void Values_survive_a_restart_and_only_flushed_changes_are_stored()
    {
        using (var store = new SqlitePreferenceStore(DbPath))
        {
            store.SetString("Heroes", """{"activeHeroId":"taxi"}""");
            store.SetInt("count", 7);
            store.SetFloat("volume", 0.5f);
            store.SetString("gone", "x");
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

        using var reopened = new SqlitePreferenceStore(DbPath);
        Assert.Equal(120, reopened.GetInt("coins"));
        GC.KeepAlive(abandoned);
    }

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

    [Fact]
    public void A_damaged_database_is_moved_aside_logged_and_replaced()
    {
        File.WriteAllText(DbPath, "this is not a database, it is a shopping list: milk, eggs, a taxi");
        using var store = new SqlitePreferenceStore(DbPath);
        Assert.True(log.Contains(LogLevel.Error, "damaged"));
        Assert.NotNull(store.MovedAsidePath);
        Assert.True(File.Exists(store.MovedAsidePath));
        store.SetInt("fresh", 1);
        store.Flush();
        using var again = new SqlitePreferenceStore(Path.Combine(dir, "prefs.db"));
        Assert.Equal(1, again.GetInt("fresh"));
    }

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

    public void Dispose()
    {
        Log.RemoveSink(log);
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
