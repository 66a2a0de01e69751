/*
 * Exercises the services that keep small player records (sound switches, applied build, haptic
 * switch, wallet) as JSON text in the preference store. Tests seed or inspect the raw text through
 * Prefs and read the result through the services, so the stored format itself is pinned along with
 * the behaviour. The services are static and keep a record in memory once it has been read, so a
 * test has to seed the text before its first read. EngineReset.ResetAll stands in for a new start
 * of the game. LogLines and Store.FlushCount show the side effects: warnings about damage, and
 * writes pushed out.
 */
using Microsoft.Data.Sqlite;
using Quillmoor.Engine.Content;
using Quillmoor.Engine.Diagnostics;
using Quillmoor.Platform.HapticFeedback;
using Quillmoor.Platform.Legacy;
using Quillmoor.Platform.Shop;
using Quillmoor.Platform.Utils;
using AudioData = Quillmoor.Platform.Audio.DataService;
using Haptics = Quillmoor.Platform.HapticFeedback.HapticFeedback;

namespace Quillmoor.Game.Tests;

public sealed class DataServiceTests : GameTestBase
{
    /// <summary>
    /// Spelled out here, so a changed key in the audio service makes the tests that look up or seed
    /// this record fail.
    /// </summary>
    private const string AudioKey = "Quillmoor.Platform.Audio.Data";

    [Fact]
    public void Switching_sound_off_writes_the_record_flushes_and_tells_the_listeners_once()
    {
        var heard = new List<bool>();
        AudioData.SubscribeForSound(heard.Add);

        Assert.True(AudioData.IsSoundOn);
        // The read above gave the default without storing it; the record appears at the first real
        // change.
        Assert.False(Prefs.HasKey(AudioKey));

        AudioData.IsSoundOn = false;
        // The whole record is written, so the untouched music switch is stored too, and switches
        // are stored as 1 and 0 rather than true and false.
        Assert.Equal("{\"musicOn\":1,\"soundsOn\":0}", Prefs.GetString(AudioKey));
        Assert.Equal(1, Store.FlushCount);
        Assert.Equal([false], heard);

        // Assigning the same value again must cause neither a second flush nor a second call, so
        // both checks repeat the earlier numbers.
        AudioData.IsSoundOn = false;
        Assert.Equal(1, Store.FlushCount);
        Assert.Equal([false], heard);
    }

    [Fact]
    public void Setting_a_switch_to_its_value_writes_nothing()
    {
        var heard = 0;
        AudioData.SubscribeForMusic(_ => heard++);
        // Music is on by default, so this assignment changes nothing and must be dropped before
        // the store or the listeners are reached.
        AudioData.IsMusicOn = true;
        Assert.False(Prefs.HasKey(AudioKey));
        Assert.Equal(0, Store.FlushCount);
        Assert.Equal(0, heard);
    }

