/*
 * Tests sign-in, leaderboards, achievements, player names and the mending of stored player records
 * on the local game service. The constructor gives the static services an in-memory store and a
 * small configuration before a test first uses them. FakeScreens stands in for the sign-in
 * screens: it queues each question until the test calls Answer, so the test decides when and how
 * the player replies. Tests of stored records write raw text first and only then touch
 * LocalGameService.Instance, then check what was read, logged and set aside. Some call
 * EngineReset.ResetAll to play the next start of the game on the same store.
 */
using Quillmoor.Engine.Content;
using Quillmoor.Main.Model;
using Quillmoor.Platform.GameServices;
using Quillmoor.Platform.Shop;
using Quillmoor.Platform.Social;

namespace Quillmoor.Game.Tests.GameServices;

public sealed class GameServiceTests : GameTestBase
{
    private readonly FakeScreens screens = new();
    /// <summary>
    /// Held by the test and not by the service, so that its contents outlive a reset and can be
    /// handed to the service again as the same player data.
    /// </summary>
    private readonly MemoryPreferenceStore serviceStore = new();

    public GameServiceTests()
    {
        LocalGameService.UseStore(() => serviceStore);
        // "earnedmoney" is mapped twice on purpose, to two boards, so that a test can check which
        // mapping wins.
        GameService.UseConfigLoader(() => new GameServiceConfig
        {
            leaderboards =
            [
                new() { highscoreId = "earnedmoney", googlePlayGamesId = "lb.money" },
                new() { highscoreId = "earnedmoney", googlePlayGamesId = "lb.other" },
            ],
            achievements = [new() { achievementId = "levels_4", googlePlayGamesId = "ach.levels" }],
        });
        // The target of 4 steps is what turns 3 completed levels into 75 percent; the
        // configuration above links this achievement to "ach.levels".
        Achievements.InitWithConfig(new AchievementsConfig { achievements = [new LevelProgressAchievementConfig { achievementId = "levels_4", targetSteps = 4 }] });
    }

    /// <summary>
    /// A missing flag reads as 1, so silent sign-in is on until a refusal writes 0.
    /// </summary>
    private static int SilentFlag => Prefs.GetInt(SocialPlatformNetwork.SILENT_LOGIN_PLAYERPREFS_KEY, 1);

    [Fact]
    public void With_the_flag_at_0_start_up_does_not_sign_in_but_the_leaderboard_button_asks_and_a_success_sets_it_to_1()
    {
        // Stored before Init, which is where the flag decides whether the player is asked at
        // start-up.
        Prefs.SetInt(SocialPlatformNetwork.SILENT_LOGIN_PLAYERPREFS_KEY, 0);
        LocalGameService.Instance.UseScreens(screens);
        GameService.Init();
        Assert.Empty(screens.Asked);

        MyGame.GameData.ShowLeaderboars();
        Assert.Single(screens.Asked);
        // The spaces around the name are trimmed before it becomes the user name checked below.
        screens.Answer("  Ann  ");

        Assert.Equal(1, SilentFlag);
        Assert.Equal("Ann", LocalGameService.Instance.UserName);
        Assert.Equal(1, screens.LeaderboardsShown);
        Assert.Contains(LogLines.Lines, l => l.Message == "GameService.Authenticate completed: True, errorMessage: ");
    }

    [Fact]
    public void Refusing_the_first_sign_in_turns_silent_sign_in_off_at_once_and_shows_nothing()
    {
        LocalGameService.Instance.UseScreens(screens);
        GameService.Init();
        Assert.Single(screens.Asked);
        // Taken just before the refusal, so the later comparison shows that the refusal itself
        // flushed the store.
        var flushes = Store.FlushCount;
        screens.Answer(null);
        Assert.Equal(0, SilentFlag);
        Assert.True(Store.FlushCount > flushes, "the flag waits for a later flush");
        Assert.False(GameServicesNetwork.Network.IsAuthenticated);

        GameService.ShowLeaderboardsUI();
        // The button asks even with the flag at 0. Answer would throw if no question were waiting,
        // so this line also proves that one was asked.
        screens.Answer(null);
        Assert.Equal(0, screens.LeaderboardsShown);
    }

