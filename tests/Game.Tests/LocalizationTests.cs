/*
 * Checks how the game picks a language and finds the text of a term. Most tests set the device
 * language or a stored choice, hand small tables to LocalizationManager, and then read
 * CurrentLanguage and GetTranslation. Together they pin the order of precedence: the command line,
 * then the stored name, then the device language, then the default table. Others skip
 * SetLocResources, so the manager loads its asset from content on first use, either broken,
 * missing or as shipped. The manager and Prefs are static, so the setup has to come before the
 * first read.
 */
using Quillmoor.Engine.Content;
using Quillmoor.Engine.Platform;
using Quillmoor.Platform.Localization;

namespace Quillmoor.Game.Tests;

public sealed class LocalizationTests : GameTestBase
{
    /// <summary>
    /// Keeps the terms in the given order and does not remove repeats, which the test on repeated
    /// terms relies on.
    /// </summary>
    private static LocResource Table(SystemLanguage language, params (string Term, string Text)[] terms) => new()
    {
        language = language,
        locStrings = [.. terms.Select(t => new LocResource.LocString(t.Term, t.Text))],
    };

    /// <summary>
    /// Ukrainian has a single term of its own and names Russian as its base, so "Play" comes from
    /// its own table, while "Quit" and "Garage" can be found through Russian.
    /// </summary>
    private static LocResources Tables() => new()
    {
        defaultResource = Table(SystemLanguage.English, ("Play", "Play"), ("Quit", "Quit"), ("Garage", "Garage")),
        additionalResources =
        [
            Table(SystemLanguage.Russian, ("Play", "Играть"), ("Quit", "Выйти"), ("Garage", "Гараж")),
            Table(SystemLanguage.Ukrainian, ("Play", "Грати")),
        ],
        overridingResources = [new LocResources.LocResourcesPair { language = SystemLanguage.Ukrainian, defaultLanguage = SystemLanguage.Russian }],
    };

    /// <summary>
    /// The form depends on the last digit unless the last two digits say otherwise. 21, 101 and 121
    /// end in 1 and take the first form; 3, 22 and 122 take the second; 0, 5, 100 and 125 take the
    /// third. 11, 12 and 111 take the third as well, despite ending in 1 or 2.
    /// </summary>
    [Theory]
    [InlineData(1, "_Nominative")]
    [InlineData(21, "_Nominative")]
    [InlineData(101, "_Nominative")]
    [InlineData(121, "_Nominative")]
    [InlineData(3, "_Genetive_Singular")]
    [InlineData(22, "_Genetive_Singular")]
    [InlineData(122, "_Genetive_Singular")]
    [InlineData(0, "_Genetive_Plural")]
    [InlineData(5, "_Genetive_Plural")]
    [InlineData(11, "_Genetive_Plural")]
    [InlineData(12, "_Genetive_Plural")]
    [InlineData(100, "_Genetive_Plural")]
    [InlineData(111, "_Genetive_Plural")]
    [InlineData(125, "_Genetive_Plural")]
    public void Plural_terms_follow_the_count(int count, string suffix)
    {
        Assert.Equal("Coins" + suffix, Terms.PluralTerm("Coins", count));
    }

    [Fact]
    public void A_term_without_translation_shows_itself_or_the_given_default()
    {
        Application.SystemLanguage = "English";
        LocalizationManager.SetLocResources(Tables());
        Assert.Equal("Play", LocalizationManager.GetTranslation("Play"));
        // An unknown term is returned as it stands, so a missing text is visible on screen instead
        // of blank; a default passed by the caller takes its place.
        Assert.Equal("Nowhere_Label", LocalizationManager.GetTranslation("Nowhere_Label"));
        Assert.Equal("fallback", LocalizationManager.GetTranslation("Nowhere_Label", "fallback"));
    }

    [Fact]
    public void A_language_without_a_table_gets_the_default_one()
    {
        Application.SystemLanguage = "Japanese";
        LocalizationManager.SetLocResources(Tables());
        // The manager reports the language of the table in use, not the one the device asked for.
        Assert.Equal(SystemLanguage.English, LocalizationManager.CurrentLanguage);
        Assert.Equal("Quit", LocalizationManager.GetTranslation("Quit"));
    }

