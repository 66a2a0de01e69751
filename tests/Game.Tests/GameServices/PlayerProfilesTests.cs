/*
 * Checks that each signed-in player's progress stays apart while the computer's settings are
 * shared, using SQLite stores on files in the test's data folder. A test opens the stores, applies
 * the legacy steps where it needs them, then signs players in and out and reads the game's static
 * services, which follow the active profile. Restart stands in for closing and starting the game
 * within one process, so what is asserted after it has been through the files. Rows reads a store
 * file directly, so pending writes have to be flushed before it is called.
 */
using System.Reflection;
using Microsoft.Data.Sqlite;
using Quillmoor.Engine;
using Quillmoor.Engine.Content;
using Quillmoor.Main.Model;
using Quillmoor.Platform.GameServices;
using Quillmoor.Platform.Shop;
using Quillmoor.Platform.Utils;

namespace Quillmoor.Game.Tests.GameServices;

public sealed class PlayerProfilesTests : GameTestBase
{
    private const string Coin = nameof(CurrencyId.Coin);

    private string PrefsFile => Path.Combine(DataPath, "prefs.db");

    private string ServiceFile => Path.Combine(DataPath, LocalGameService.STORE_FILE_NAME);

    /// <summary>The game's stores on files in the data folder, opened as a start opens them.</summary>
    private void OpenStores()
    {
        Prefs.Use(new SqlitePreferenceStore(PrefsFile));
        // The store is given as a factory, so the file is opened when the service asks for it and
        // not here.
        LocalGameService.UseStore(() => new SqlitePreferenceStore(ServiceFile));
        // One board is enough: it ties the local high score id to the board id that the migration
        // test reads back.
        GameService.UseConfigLoader(() => new GameServiceConfig
        {
            leaderboards = [new() { highscoreId = "earnedmoney", googlePlayGamesId = "quillmoor.earnedmoney" }],
        });
    }

    /// <summary>
    /// The flush has to come before the reset, so that pending changes are in the file when the
    /// stores are opened again. It signs nobody in: a caller that expects the last player back runs
    /// GameService.Init afterwards.
    /// </summary>
    private void Restart()
    {
        Prefs.Flush();
        EngineReset.ResetAll();
        OpenStores();
    }

    private static Dictionary<string, (long Kind, string Value)> Rows(string file)
    {
        // Read-only, so the check cannot alter what it measures, and unpooled, so disposing the
        // connection releases the file.
        using var c = new SqliteConnection("Data Source=" + file + ";Mode=ReadOnly;Pooling=False");
        c.Open();
        using var command = c.CreateCommand();
        // The cast gives values of different types one comparable form; the kind is kept beside
        // it, so a value that changed its kind but not its text still shows as a change.
        command.CommandText = "SELECT key, kind, CAST(value AS TEXT) FROM prefs";
        using var reader = command.ExecuteReader();
        var rows = new Dictionary<string, (long, string)>(StringComparer.Ordinal);
        while (reader.Read())
        {
            rows[reader.GetString(0)] = (reader.GetInt64(1), reader.IsDBNull(2) ? "NULL" : reader.GetString(2));
        }

        return rows;
    }

    [Fact]
    public void Each_record_is_either_a_players_or_the_computers()
    {
        // Finds the concrete services whose direct base is PersistentDataService; one derived
        // through a further class would be missed. Instance is looked up on the base type because
        // reflection does not return inherited static properties by default. Two services with the
        // same PrefsKey make ToDictionary throw, which fails the test.
        var services = typeof(PlayerProfiles).Assembly.GetTypes()
            .Where(t => !t.IsAbstract && t.BaseType is { IsGenericType: true } b && b.GetGenericTypeDefinition() == typeof(PersistentDataService<,>))
            .Select(t => t.BaseType!.GetProperty("Instance", BindingFlags.Public | BindingFlags.Static)!.GetValue(null)!)
            .ToDictionary(s => (string)s.GetType().GetProperty("PrefsKey")!.GetValue(s)!, s => (bool)s.GetType().GetProperty("IsPlayerRecord")!.GetValue(s)!);

        string[] players = ["Quillmoor.Platform.Shop.Wallet", "Heroes", "Levels", "Quillmoor.Platform.GameServices.Highscores",
            "Quillmoor.Platform.GameServices.Achievements", "GiftScenario", "RateMeScenario", "AdsScenario"];
        // The players' records are compared as a whole set, so a new service marked as a player
        // record fails here until it is listed. The computer's records below are only checked for
        // presence.
        Assert.Equal(players.Order(), services.Where(s => s.Value).Select(s => s.Key).Order());
        Assert.Contains("Quillmoor.Platform.Audio.Data", services.Keys);
        Assert.Contains("Quillmoor.Platform.Display.Data", services.Keys);
        Assert.Contains("Quillmoor.Platform.LocalNotifications", services.Keys);
    }