    [Fact]
    public void A_sign_in_asked_before_the_screens_exist_is_asked_once_they_do_and_the_player_is_remembered()
    {
        // With no screens attached yet the question has to wait; UseScreens then asks it at once,
        // which is why the answer can follow without running a frame.
        GameService.Init();
        LocalGameService.Instance.UseScreens(screens);
        screens.Answer("Ben");

        // The next start signs the same player in without a question.
        Quillmoor.Engine.EngineReset.ResetAll();
        // The reset clears the static set-up, so the store is supplied again. It is the same store
        // object and therefore still knows Ben.
        LocalGameService.UseStore(() => serviceStore);
        // A new object starts with no questions, so an empty Asked list can only mean that this
        // start did not ask.
        var again = new FakeScreens();
        LocalGameService.Instance.UseScreens(again);
        GameService.Init();
        Assert.Empty(again.Asked);
        Assert.Equal("Ben", LocalGameService.Instance.UserName);
    }

    [Fact]
    public void Only_mapped_highscores_are_reported_the_first_mapping_of_a_repeated_id_kept_and_3_of_4_steps_report_75()
    {
        LocalGameService.Instance.UseScreens(screens);
        GameService.Init();
        screens.Answer("Ann");
        Assert.Contains(LogLines.Lines, l => l.Message.Contains("asset 'GameService'", StringComparison.Ordinal) && l.Message.Contains("'earnedmoney'", StringComparison.Ordinal));

        // Only the first of these two ids has a mapping. The 40 reaches "lb.money", while the 7 is
        // kept locally and appears on no board.
        Highscores.Increase("earnedmoney", 40);
        Highscores.Increase("finishedtasks", 7);
        Achievements.RefreshWithCompletedLevelsCount(3);

        var service = LocalGameService.Instance;
        // An entry holds rank, name, score and whether the row belongs to the signed-in player.
        Assert.Equal([new LocalLeaderboardEntry(1, "Ann", 40, true)], service.Leaderboard("lb.money"));
        // The second mapping of the repeated id is ignored, so its board gets nothing.
        Assert.Empty(service.Leaderboard("lb.other"));
        Assert.Empty(service.Leaderboard("finishedtasks"));
        // 3 of 4 steps is 3 / 4 * 100 = 75.
        Assert.Equal(75d, service.Progress("ach.levels"));
        Assert.Contains(LogLines.Lines, l => l.Message == "Achievement with id levels_4 updated, steps: 3, targetcount: 4");
        Assert.Contains(LogLines.Lines, l => l.Message == "GameCenter.ReportScore completed: True");
    }

    [Fact]
    public void The_signed_in_player_reads_as_a_social_profile_of_id_and_name_and_nobody_signed_in_as_none()
    {
        var service = LocalGameService.Instance;
        Assert.Null(GameServicesUserProfile.GetSocialUserProfile(service.LocalPlayer));
        Assert.Null(GameServicesUserProfile.GetSocialUserProfile(null));

        service.SignIn("Ann");
        var profile = GameServicesUserProfile.GetSocialUserProfile(service.LocalPlayer)!;
        // The name serves as both id and first name. The other texts are empty rather than null,
        // and the age range falls back to "0-99".
        Assert.Equal(
            ("Ann", "Ann", "", Gender.Unknown, "", "", "", "", 0, "0-99"),
            (profile.Id, profile.FirstName, profile.LastName, profile.Gender, profile.Photo_100, profile.Photo_200, profile.Photo_400, profile.Photo_Max, profile.BirthYear, profile.AgeRange.AgeRangeString));

        service.SignOut();
        Assert.Null(GameServicesUserProfile.GetSocialUserProfile(service.LocalPlayer));
    }

