/*
 * Draws from the phrase and passenger bags and compares whole rounds as sorted lists, because the
 * order within a round is left to chance. The passenger bag is static on LevelCitizens, so what
 * one level leaves in it is what the next level draws first. The animation test puts a look on a
 * Citizen body, steps frames and reads the animator's state and parameters after each call.
 */
using MyGame;
using MyGame.Content;
using Quillmoor.Engine;

namespace Quillmoor.Game.Tests.Citizens;

/// <summary>The process-wide bags passengers and phrases are drawn from, and the looks' walk and idle animations.</summary>
public sealed class CitizenBagAndLookTests : GameTestBase
{
    public CitizenBagAndLookTests()
    {
        // A fixed seed before each test makes random draws repeat from run to run.
        GameRandom.Seed(11);
    }

    private static CitizenConfig Kind(string id) => new() { id = id };

    [Fact]
    public void Every_phrase_comes_once_before_any_comes_again_across_refills()
    {
        var ids = Enumerable.Range(1, 12).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        var dialogs = new DialogsConfig { localizationPrefix = "Ride", initPhrasesIds = ids, finishPhrasesIds = ["x"], crashPhrasesIds = ["y"] };
        var draws = Enumerable.Range(0, 36).Select(_ => dialogs.GetInitPhrase()).ToList();
        var expected = ids.Select(i => "Ride_" + i).Order().ToList();
        for (var round = 0; round < 3; round++)
        {
            // Each block of 12 out of the 36 draws must hold all 12 phrases. A repeat within a
            // block would push out another phrase and break the match.
            Assert.Equal(expected, draws.Skip(round * 12).Take(12).Order());
        }

        // The other bags are their own: drawing boarding phrases took nothing from them.
        Assert.Equal("Ride_x", dialogs.GetFinishPhrase());
        Assert.Equal("Ride_y", dialogs.GetCrashPhrase());
    }

    [Fact]
    public void The_passenger_bag_is_shared_so_another_levels_passengers_left_in_it_come_first()
    {
        var first = new LevelCitizens { items = [Kind("a"), Kind("b"), Kind("c")] };
        var second = new LevelCitizens { items = [Kind("x"), Kind("y")] };
        var drawn = first.GetItem(string.Empty)!.id;
        // One of the first level's three is drawn, so two remain. The second level gets those two,
        // and only then is the bag filled with its own x and y.
        var next = Enumerable.Range(0, 4).Select(_ => second.GetItem(string.Empty)!.id).ToList();
        Assert.Equal(new[] { "a", "b", "c" }.Where(id => id != drawn).Order(), next.Take(2).Order());
        Assert.Equal(["x", "y"], next.Skip(2).Order());

        // A named passenger is taken by its id and leaves the bag alone.
        Assert.Equal("y", second.GetItem("y")!.id);
        // Five draws have used up the three and the two exactly. Had the request by id touched the
        // bag, by a refill for instance, something could be left here.
        Assert.Empty(LevelCitizens.itemsCache);
    }

    [Fact]
    public void A_look_walks_while_speed_f_is_up_and_each_idle_animation_plays_once_and_hands_back_to_standing()
    {
        CitizenTemplates.RegisterTemplates();
        var body = SceneObject.Instantiate(CitizenModels.BodyTemplate, new SceneObject("Spot").Transform)!.GetComponent<Citizen>()!;
        body.SetupView(CitizenModels.ViewName("student", CitizenType.Brown));
        var anim = body.anim!;
        Frames(2);
        Assert.Equal("Idle", anim.CurrentStateName);

        body.Run(5f);
        Assert.Equal(0.5f, anim.GetFloat("Speed_f"));
        // The parameter is set at once, but the animator needs frames to change its state.
        Frames(2);
        Assert.Equal("Walk", anim.CurrentStateName);
        // The state name alone would not show that the walk moves anything, so a leg's rotation is
        // compared before and after.
        var leg = body.view!.Transform.Find("Body/LegL")!;
        var before = leg.LocalRotation;
        Frames(9);
        Assert.NotEqual(before, leg.LocalRotation);
        body.Stop();
        Frames(2);
        Assert.Equal("Idle", anim.CurrentStateName);

        var seen = new HashSet<string>();
        for (var i = 0; i < 12; i++)
        {
            body.ShowAnimation();
            // Read before any frame runs, because the parameter is back at 0 once the animation is
            // over.
            var chosen = anim.GetInteger("IdleAnimation");
            Assert.InRange(chosen, 1, 3);
            Frames(2);
            Assert.Equal("Idle" + chosen, anim.CurrentStateName);
            seen.Add(anim.CurrentStateName!);
            Frames(150); // every idle animation is over within 3 s
            Assert.Equal("Idle", anim.CurrentStateName);
            Assert.Equal(0, anim.GetInteger("IdleAnimation"));
        }

        // All three idles must have come up within the twelve rounds, so the choice cannot be
        // stuck on one or two.
        Assert.Equal(3, seen.Count);
    }
}