    /// <summary>
    /// The three flags are music, sound and whether a warning is expected. In a readable object a 2
    /// counts as off, a missing field keeps its default of on, and an unknown field is ignored.
    /// Text that does not parse, a word where a number belongs, and a bare null give both defaults
    /// with a warning.
    /// </summary>
    [Theory]
    [InlineData("{\"musicOn\":2,\"soundsOn\":1}", false, true, false)]
    [InlineData("{\"musicOn\":0}", false, true, false)]
    [InlineData("{\"soundsOn\":0,\"extra\":[1,2]}", true, false, false)]
    [InlineData("", true, true, false)]
    [InlineData("not json at all", true, true, true)]
    [InlineData("{\"musicOn\":\"loud\"}", true, true, true)]
    [InlineData("null", true, true, true)]
    public void Stored_text_is_read_leniently(string stored, bool music, bool sound, bool warned)
    {
        Prefs.SetString(AudioKey, stored);
        Assert.Equal(music, AudioData.IsMusicOn);
        Assert.Equal(sound, AudioData.IsSoundOn);
        // Both switches were read above, yet one warning is expected: the record is parsed at the
        // first read and the second takes it from memory.
        var warnings = LogLines.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.Contains(AudioKey, StringComparison.Ordinal));
        Assert.Equal(warned ? 1 : 0, warnings);
    }

    [Fact]
    public void A_record_is_read_once_per_run()
    {
        Assert.True(AudioData.IsMusicOn);
        // This text would turn music off if it were read again; the value loaded by the line above
        // wins.
        Prefs.SetString(AudioKey, "{\"musicOn\":0,\"soundsOn\":0}");
        Assert.True(AudioData.IsMusicOn);
    }

    [Fact]
    public void The_applied_build_only_grows()
    {
        // With no upgrade steps to run, the build number passed in is still recorded.
        LegacyService.Initialize(57, []);
        Assert.Equal("{\"buildApplied\":57}", Prefs.GetString(DataService.DATA_PLAYERPREFS_KEY));
        // An older build, as after a downgrade, leaves the record at 57, so steps already applied
        // do not run again later.
        LegacyService.Initialize(50, []);
        Assert.Equal(57, DataService.BuildApplied);
        Assert.Equal("{\"buildApplied\":57}", Prefs.GetString(DataService.DATA_PLAYERPREFS_KEY));
    }

    [Fact]
    public void Upgrade_steps_run_only_for_builds_newer_than_the_applied_one()
    {
        Prefs.SetString(DataService.DATA_PLAYERPREFS_KEY, "{\"buildApplied\":10}");
        var ran = new List<int>();
        // The comparison with the applied build is strict: 5 and 10 are not greater than 10 and
        // are skipped, while 15 and 20 run in list order.
        LegacyService.Initialize(20, [new Step(5, ran), new Step(10, ran), new Step(15, ran), new Step(20, ran)]);
        Assert.Equal([15, 20], ran);
        Assert.Equal(20, DataService.BuildApplied);
    }

    [Fact]
    public void A_build_that_cannot_tell_its_number_runs_each_upgrade_step_once()
    {
        var ran = new List<int>();
        // The build passed is 0, yet the step for build 2 runs, and its own number becomes the
        // applied build.
        LegacyService.Initialize(0, [new Step(2, ran)]);
        // A fresh Step object and the same list: what stops the second run is the recorded 2, not
        // anything the step remembers.
        LegacyService.Initialize(0, [new Step(2, ran)]);
        Assert.Equal([2], ran);
        Assert.Equal(2, DataService.BuildApplied);
    }

    [Fact]
    public void Haptics_reach_the_device_only_when_it_is_supported_and_switched_on()
    {
        Assert.False(Haptics.IsSupported);
        Haptics.StartHapticFeedback(HapticFeedbackTypes.Medium);
        Assert.DoesNotContain(LogLines.Lines, l => l.Message.StartsWith("Haptic Feedback", StringComparison.Ordinal));

        // This implementation reports through the log, so a line starting with "Haptic Feedback"
        // proves that a call got past the checks. With the switch off there must be none, even
        // though the device is now supported.
        Haptics.Implementation = new HapticFeedbackEditor();
        Haptics.IsEnabled = false;
        Haptics.StartHapticFeedback(HapticFeedbackTypes.Medium);
        Assert.DoesNotContain(LogLines.Lines, l => l.Message.StartsWith("Haptic Feedback", StringComparison.Ordinal));

        Haptics.IsEnabled = true;
        Haptics.StartHapticFeedback(HapticFeedbackTypes.Medium);
        Assert.Contains(LogLines.Lines, l => l.Message == "Haptic Feedback: Medium");
    }

    [Fact]
    public void The_haptic_switch_starts_on_and_survives_a_restart()
    {
        Assert.True(Haptics.IsEnabled);
        Haptics.IsEnabled = false;
        Assert.Equal("{\"isEnable\":false}", Prefs.GetString(Haptics.DataPlayerprefsKey));

        // The text is taken out before the reset and put back after it, so the test does not rely
        // on the store keeping its content through ResetAll.
        var stored = Prefs.GetString(Haptics.DataPlayerprefsKey);
        Quillmoor.Engine.EngineReset.ResetAll();
        Prefs.SetString(Haptics.DataPlayerprefsKey, stored);
        Assert.False(Haptics.IsEnabled);
    }

    /// <summary>
    /// Holds no single quote, so it can be placed between SQL quotes as it is.
    /// </summary>
    private const string Wallet425 = """{"moneyList":[{"currencyId":"Coin","amount":425}]}""";

    // The wallet's row as another program or a damaged write may leave it: kind, value as SQL, the coins it
    // reads as, whether that is damage (one warning naming the key, and a copy of the stored bytes when any).
    public static TheoryData<int, string, int, bool> WalletRows => new()
    {
        { 0, "'" + Wallet425 + "'", 425, false },
        { 0, """'{"moneyList":[{"currencyId":"Coin","amount":0}]}'""", 0, false },
        { 1, "'" + Wallet425 + "'", 425, true },
        { 2, "'" + Wallet425 + "'", 425, true },
        { 0, "CAST('" + Wallet425 + "' AS BLOB)", 425, true },
        { 0, "NULL", 0, true },
        { 0, "425", 0, true },
        { 0, """CAST(X'7B226D6F6E65794C697374223A5B7B2263757272656E63794964223A22436F696E22A0' AS TEXT)""", 0, true },
    };

    /// <summary>
    /// Being readable and being undamaged are separate results. The same text under kind 1 or 2, or
    /// stored as a blob, still yields 425 coins but counts as damage, while the sound row with
    /// amount 0 shows that zero coins alone is no damage.
    /// </summary>
    [Theory]
    [MemberData(nameof(WalletRows))]
    public void A_wallet_stored_in_a_form_that_does_not_fit_is_mended_told_and_copied_as_its_bytes(int kind, string sqlValue, int coins, bool damaged)
    {
        var file = Path.Combine(DataPath, "prefs.db");
        byte[]? bytes;
        // Without pooling, disposing the connection really closes the file before the store opens
        // it.
        using (var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString()))
        {
            c.Open();
            using var command = c.CreateCommand();
            // The value column has no declared type, so SQLite keeps what it is given: 425 stays
            // an integer and a blob stays a blob. The closing SELECT yields the bytes a copy must
            // hold; for the integer 425 the cast gives its three digits as text.
            command.CommandText = "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID;" +
                                  "INSERT INTO prefs VALUES ('" + Wallet.DATA_PLAYERPREFS_KEY + "', " + kind + ", " + sqlValue + ");" +
                                  "SELECT CAST(value AS BLOB) FROM prefs;";
            // A NULL row comes back as DBNull, which the cast turns into null.
            bytes = command.ExecuteScalar() as byte[];
        }

        Prefs.Use(new SqlitePreferenceStore(file));

        Assert.Equal(coins, Wallet.GetAmount("Coin"));
        var warnings = LogLines.Lines.Where(l => l.Level == LogLevel.Warning && l.Message.Contains("'" + Wallet.DATA_PLAYERPREFS_KEY + "'", StringComparison.Ordinal)).ToList();
        Assert.Equal(damaged ? 1 : 0, warnings.Count);
        var folder = Path.Combine(DataPath, DamagedRecords.FOLDER_NAME);
        var copies = Directory.Exists(folder) ? Directory.GetFiles(folder) : [];
        // A NULL value is damage with a warning, but it has no bytes to copy, so no file is
        // expected.
        if (damaged && bytes is not null)
        {
            Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(copies)));
        }
        else
        {
            Assert.Empty(copies);
        }

        // The mended record takes the damaged value's place at the next flush (here the store's close): the
        // next start reads it without a word.
        Quillmoor.Engine.EngineReset.ResetAll();
        // Drops the first load's warning, so the last check judges the second load alone.
        LogLines.Clear();
        Prefs.Use(new SqlitePreferenceStore(file));
        Assert.Equal(coins, Wallet.GetAmount("Coin"));
        Assert.DoesNotContain(LogLines.Lines, l => l.Level == LogLevel.Warning);
    }

    [Fact]
    public void A_damaged_record_whose_copy_cannot_be_written_still_loads_mended_with_the_warning()
    {
        // Where the copies go is a file: no folder can be made there, as on a full or read-only disk.
        File.WriteAllText(Path.Combine(DataPath, DamagedRecords.FOLDER_NAME), "in the way");
        // The null entry makes the record damaged, while the entry beside it is sound and must
        // survive with its 40 coins.
        Prefs.SetString(Wallet.DATA_PLAYERPREFS_KEY, """{"moneyList":[null,{"currencyId":"Coin","amount":40}]}""");

        Assert.Equal(40, Wallet.GetAmount("Coin"));
        // Exactly one warning: the failed copy is told in the same line as the damage.
        var warning = Assert.Single(LogLines.Lines, l => l.Level == LogLevel.Warning);
        Assert.Contains("'" + Wallet.DATA_PLAYERPREFS_KEY + "'", warning.Message, StringComparison.Ordinal);
        Assert.Contains("cannot be kept", warning.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Writes its build number into the test's list when applied, so the list shows which steps
    /// ran, in what order and how often.
    /// </summary>
    private sealed class Step(int build, List<int> ran) : LegacyModel
    {
        public override int ActualBuild => build;

        public override void Apply() => ran.Add(build);
    }
}
