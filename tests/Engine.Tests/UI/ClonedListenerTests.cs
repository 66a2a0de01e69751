/*
 * Checks where listeners added in code point after the object tree holding their widget is
 * instantiated. Build makes a card with a button and a toggle bound to the card's methods; each
 * test copies the tree with SceneObject.Instantiate, invokes widget events directly and reads the
 * counters to see which instance was called. A target inside the tree is expected to become its
 * counterpart in the clone, while a target outside it or a static method stays as it was.
 */
using Quillmoor.Engine.Diagnostics;
using Quillmoor.Engine.UI;

namespace Quillmoor.Engine.Tests.UI;

/// <summary>Listeners added in code to a template's widgets follow its clones.</summary>
public sealed class ClonedListenerTests : EngineTestBase
{
    private sealed class Card : Behaviour
    {
        public int selected;
        public Button? select;

        public void Select() => selected++;

        /// <summary>
        /// Adds 10 for on and 100 for off, against 1 for Select, so one total tells which listeners
        /// ran: 11 is a Select and a Picked(true), 101 a Select and a Picked(false).
        /// </summary>
        public void Picked(bool on) => selected += on ? 10 : 100;
    }

    private static int outsideCalls;

    private static void Outside() => outsideCalls++;

    /// <summary>A card with its Select button under it, the button wired in code as a builder does.</summary>
    private static (SceneObject Root, Card Card, Button Button, Toggle Toggle) Build(bool template)
    {
        var root = template ? SceneObject.CreateTemplate("HeroCard") : new SceneObject("HeroCard");
        var card = root.AddComponent<Card>();
        var button = new SceneObject("Select", root.Transform).AddComponent<Button>();
        var toggle = new SceneObject("Pick", root.Transform).AddComponent<Toggle>();
        // The tests reach a clone's button through the clone's own select field, so this reference
        // too has to lead to the copied button.
        card.select = button;
        button.onClick.AddListener(card.Select);
        toggle.onValueChanged.AddListener(card.Picked);
        return (root, card, button, toggle);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_clones_button_calls_the_clones_component_and_the_originals_its_own(bool template)
    {
        var (root, card, button, toggle) = Build(template);
        var outsider = new SceneObject("Outsider").AddComponent<Card>();
        button.onClick.AddListener(outsider.Select);
        button.onClick.AddListener(Outside);
        // The counter is static and outlives a theory case: the first case leaves it at 2, one
        // call from the clone and one from the original, so without the reset the second would
        // read 3.
        outsideCalls = 0;

        var copy = SceneObject.Instantiate(root);
        var copyCard = copy.GetComponent<Card>()!;
        Assert.NotSame(card, copyCard);

        copyCard.select!.onClick.Invoke();
        copy.Transform.Find("Pick")!.SceneObject.GetComponent<Toggle>()!.onValueChanged.Invoke(true);
        Assert.Equal(11, copyCard.selected);
        Assert.Equal(0, card.selected);
        Assert.Equal(1, outsider.selected); // bound outside the tree: kept as it is
        Assert.Equal(1, outsideCalls);      // static: kept

        button.onClick.Invoke();
        toggle.onValueChanged.Invoke(false);
        Assert.Equal(100 + 1, card.selected);
        Assert.Equal(11, copyCard.selected);
        Assert.DoesNotContain(LogLines.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_clone_of_a_clone_and_a_resubscribing_start_call_once()
    {
        var (root, _, _, _) = Build(template: true);
        var first = SceneObject.Instantiate(root).GetComponent<Card>()!;
        var second = SceneObject.Instantiate(first.SceneObject).GetComponent<Card>()!;

        // A component that subscribes again when it starts finds its subscription there already.
        second.select!.onClick.AddListener(second.Select);
        second.select.onClick.Invoke();
        Assert.Equal(1, second.selected);
        Assert.Equal(0, first.selected);
    }

    /// <summary>
    /// The lambda is made in a method of its own so that its closure holds only the list. Written
    /// inside the test it would share one closure object with the lambda that captures card,
    /// because C# keeps the captured locals of one scope together.
    /// </summary>
    private static void Listen(Button button, List<string> picks) => button.onClick.AddListener(() => picks.Add("outside"));

    [Fact]
    public void A_closure_over_the_template_is_reported_and_not_carried_to_the_clone()
    {
        var (root, card, button, _) = Build(template: true);
        var picks = new List<string>();
        button.onClick.AddListener(() => card.Select());
        Listen(button, picks); // a closure over nothing of the tree: kept

        var copyCard = SceneObject.Instantiate(root).GetComponent<Card>()!;
        copyCard.select!.onClick.Invoke();

        // The one call comes from the card.Select listener that Build added, now bound to the
        // clone.
        Assert.Equal(1, copyCard.selected);
        Assert.Equal(0, card.selected); // the closure would have called the template's card
        Assert.Equal(["outside"], picks);
        var error = Assert.Single(LogLines.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains("'HeroCard'", error.Message);
        Assert.Contains("Button.onClick", error.Message);
    }
}