    [Fact]
    public void A_save_made_by_the_last_build_becomes_the_last_signed_in_players_whole_and_the_other_starts_afresh()
    {
        // Made by the build before profiles: Ann and Ben signed in on this computer (Ben last) and shared one save.
        var fixture = Path.Combine(AppContext.BaseDirectory, "GameServices", "Fixtures", "main-build-save");
        File.Copy(Path.Combine(fixture, "prefs.db"), PrefsFile);
        File.Copy(Path.Combine(fixture, LocalGameService.STORE_FILE_NAME), ServiceFile);
        // Taken before the game opens the file, as the baseline for the comparison below.
        var before = Rows(PrefsFile);
        Assert.Equal("{\"buildApplied\":1}", before[Quillmoor.Platform.Legacy.DataService.DATA_PLAYERPREFS_KEY].Value);
        OpenStores();

        Legacy.Init();
        Prefs.Flush();

        // Nothing of the save was moved or changed: only the build applied and the profiles were written.
        var after = Rows(PrefsFile);
        foreach (var (key, row) in before.Where(r => r.Key != Quillmoor.Platform.Legacy.DataService.DATA_PLAYERPREFS_KEY))
        {
            // The key is part of both tuples so that a failure names the row; a row that vanished
            // throws on the lookup instead.
            Assert.Equal((key, row), (key, after[key]));
        }

        Assert.Equal([PlayerProfiles.DATA_PLAYERPREFS_KEY], after.Keys.Except(before.Keys));
        // The build's own number (from the clone's history), or the step's where the build cannot tell its number.
        var applied = Math.Max(2, Quillmoor.Platform.GameVersion.Version.Build);
        // With a build number of 0 the expected value is 2; with 57 it is 57.
        Assert.Equal("{\"buildApplied\":" + applied + "}", after[Quillmoor.Platform.Legacy.DataService.DATA_PLAYERPREFS_KEY].Value);
        // Ben gets slot 0, which reads the save under the keys it already has, so no row had to
        // move.
        Assert.Equal([("Ben", 0), ("Ann", 1)], PlayerProfiles.Profiles.Select(p => (p.name, p.slot)));

        // The boards kept Ann's share of the shared totals: they are Ben's now, and hers start from her own.
        var board = LocalGameService.Instance.Leaderboard("quillmoor.earnedmoney");
        Assert.Equal([("Ben", 2300L)], board.Select(r => (r.PlayerName, r.Score)));

        // The next start signs Ben in, who plays the save as it was; Ann plays her own, empty one.
        Restart();
        GameService.Init();
        Assert.Equal("Ben", LocalGameService.Instance.UserName);
        Assert.Equal((195, 3), (Wallet.GetAmount(Coin), LevelScenario.CompletedLevels));
        Assert.Equal(1, LevelDataService.GetLevelAttemptsCount("Level003"));
        Assert.True(LocalGameService.Instance.SignIn("Ann"));
        Assert.Equal((0, 0, "taxi"), (Wallet.GetAmount(Coin), LevelScenario.CompletedLevels, HeroDataService.ActiveHeroId));
        // Lower case on purpose: the name finds Ben's existing profile and does not start a third
        // one.
        Assert.True(LocalGameService.Instance.SignIn("ben"));
        Assert.Equal((195, 3), (Wallet.GetAmount(Coin), LevelScenario.CompletedLevels));

        // Applied once: a later start changes nothing.
        var profiles = Prefs.GetString(PlayerProfiles.DATA_PLAYERPREFS_KEY);
        Restart();
        Legacy.Init();
        Assert.Equal(profiles, Prefs.GetString(PlayerProfiles.DATA_PLAYERPREFS_KEY));
    }

    [Fact]
    public void A_player_who_never_signs_in_plays_the_first_progress_which_the_first_player_to_sign_in_takes()
    {
        OpenStores();
        Legacy.Init();
        Wallet.Deposit(new WalletMoney(Coin, 70));

        Assert.True(LocalGameService.Instance.SignIn("Cleo"));
        Assert.Equal(70, Wallet.GetAmount(Coin));
        // Cleo already holds the first progress, so Dan starts with an empty wallet and not with
        // the 70.
        Assert.True(LocalGameService.Instance.SignIn("Dan"));
        Assert.Equal(0, Wallet.GetAmount(Coin));

        // Signed out, the computer's first progress is played again (Cleo's).
        LocalGameService.Instance.SignOut();
        Assert.Equal(70, Wallet.GetAmount(Coin));
    }

