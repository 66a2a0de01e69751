/*
 * Switches the running main scene from English to Russian through the settings dialog, then walks
 * the settings, the menu, the garage and the info page looking for leftovers. Both translation
 * tables are loaded once at the start and handed to the check on each screen. The check turns
 * English translations into patterns and matches them against the labels on screen, so it needs no
 * list of labels to look at. A screen has to be shown before it is checked, because only labels
 * visible at that moment are read.
 */
using System.Text.RegularExpressions;
using Quillmoor.Engine.Platform;
using Quillmoor.Engine.UI;
using Quillmoor.Platform.Localization;

namespace Quillmoor.Game.Tests.Robot;

/// <summary>Another language picked in the settings by hand: every text on screen reads in it at once.</summary>
public sealed class LanguageByHandTests : MainSceneRobotTestBase
{
    public LanguageByHandTests()
    {
        // Set before the scene starts, since the test expects English as its starting language and
        // presses the first button by its English caption.
        Application.SystemLanguage = "English";
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(540, 960)]
    public void Russian_picked_in_the_settings_turns_every_text_on_the_menu_the_garage_and_the_settings_russian(int width, int height)
    {
        SetScreen(width, height);
        StartScene();
        Assert.Equal(SystemLanguage.English, LocalizationManager.CurrentLanguage);
        var english = Table(SystemLanguage.English);
        var russian = Table(SystemLanguage.Russian);

        // The check itself sees the English menu for what it is.
        Assert.NotEmpty(LeftInEnglish(english, russian));

        Hand.Press("Settings");
        Shown(Game.mainScreen!.settingsController);
        // From here most buttons are pressed by their caption in the Russian table, so a caption
        // that stayed English also fails the press.
        Hand.Press(russian[Terms.Language_Name_Russian]);
        Hand.Frames(5);
        Assert.Equal(SystemLanguage.Russian, LocalizationManager.CurrentLanguage);
        AssertAllRussian(english, russian, "the settings");

        Hand.Press(russian[Terms.Dialog_CloseButton_Label]);
        Shown(Game.mainScreen);
        Hand.Frames(30);
        AssertAllRussian(english, russian, "the menu");
        Assert.NotNull(Hand.Find(russian[Terms.MainMenu_PlayButton_Label]));

        Hand.Press(russian[Terms.MainMenu_GarageButton_Label]);
        Shown(Game.garageScreen);
        Hand.Frames(30);
        AssertAllRussian(english, russian, "the garage");

        Hand.Back();
        Shown(Game.mainScreen);
        Hand.Press("Info");
        Shown(Game.mainScreen!.infoController);
        Hand.Frames(30);
        AssertAllRussian(english, russian, "the info page");
    }

    private void AssertAllRussian(Dictionary<string, string> english, Dictionary<string, string> russian, string where)
    {
        var left = LeftInEnglish(english, russian);
        Assert.True(left.Count == 0, "still in English on " + where + ": " + string.Join("; ", left));
    }

    private static Dictionary<string, string> Table(SystemLanguage language) =>
        LocalizationManager.Instance.LocResources.GetLocResource(language).ToDictionary();

    /// <summary>
    /// Every visible text that reads as an English translation (a format's fixed parts with anything in its
    /// places) of a term whose Russian translation differs.
    /// </summary>
    private static List<string> LeftInEnglish(Dictionary<string, string> english, Dictionary<string, string> russian)
    {
        var patterns = new List<(string Term, Regex Pattern)>();
        foreach (var (term, text) in english)
        {
            // A term proves nothing if Russian lacks it, if both languages share the text, or if
            // it has no letters, like "100%".
            if (!russian.TryGetValue(term, out var other) || other == text || !text.Any(char.IsLetter))
            {
                continue;
            }

            // Escaping turns "Level {0}" into "Level\ \{0}", and the replacement then gives
            // "^Level\ .*?$", which matches "Level 7". The anchors keep a short term from matching
            // inside a longer text.
            var pattern = "^" + Regex.Replace(Regex.Escape(text.Trim()), @"\\\{\d+(:[^}]*)?}", ".*?") + "$";
            patterns.Add((term, new Regex(pattern, RegexOptions.Singleline)));
        }

        var ui = UiSystem.Current!;
        // Rectangles are read below, so the layout is brought up to date with the new texts first.
        ui.UpdateLayout();
        var screen = new Rect(0f, 0f, ui.ScreenSize.X, ui.ScreenSize.Y);
        var found = new List<string>();
        foreach (var e in ui.Elements)
        {
            if (e.Graphic is not Label label || e.World || e.Alpha < 0.05f || !label.IsActiveAndEnabled || string.IsNullOrWhiteSpace(label.Text))
            {
                continue;
            }

            // A label scrolled or placed off the screen leaves a sliver of one unit or less here
            // and is not judged.
            var seen = e.Visible.Intersect(screen);
            if (seen.Width <= 1f || seen.Height <= 1f)
            {
                continue;
            }

            // The networks' marks on the community buttons are logos, not words.
            if (label.SceneObject.Name == "Caption" && Quillmoor.UiRobot.Robot.PathOf(label.SceneObject).Contains("/Communities/", StringComparison.Ordinal))
            {
                continue;
            }

            var text = label.Text.Trim();
            foreach (var (term, pattern) in patterns)
            {
                if (pattern.IsMatch(text))
                {
                    found.Add("'" + text + "' (" + term + " at " + Quillmoor.UiRobot.Robot.PathOf(label.SceneObject) + ")");
                    // One matching term is enough, so a label is listed once even when several
                    // terms share its text.
                    break;
                }
            }
        }

        return found;
    }
}