    [Fact]
    public void A_borrowed_base_fills_the_terms_a_table_lacks()
    {
        Application.SystemLanguage = "Ukrainian";
        LocalizationManager.SetLocResources(Tables());
        // Borrowing terms does not change the reported language, since Ukrainian has a table of
        // its own. "Garage" is missing there and comes from the Russian one.
        Assert.Equal(SystemLanguage.Ukrainian, LocalizationManager.CurrentLanguage);
        Assert.Equal("Грати", LocalizationManager.GetTranslation("Play"));
        Assert.Equal("Гараж", LocalizationManager.GetTranslation("Garage"));
    }

    [Fact]
    public void The_chosen_language_is_remembered_and_choosing_it_again_writes_nothing()
    {
        Application.SystemLanguage = "English";
        LocalizationManager.SetLocResources(Tables());
        // Assigning the language already in use must not create the key. Once a name is stored it
        // outranks the device language, so a needless write would pin the player to it.
        LocalizationManager.CurrentLanguage = SystemLanguage.English;
        Assert.False(Prefs.HasKey(LocalizationManager.PLAYER_PREFS_KEY));

        LocalizationManager.CurrentLanguage = SystemLanguage.Russian;
        // The choice is stored as the language's name, and the new table takes effect at once. The
        // flush count stays 0 because the setter changes the preference without flushing the
        // store.
        Assert.Equal("Russian", Prefs.GetString(LocalizationManager.PLAYER_PREFS_KEY));
        Assert.Equal("Играть", LocalizationManager.GetTranslation("Play"));
        Assert.Equal(0, Store.FlushCount);
    }

    /// <summary>
    /// A plain Enum.TryParse would not do for these: it accepts numeric text such as "30" as a
    /// value, whereas here a number counts as no language, just like an unknown name or an empty
    /// string.
    /// </summary>
    [Theory]
    [InlineData("Klingon")]
    [InlineData("30")]
    [InlineData("russian")]
    [InlineData("")]
    public void A_stored_name_that_is_no_language_falls_back_to_the_device_language(string stored)
    {
        Application.SystemLanguage = "Russian";
        Prefs.SetString(LocalizationManager.PLAYER_PREFS_KEY, stored);
        LocalizationManager.SetLocResources(Tables());
        Assert.Equal(SystemLanguage.Russian, LocalizationManager.CurrentLanguage);
        Assert.Equal("Выйти", LocalizationManager.GetTranslation("Quit"));
    }

    /// <summary>
    /// French has no table and borrows from German, which in turn borrows from French. The lookup
    /// must end at the German table and report German, instead of following the pairs forever.
    /// </summary>
    [Fact]
    public void Borrowing_in_a_circle_stops_and_repeated_terms_keep_their_first_translation()
    {
        var tables = new LocResources
        {
            defaultResource = Table(SystemLanguage.English, ("Play", "Play"), ("Play", "Second")),
            additionalResources = [Table(SystemLanguage.German, ("Play", "Spielen"))],
            overridingResources =
            [
                new LocResources.LocResourcesPair { language = SystemLanguage.German, defaultLanguage = SystemLanguage.French },
                new LocResources.LocResourcesPair { language = SystemLanguage.French, defaultLanguage = SystemLanguage.German },
            ],
        };
        Application.SystemLanguage = "French";
        LocalizationManager.SetLocResources(tables);
        Assert.Equal(SystemLanguage.German, LocalizationManager.CurrentLanguage);
        Assert.Equal("Spielen", LocalizationManager.GetTranslation("Play"));

        // English holds "Play" twice. Its first text has to win, and the repeat must not throw
        // while the table is built.
        LocalizationManager.CurrentLanguage = SystemLanguage.English;
        Assert.Equal("Play", LocalizationManager.GetTranslation("Play"));
    }