    [Fact]
    public void Two_players_keep_their_own_progress_and_the_leaderboards_rank_each_by_their_own_totals()
    {
        var service = LocalGameService.Instance;
        service.UseScreens(screens);
        GameService.Init();
        screens.Answer("Ann");
        Wallet.Deposit(new WalletMoney("Coin", 40));
        Highscores.Increase("earnedmoney", 40);
        // Asks through the screens again; the name given next decides whether a new player starts
        // or a known one returns.
        service.SwitchPlayer();
        screens.Answer("Ben");
        // Ben is new, so his coins and his counter start at zero although Ann has 40 of each.
        Assert.Equal((0, 0), (Wallet.GetAmount("Coin"), Highscores.GetHighscore("earnedmoney")));
        Highscores.Increase("earnedmoney", 25); // Ben's own counter: 25
        service.ReportScore(10, "lb.money", _ => { }); // a lower score keeps the best one

        // Ann's 40 ranks above Ben's 25, and the 10 reported last did not replace his 25. The mark
        // is on Ben's row, as he is signed in.
        Assert.Equal(
            [new LocalLeaderboardEntry(1, "Ann", 40, false), new LocalLeaderboardEntry(2, "Ben", 25, true)],
            service.Leaderboard("lb.money"));
        Assert.Equal(["Ann", "Ben"], service.Players);

        // Back to Ann: her balance and her total, and her row is the marked one.
        service.SwitchPlayer();
        // Lower case still finds Ann, because names are compared without regard to case; no third
        // player is made.
        screens.Answer("ann");
        Assert.Equal((40, 40), (Wallet.GetAmount("Coin"), Highscores.GetHighscore("earnedmoney")));
        Assert.Equal(
            [new LocalLeaderboardEntry(1, "Ann", 40, true), new LocalLeaderboardEntry(2, "Ben", 25, false)],
            service.Leaderboard("lb.money"));
    }

    /// <summary>
    /// Each row gives the typed name, the cleaned name and the problem. In the row with the tab,
    /// the tab becomes a space, the control character vanishes and the two wide spaces shrink to
    /// one: "a bc d". The long name is cut to 20 characters. In "Zoe" the last letter and its pile
    /// of accents count as one unit that does not fit, so the whole unit goes and "Zo" is left.
    /// </summary>
    [Theory]
    [InlineData("  Ann  ", "Ann", PlayerNameProblem.None)]
    [InlineData("Ann\u200B", "Ann", PlayerNameProblem.None)] // a zero-width space after it: the same player
    [InlineData("\uFEFFA\u202Enn\u2066", "Ann", PlayerNameProblem.None)] // a byte-order mark, a direction override, an isolate
    [InlineData("Jose\u0301", "Jos\u00E9", PlayerNameProblem.None)] // decomposed: one player with the composed spelling
    [InlineData("a\tb\u0007c\u00A0\u2003d", "a bc d", PlayerNameProblem.None)]
    [InlineData("../../etc/passwd", "../../etc/passwd", PlayerNameProblem.None)]
    [InlineData("Alexandria-the-Great-of-Quillmoor", "Alexandria-the-Great", PlayerNameProblem.None)]
    [InlineData("Zoe\u0308\u0308\u0308\u0308\u0308\u0308\u0308\u0308\u0308\u0308\u0308\u0308\u0308\u0308\u0308\u0308\u0308\u0308\u0308\u0308\u0308\u0308\u0308\u0308", "Zo", PlayerNameProblem.None)] // never cut from its accents
    [InlineData("\u200B\u200D\uFEFF\u202E\u3164", "", PlayerNameProblem.Invisible)]
    [InlineData("   ", "", PlayerNameProblem.Empty)]
    [InlineData(null, "", PlayerNameProblem.Empty)]
    public void A_name_is_cleaned_by_one_rule_and_an_invisible_one_is_refused(string? given, string kept, PlayerNameProblem problem)
    {
        Assert.Equal(problem, PlayerNames.Check(given, null, out var clean));
        Assert.Equal(kept, clean);
        // TryClean must agree with Check: it succeeds, with a null error, just when there is no
        // problem.
        Assert.Equal(problem == PlayerNameProblem.None, PlayerNames.TryClean(given, out _, out var error));
        Assert.Equal(problem == PlayerNameProblem.None, error is null);

        var service = LocalGameService.Instance;
        Assert.True(service.SignIn("Ann"));
        // A name that cleans to nothing is refused; all the others sign in.
        Assert.Equal(kept.Length > 0, service.SignIn(given));
        // Works out the expected list. A refused name, or one equal to "Ann" by the service's own
        // comparer, adds no player; any other follows Ann as a second one.
        string[] players = kept.Length == 0 || PlayerNames.Comparer.Equals(kept, "Ann") ? ["Ann"] : ["Ann", kept];
        Assert.Equal(players, service.Players);
    }

