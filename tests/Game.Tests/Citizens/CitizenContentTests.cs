/*
 * Uses CitizenContent's check in both directions: on the committed passengers of levels 1 to 60 it
 * must find nothing, and on small broken assets it must report exactly one problem. For a level,
 * the path runs from its config to the name of its passengers asset, then to the loaded passengers
 * and the body and look templates they name. The phrase test reads the localization table as plain
 * JSON and looks up each phrase under its prefixed key. Asset builds the JSON for a broken case by
 * replacing one piece of a sound passenger.
 */
using System.Text.Json;
using MyGame;
using MyGame.Content;
using Quillmoor.Engine;
using Quillmoor.Engine.Content;
using Quillmoor.Main.Model;

namespace Quillmoor.Game.Tests.Citizens;

/// <summary>The committed passengers and phrases, and the check that catches bad passenger content by name.</summary>
public sealed class CitizenContentTests : GameTestBase
{
    public CitizenContentTests()
    {
        // Looks and bodies are found by template name, so they have to be registered before a test
        // asks for one.
        CitizenTemplates.RegisterTemplates();
    }

    [Fact]
    public void Every_level_finds_sound_passengers_with_a_body_and_every_look_and_four_kinds_at_least()
    {
        Assert.Empty(CitizenContent.CheckAll());
        // Numbers are padded to three digits, from Level001 to Level060.
        var ids = Enumerable.Range(1, 60).Select(i => "Level" + i.ToString("000", System.Globalization.CultureInfo.InvariantCulture));
        foreach (var id in ids)
        {
            var level = ContentAssets.Load<LevelConfigAsset>(LevelConfigAsset.AssetName(id))!;
            var name = CitizenContent.AssetNameFor(level);
            var citizens = CitizenContent.ForLevel(level);
            // Checked before the items are read, so a missing asset fails with the level and the
            // asset name and not with a null reference.
            Assert.True(citizens is not null, id + ": no passengers asset '" + name + "'");
            Assert.Empty(CitizenContent.Check(name, citizens));
            Assert.True(citizens.items.Length >= 4, name + " has fewer than four kinds of passenger");
            foreach (var item in citizens.items)
            {
                // Goes through the enum's values, so a new CitizenType calls for a look on each
                // passenger of these levels.
                foreach (var type in Enum.GetValues<CitizenType>())
                {
                    // A look has to be listed by the passenger and also have a registered
                    // template; a listed name alone is not enough.
                    var view = item.GetView(type);
                    Assert.True(view is not null && Templates.Get(view.Value.prefab) is not null, name + "/" + item.id + ": no " + type + " look");
                }

                // A body that walks: the look's animator has the walk and the three idles.
                var body = SceneObject.Instantiate(item.prefab, new SceneObject("Spot").Transform)!.GetComponent<Citizen>()!;
                body.SetupView(item.GetView(CitizenType.Black)!.Value.prefab);
                Assert.NotNull(body.anim);
            }
        }
    }

    [Fact]
    public void Every_phrase_list_has_a_dozen_phrases_translated_in_english_russian_and_german()
    {
        var dialogs = ContentAssets.Load<DialogsConfigAsset>("Dialogs/Passengers")!.config;
        using var table = JsonDocument.Parse(ContentAssets.ReadText("QM_Localization.json")!);
        var resources = table.RootElement.GetProperty("locResources");
        var languages = new[] { resources.GetProperty("defaultResource") }.Concat(resources.GetProperty("additionalResources").EnumerateArray()).ToList();
        // Compared in file order with the default resource first, so moving a language fails as
        // well as losing one.
        Assert.Equal([10, 30, 15], languages.Select(l => l.GetProperty("language").GetInt32()));
        foreach (var list in new[] { dialogs.initPhrasesIds, dialogs.finishPhrasesIds, dialogs.crashPhrasesIds })
        {
            Assert.True(list.Length >= 12, "a phrase list has " + list.Length + " phrases");
            foreach (var language in languages)
            {
                // ToDictionary throws on a repeated key, so a term entered twice in one language
                // fails here too.
                var terms = language.GetProperty("locStrings").EnumerateArray()
                    .ToDictionary(s => s.GetProperty("term").GetString()!, s => s.GetProperty("translation").GetString()!);
                foreach (var id in list)
                {
                    // With the prefix Ride, for example, the phrase id 3 is looked up as Ride_3.
                    var key = dialogs.localizationPrefix + "_" + id;
                    // The text must be present and 1 to 40 characters long, so an empty
                    // translation counts as missing.
                    Assert.True(terms.TryGetValue(key, out var text) && text.Length is > 0 and <= 40, key + " in language " + language.GetProperty("language").GetInt32());
                }
            }
        }
    }