    [Fact]
    public void A_missing_asset_gives_an_empty_table()
    {
        // No tables are handed over here, so the first GetTranslation makes the manager look for
        // its asset in a folder without one. The game keeps running: terms show themselves, and
        // the log tells why.
        ContentAssets.UseFolder(Path.Combine(DataPath, "no-content"));
        Assert.Equal("MainMenu_PlayButton_Label", LocalizationManager.GetTranslation(Terms.MainMenu_PlayButton_Label));
        Assert.Equal(SystemLanguage.Unknown, LocalizationManager.CurrentLanguage);
        Assert.Contains(LogLines.Lines, l => l.Message == "Asset with Localization strings did not found");
    }

    [Fact]
    public void A_localization_asset_with_a_wrong_member_type_is_reported_by_name_and_gives_an_empty_table()
    {
        // Two log lines are expected: an error that names the asset, and then the same message as
        // for a missing one, since both end in an empty table.
        AddContent(("QM_Localization", "{\"locResources\":{\"defaultResource\":{\"language\":\"English\",\"locStrings\":[]}}}"));
        Assert.Equal("GameName", LocalizationManager.GetTranslation(Terms.GameName));
        Assert.Contains(LogLines.Lines, l => l.Level == Quillmoor.Engine.Diagnostics.LogLevel.Error && l.Message.Contains("'QM_Localization'", StringComparison.Ordinal));
        Assert.Contains(LogLines.Lines, l => l.Message == "Asset with Localization strings did not found");
    }

    [Theory]
    [InlineData("English")]
    [InlineData("Russian")]
    [InlineData("German")]
    [InlineData("Ukrainian")]
    public void The_shipped_tables_translate_every_term_code_asks_for(string language)
    {
        Application.SystemLanguage = language;
        // Collects the term constants by reflection, taking those whose value equals their own
        // name and so skipping constants that hold something else. The cast means each public
        // constant on Terms must be a string. The two social network terms are built by a method
        // and have to be added by hand.
        var terms = typeof(Terms).GetFields()
            .Where(f => f.IsLiteral && f.Name == (string)f.GetRawConstantValue()!)
            .Select(f => f.Name)
            .Concat([Terms.Get_Social_Network_Name(0), Terms.Get_Social_Network_Name(1)])
            .ToList();
        // Guards the filter: if it matched nothing, the check for untranslated terms would pass
        // without testing anything.
        Assert.Contains(nameof(Terms.MainMenu_Progress_Label), terms);
        // Looks in the table directly, because GetTranslation hides a gap by returning the term
        // itself.
        var untranslated = terms.Where(t => !LocalizationManager.Instance.LocStrings.ContainsKey(t)).ToList();
        Assert.Empty(untranslated);
        // For Ukrainian the shipped content is expected to run in Russian and report that, as
        // French reports German in the circular case; the other languages report themselves.
        Assert.Equal(language == "Ukrainian" ? "Russian" : language, LocalizationManager.CurrentLanguage.ToString());
    }

    [Fact]
    public void The_command_line_language_wins_for_the_run_and_a_language_picked_in_the_game_replaces_both()
    {
        Prefs.SetString(LocalizationManager.PLAYER_PREFS_KEY, "Ukrainian");
        // Parsing has a lasting effect that the manager reads later, so it must come before the
        // tables are set. The result is checked merely to prove that the options were accepted.
        Assert.NotNull(LaunchOptions.Parse(["--language", "ru"], out _));
        LocalizationManager.SetLocResources(Tables());
        Assert.Equal(SystemLanguage.Russian, LocalizationManager.CurrentLanguage);
        Assert.Equal("Играть", LocalizationManager.GetTranslation("Play"));
        // The command line choice lasts for this run alone and leaves the stored name untouched,
        // so the next start without the option is Ukrainian again.
        Assert.Equal("Ukrainian", Prefs.GetString(LocalizationManager.PLAYER_PREFS_KEY));

        LocalizationManager.CurrentLanguage = SystemLanguage.English;
        Assert.Equal(SystemLanguage.English, LocalizationManager.CurrentLanguage);
        Assert.Equal("Play", LocalizationManager.GetTranslation("Play"));
        Assert.Equal("English", Prefs.GetString(LocalizationManager.PLAYER_PREFS_KEY));
    }
}