    /// <summary>
    /// The name is stored as the third player, so one with nothing drawable is shown as "Player 3".
    /// A partly drawable name keeps its readable part and shows the rest as "(…)".
    /// </summary>
    [Theory]
    [InlineData("Ann", true, "Ann")]
    [InlineData("Иван", true, "Иван")]
    [InlineData("李雷", false, "Player 3")]
    [InlineData("Ann 李雷", false, "Ann (…)")]
    public void A_name_the_font_cannot_draw_is_refused_when_typed_and_shown_with_a_fallback_when_stored(string name, bool drawable, string shown)
    {
        // Stored by an older build, or by another program: such names are kept, and shown as they can be.
        serviceStore.SetString(LocalGameService.DATA_KEY, "{\"players\":[{\"name\":\"Zed\"},{\"name\":\"Yve\"},{\"name\":\"" + name + "\"}]}");
        var font = Quillmoor.Engine.UI.UiFont.Default!;
        // Passing the font's CanDraw adds the drawing check; the test of the cleaning rule passes
        // null and so leaves it out.
        Assert.Equal(drawable ? PlayerNameProblem.None : PlayerNameProblem.Undrawable, PlayerNames.Check(name, font.CanDraw, out _));
        Assert.Equal(shown, Quillmoor.Main.UI.PlayerNameText.Display(name, font));
        // A name the font cannot draw is refused only when typed; the stored player is still
        // there.
        Assert.Equal(3, LocalGameService.Instance.Players.Count);

        // A player of elsewhere (an online board's row) is named by the row's rank.
        Assert.Equal("Player 7", Quillmoor.Main.UI.PlayerNameText.Display("王芳", font, 7));
    }

    [Fact]
    public void A_name_is_only_data_no_file_is_made_from_it()
    {
        Assert.True(LocalGameService.Instance.SignIn("../evil"));
        // The service's store is in memory here, so anything found in the data folder would have
        // been made from the name.
        Assert.Empty(Directory.GetFileSystemEntries(DataPath));
    }

    /// <summary>
    /// The first case is broken JSON; the second is valid JSON but an array where an object is
    /// needed.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("[\"Ann\"]")]
    public void A_record_that_is_no_record_is_kept_aside_and_the_service_starts_afresh(string stored)
    {
        serviceStore.SetString(LocalGameService.DATA_KEY, stored);
        var service = LocalGameService.Instance;
        Assert.Empty(service.Players);
        Assert.False(service.Authenticated);
        // The unreadable text stays, unchanged, in the same store under a key of its own, so
        // starting afresh loses nothing.
        Assert.Equal(stored, serviceStore.GetString(service.DamagedRecordKey!));
        Assert.True(service.SignIn("Ann"));
    }