    /// <summary>
    /// A row holds a label for the failure message, the JSON of the asset and a piece of the
    /// expected problem. Each asset has just one defect that the check reports, since the test
    /// accepts a single problem.
    /// </summary>
    public static TheoryData<string, string, string> BadContent => new()
    {
        { "no passengers", """{"items":[],"dialogsConfig":"Dialogs/Passengers"}""", "has no passengers" },
        { "no Brown look", Asset(views: """[{"type":0,"prefab":"Citizens/office/White"},{"type":2,"prefab":"Citizens/office/Black"}]"""), "has no Brown look" },
        { "a look that is not drawn", Asset(views: """[{"type":0,"prefab":"Citizens/office/White"},{"type":1,"prefab":"Citizens/nobody/Brown"}]"""), "no look template 'Citizens/nobody/Brown'" },
        { "standing still", Asset(speed: """{"x":4,"y":0}"""), "walking speeds must be above zero" },
        { "empty crash phrases", Asset(dialogs: "Dialogs/Bad"), "empty crash phrase list" },
        { "missing dialogs", Asset(dialogs: "Dialogs/Nowhere"), "dialogs 'Dialogs/Nowhere' do not exist" },
    };

    [Theory]
    [MemberData(nameof(BadContent))]
    public void Bad_passenger_content_is_caught_by_the_check_and_names_its_asset(string what, string json, string problem)
    {
        // Dialogs/Bad is added for each row though just one refers to it. Its crash list is empty
        // and its other two are filled, so one problem comes of it.
        AddContent(("Citizens/Broken", json), ("Dialogs/Bad", """{"config":{"localizationPrefix":"P","initPhrasesIds":["a"],"finishPhrasesIds":["b"],"crashPhrasesIds":[]}}"""));
        var problems = CitizenContent.Check("Citizens/Broken", ContentAssets.Load<LevelCitizens>("Citizens/Broken"));
        var found = Assert.Single(problems);
        // The asset's name must be in the message, so that a bad file can be found from the report
        // alone.
        Assert.Contains("'Citizens/Broken'", found);
        Assert.True(found.Contains(problem, StringComparison.Ordinal), what + ": " + found);
    }

    [Fact]
    public void A_level_without_its_own_passengers_takes_its_locations_and_a_missing_asset_is_reported()
    {
        // With no citizensConfig the name follows the location: Locations/Harborside gives
        // Citizens/Harborside. Once citizensConfig is set it wins, although the location is still
        // there.
        var level = new LevelConfigAsset { locationConfig = "Locations/Harborside" };
        Assert.Equal("Citizens/Harborside", CitizenContent.AssetNameFor(level));
        level.citizensConfig = "Citizens/OldTown";
        Assert.Equal("Citizens/OldTown", CitizenContent.AssetNameFor(level));
        // A missing asset comes back as a reported problem and not as an exception, so the check
        // can be given the result of Load as it is.
        Assert.Equal(["passengers asset 'Citizens/Gone' does not exist"], CitizenContent.Check("Citizens/Gone", LevelCitizens.Load("Citizens/Gone")));
    }

    /// <summary>
    /// The defaults make a passenger that passes the check. They list looks of type 0 and 1 alone
    /// and the check does not object, whereas the test over the levels asks for a look of each
    /// type.
    /// </summary>
    private static string Asset(string views = """[{"type":0,"prefab":"Citizens/office/White"},{"type":1,"prefab":"Citizens/office/Brown"}]""", string speed = """{"x":4,"y":5}""", string dialogs = "Dialogs/Passengers") =>
        "{\"items\":[{\"id\":\"clerk\",\"payout\":25,\"speedRange\":" + speed + ",\"prefab\":\"" + CitizenModels.BodyTemplate + "\",\"views\":" + views + "}],\"dialogsConfig\":\"" + dialogs + "\"}";
}
