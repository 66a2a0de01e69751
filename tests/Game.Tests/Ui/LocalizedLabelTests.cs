/*
 * Checks that localized labels follow the language in use. The constructor loads an English
 * default table and a Russian additional one into the static LocalizationManager and selects
 * English, so each test starts from the same words. The tests then bind labels by term, format or
 * composing function, switch CurrentLanguage, and compare the texts with no frame run in between.
 */
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.Main.UI;
using Quillmoor.Platform.Localization;

namespace Quillmoor.Game.Tests.Ui;

public sealed class LocalizedLabelTests : GameTestBase
{
    public LocalizedLabelTests()
    {
        LocalizationManager.SetLocResources(new LocResources
        {
            defaultResource = Table(SystemLanguage.English, ("Play", "Play"), ("Level", "Level {0}")),
            additionalResources = [Table(SystemLanguage.Russian, ("Play", "Играть"), ("Level", "Уровень {0}"))],
        });
        // The language is static and a test can end in Russian, so it is set back here; xUnit
        // constructs the class anew for each test.
        LocalizationManager.CurrentLanguage = SystemLanguage.English;
    }

    private static LocResource Table(SystemLanguage language, params (string Term, string Text)[] terms) => new()
    {
        language = language,
        locStrings = [.. terms.Select(t => new LocResource.LocString(t.Term, t.Text))],
    };

    private static Label NewLabel(string name) => Quillmoor.Engine.UI.Ui.CreateLabel(name, Quillmoor.Engine.UI.Ui.CreateCanvas("C" + name).Transform, string.Empty, 20f, Color.White);

    [Fact]
    public void Terms_formats_and_composed_texts_read_again_on_a_change_of_language_and_a_hidden_label_when_shown()
    {
        var term = NewLabel("Term");
        var format = NewLabel("Format");
        var composed = NewLabel("Composed");
        var hidden = NewLabel("Hidden");
        term.SetTerm("Play");
        format.SetFormat("Level", 7);
        composed.SetComposed(() => LocalizationManager.GetTranslation("Play") + "!");
        hidden.SetTerm("Play");
        hidden.SceneObject.SetActive(false);
        Assert.Equal(("Play", "Level 7", "Play!"), (term.Text, format.Text, composed.Text));

        LocalizationManager.CurrentLanguage = SystemLanguage.Russian;
        Assert.Equal(("Играть", "Уровень 7", "Играть!"), (term.Text, format.Text, composed.Text));
        // An inactive label misses the change and keeps its English text; activating it below is
        // what makes it read the term again.
        Assert.Equal("Play", hidden.Text);
        hidden.SceneObject.SetActive(true);
        Assert.Equal("Играть", hidden.Text);
    }

    [Fact]
    public void A_text_written_otherwise_is_kept_through_a_change_of_language()
    {
        var label = NewLabel("Name");
        label.SetTerm("Play");
        // A direct write ends the hold of the term: later changes, even back to English, must not
        // bring "Play" back.
        label.Text = "Alice";
        LocalizationManager.CurrentLanguage = SystemLanguage.Russian;
        Assert.Equal("Alice", label.Text);
        LocalizationManager.CurrentLanguage = SystemLanguage.English;
        Assert.Equal("Alice", label.Text);
    }
}