    [Fact]
    public void A_wrongly_typed_member_drops_only_itself_every_player_is_kept_and_the_damaged_text_is_copied()
    {
        // Three faults in one record: Ann's "lb.money" score is text, Ben's progress is text, and
        // the third player's name is a number.
        const string stored = """{"signedIn":"Ben","players":[{"name":"Ann","scores":[{"id":"lb.money","score":"lots"},{"id":"lb.tasks","score":7}]},{"name":"Ben","scores":[{"id":"lb.money","score":25}],"achievements":[{"id":"ach.levels","progress":"half"}]},{"name":17}]}""";
        serviceStore.SetString(LocalGameService.DATA_KEY, stored);
        var service = LocalGameService.Instance;

        // The third entry has no usable name, so the whole entry goes; Ann and Ben lose only their
        // faulty members.
        Assert.Equal(["Ann", "Ben"], service.Players);
        // The record names Ben as signed in, so he comes back without any screens attached.
        service.Authenticate((_, _) => { });
        Assert.Equal("Ben", service.UserName);
        // Ann is absent because her score here was the unreadable "lots"; her sound score of 7
        // still stands on the other board.
        Assert.Equal([new LocalLeaderboardEntry(1, "Ben", 25, true)], service.Leaderboard("lb.money"));
        Assert.Equal([new LocalLeaderboardEntry(1, "Ann", 7, false)], service.Leaderboard("lb.tasks"));
        // Three faults, but one copy of the whole text and one warning that names the copy's path.
        var copy = Assert.Single(Directory.GetFiles(Path.Combine(DataPath, Quillmoor.Platform.Utils.DamagedRecords.FOLDER_NAME)));
        Assert.Equal(stored, File.ReadAllText(copy));
        var warning = Assert.Single(LogLines.Lines, l => l.Level == Quillmoor.Engine.Diagnostics.LogLevel.Warning);
        Assert.Contains(copy, warning.Message, StringComparison.Ordinal);

        // The mended record took the damaged one's place: the next start reads it without a word.
        Quillmoor.Engine.EngineReset.ResetAll();
        LocalGameService.UseStore(() => serviceStore);
        // Drops the first start's warning, so the last assertion sees only what the second start
        // logs.
        LogLines.Clear();
        Assert.Equal(["Ann", "Ben"], LocalGameService.Instance.Players);
        Assert.DoesNotContain(LogLines.Lines, l => l.Level == Quillmoor.Engine.Diagnostics.LogLevel.Warning);
    }

    [Fact]
    public void A_record_with_doubled_or_empty_players_is_mended_into_one_player_a_name_at_their_best()
    {
        // "Ann" with a zero-width space was another player before names were cleaned as they are now.
        serviceStore.SetString(LocalGameService.DATA_KEY,
            "{\"signedIn\":\"ann\",\"players\":[{\"name\":\" Ann \",\"scores\":[{\"id\":\"lb.money\",\"score\":-5},null,{\"id\":\"lb.tasks\",\"score\":9}]},{\"name\":\"ANN\"},{\"name\":\"\"},null," +
            "{\"name\":\"Ann\u200B\",\"scores\":[{\"id\":\"lb.money\",\"score\":30},{\"id\":\"lb.tasks\",\"score\":4}]}]}");
        var service = LocalGameService.Instance;
        // " Ann ", "ANN" and the spelling with the zero-width space become one player under the
        // first cleaned spelling; the empty name and the null entry are dropped.
        Assert.Equal(["Ann"], service.Players);
        service.Authenticate((_, _) => { });
        // Merging keeps the higher score for each board: 30 over -5 here, and 9 over 4 on the next
        // one.
        Assert.Equal([new LocalLeaderboardEntry(1, "Ann", 30, true)], service.Leaderboard("lb.money"));
        Assert.Equal([new LocalLeaderboardEntry(1, "Ann", 9, true)], service.Leaderboard("lb.tasks"));
    }