    [Fact]
    public void Two_profiles_keep_every_part_of_their_progress_apart_across_a_restart_and_share_the_computers_settings()
    {
        OpenStores();
        Legacy.Init();
        var service = LocalGameService.Instance;
        Assert.True(service.SignIn("Ann"));
        Wallet.Deposit(new WalletMoney(Coin, 120));
        HeroDataService.UnlockHero("minivan");
        HeroDataService.ActiveHeroId = "minivan";
        LevelDataService.AddLevelAttempt("Level001", 2, successful: true);
        Highscores.Refresh(LevelScenario.COMPLETED_LEVELS_LEADERBOARD_ID, 4, replace: false);
        Achievements.Instance.AddStepsToAchievementWithId("attempts_10", 3);
        GiftScenario.AddGift();
        RateMeScenario.ShouldRateMePresented();
        // Set while Ann is active, and expected to be off for Ben as well.
        Quillmoor.Platform.Audio.DataService.IsSoundOn = false;

        // Ben only receives coins, so every other value read for him below must be a fresh
        // profile's, and anything leaking from Ann shows.
        Assert.True(service.SignIn("Ben"));
        Wallet.Deposit(new WalletMoney(Coin, 30));

        Restart();
        GameService.Init();
        Assert.Equal("Ben", LocalGameService.Instance.UserName);
        var ben = (Wallet.GetAmount(Coin), HeroDataService.ActiveHeroId, HeroDataService.HeroesCount, LevelDataService.GetLevelAttemptsCount("Level001"),
            LevelScenario.CompletedLevels, Achievements.GetAchievement("attempts_10").steps, GiftScenario.IsGiftAvailable, RateMeScenario.Instance.Data.showRateMeRequests);
        // The 12 is the fresh value of the request counter; Ann's single call above makes hers 13.
        Assert.Equal((30, "taxi", 1, 0, 0, 0, false, 12), ben);
        Assert.False(Quillmoor.Platform.Audio.DataService.IsSoundOn);

        Assert.True(LocalGameService.Instance.SignIn("Ann"));
        var ann = (Wallet.GetAmount(Coin), HeroDataService.ActiveHeroId, HeroDataService.HeroesCount, LevelDataService.GetLevelAttemptsCount("Level001"),
            LevelScenario.CompletedLevels, Achievements.GetAchievement("attempts_10").steps, GiftScenario.IsGiftAvailable, RateMeScenario.Instance.Data.showRateMeRequests);
        // Two heroes are the initial taxi and the unlocked minivan. The 4 completed levels come
        // from the high score, not from the one recorded attempt.
        Assert.Equal((120, "minivan", 2, 1, 4, 3, true, 13), ann);
        Assert.False(Quillmoor.Platform.Audio.DataService.IsSoundOn);
    }

    [Fact]
    public void A_damaged_profiles_record_is_mended_and_plays_the_first_progress_when_its_player_is_gone()
    {
        // Only Ann and Eve survive: the second entry is Ann again once case, the space and the
        // invisible character are ignored, Ben repeats slot 0, Cy's slot is negative and Dee's is
        // not a number.
        Prefs.SetString(PlayerProfiles.DATA_PLAYERPREFS_KEY,
            """{"active":"Zed","profiles":[{"name":"Ann","slot":0},{"name":" ann\u200B","slot":3},{"name":"Ben","slot":0},{"name":"Cy","slot":-2},{"name":"Dee","slot":"x"},{"name":"Eve","slot":2}]}""");
        Assert.Equal([("Ann", 0), ("Eve", 2)], PlayerProfiles.Profiles.Select(p => (p.name, p.slot)));
        // Zed is active but has no profile, so play falls back to slot 0.
        Assert.Equal(0, PlayerProfiles.ActiveSlot);
        Assert.Single(Directory.GetFiles(Path.Combine(DataPath, DamagedRecords.FOLDER_NAME)));

        // A new player takes the next slot past the highest.
        PlayerProfiles.Activate("Fay");
        // The highest slot left is Eve's 2, so Fay gets 3; the unused slot 1 is not filled.
        Assert.Equal(3, PlayerProfiles.ActiveSlot);
        Assert.Equal("Quillmoor.Profiles.3.Heroes", HeroDataService.Instance.StoreKey);
    }
}