    [Fact]
    public void A_damaged_store_file_is_moved_aside_and_started_afresh()
    {
        var path = Path.Combine(DataPath, LocalGameService.STORE_FILE_NAME);
        // The text is longer than the 16-byte header that starts a SQLite file and does not match
        // it, so opening the file as a database fails.
        File.WriteAllText(path, "this is not a database, just some text long enough to be read as a header............");
        LocalGameService.UseStore(() => new SqlitePreferenceStore(path));
        var service = LocalGameService.Instance;
        // Signing in shows that a new, working store took the damaged file's place.
        Assert.True(service.SignIn("Ann"));
        Assert.Contains(Directory.GetFiles(DataPath), f => Path.GetFileName(f).StartsWith(LocalGameService.STORE_FILE_NAME + ".damaged", StringComparison.Ordinal));
    }

    [Fact]
    public void A_players_record_stored_under_a_number_kind_is_read_from_its_text_told_and_copied()
    {
        var path = Path.Combine(DataPath, LocalGameService.STORE_FILE_NAME);
        const string stored = """{"signedIn":"Ann","players":[{"name":"Ann","scores":[{"id":"lb.money","score":40}]}]}""";
        // Without pooling, disposing the connection really closes the file before the service
        // opens it below.
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + path + ";Pooling=False"))
        {
            c.Open();
            using var command = c.CreateCommand();
            // Builds the table by hand to give a text value the kind number 1. The value column
            // has no declared type, so SQLite keeps the text as it is.
            command.CommandText = "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID;" +
                                  "INSERT INTO prefs VALUES ($key, 1, $value);";
            command.Parameters.AddWithValue("$key", LocalGameService.DATA_KEY);
            command.Parameters.AddWithValue("$value", stored);
            command.ExecuteNonQuery();
        }

        LocalGameService.UseStore(() => new SqlitePreferenceStore(path));
        Assert.Equal(["Ann"], LocalGameService.Instance.Players);
        // The mismatch is reported once, although the players were read correctly from the text.
        Assert.Single(LogLines.Lines, l => l.Level == Quillmoor.Engine.Diagnostics.LogLevel.Warning && l.Message.Contains("kind integer", StringComparison.Ordinal));
        var copy = Assert.Single(Directory.GetFiles(Path.Combine(DataPath, Quillmoor.Platform.Utils.DamagedRecords.FOLDER_NAME)));
        Assert.Equal(stored, File.ReadAllText(copy));
    }

    [Fact]
    public void The_stub_network_never_signs_in()
    {
        var stub = new StubNetwork();
        // Starts as null, so the assertion fails if the callback was never called as well as if it
        // was given true.
        bool? answer = null;
        stub.Authenticate(ok => answer = ok);
        Assert.False(answer);
        Assert.True(stub.IsAvailable && stub.IsSilentLoginEnable && !stub.IsAuthenticated);
    }

    private sealed class FakeScreens : ILocalGameServiceScreens
    {
        /// <summary>
        /// Open questions, oldest first; each entry is the callback that waits for the player's
        /// name.
        /// </summary>
        private readonly Queue<Action<string?>> answers = new();

        /// <summary>
        /// The known players passed with each question, so the number of entries is the number of
        /// times the player was asked.
        /// </summary>
        public List<IReadOnlyList<string>> Asked { get; } = [];

        public int LeaderboardsShown { get; private set; }

        /// <summary>
        /// Answers the oldest open question; null means the player refused. With no question open,
        /// Dequeue throws and the test fails.
        /// </summary>
        public void Answer(string? name) => answers.Dequeue()(name);

        /// <summary>
        /// Only records the question and returns at once, so the service has to cope with an answer
        /// that comes later. The suggested name is ignored.
        /// </summary>
        public void AskForPlayer(IReadOnlyList<string> knownPlayers, string suggestion, Action<string?> answer)
        {
            Asked.Add(knownPlayers);
            answers.Enqueue(answer);
        }

        public void ShowLeaderboards() => LeaderboardsShown++;

        public void ShowAchievements()
        {
        }
    }
}
