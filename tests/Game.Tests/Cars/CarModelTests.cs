/*
 * Holds the car catalogue against the templates made from it. For each pair of car and look from
 * Views, the body, wheels, brake lights and any lamps are measured as one box and compared with
 * the size, wheel radius and positions that the catalogue states. Cars face +Z and stand on Y = 0,
 * and a part's mesh bounds are moved by its local position to bring them into the car's space. The
 * other tests check the catalogue's own rules and the translations of the car titles.
 */
using System.Numerics;
using MyGame.Content;
using Quillmoor.Engine;
using Quillmoor.Engine.Content;
using Quillmoor.Engine.Rendering;
using Quillmoor.Platform.Localization;

namespace Quillmoor.Game.Tests.Cars;

public sealed class CarModelTests : GameTestBase
{
    /// <summary>
    /// Built from the catalogue, so a new car or look is tested without a change here.
    /// </summary>
    public static TheoryData<string, string> Views()
    {
        var data = new TheoryData<string, string>();
        foreach (var car in CarModels.All)
        {
            foreach (var look in car.Looks)
            {
                data.Add(car.Id, look);
            }
        }

        return data;
    }

    [Fact]
    public void CatalogueStartsWithTheTaxiAndEveryCarHasLooks()
    {
        Assert.Equal("taxi", CarModels.All[0].Id);
        Assert.Equal(CarModels.All.Count, CarModels.Ids.Distinct().Count());
        Assert.All(CarModels.All, car =>
        {
            Assert.True(car.LookColors.Count >= 2, car.Id);
            // Colours and look names must match in number with no name used twice: three colours
            // with a repeated name would give 3 against 2.
            Assert.Equal(car.LookColors.Count, car.Looks.Distinct().Count());
            Assert.True(car.Mass > 0, car.Id);
        });
        Assert.Same(CarModels.All[^1], CarModels.Get(CarModels.All[^1].Id));
        Assert.Null(CarModels.Get("no such car"));
    }

    [Theory]
    [MemberData(nameof(Views))]
    public void LookHasTheNamedPartsAndStandsWithinItsSize(string id, string look)
    {
        // Must come before Templates.Get, which finds the look under the path made of the car's id
        // and the look's name.
        CarModels.RegisterTemplates();
        var car = CarModels.Get(id)!;
        var root = Templates.Get("CarViews/" + id + "/" + look);
        Assert.NotNull(root);
        var body = root.GetComponent<MeshRenderer>();
        Assert.NotNull(body?.mesh);
        // The box starts with the body, whose mesh is on the root and needs no offset, and then
        // grows with each part.
        var min = body.mesh.BoundsMin;
        var max = body.mesh.BoundsMax;

        for (var i = 0; i < 4; i++)
        {
            var wheel = root.Transform.Find(CarModels.WheelNames[i]);
            Assert.NotNull(wheel);
            Assert.Equal(car.WheelPositions[i], wheel.LocalPosition);
            var mesh = wheel.SceneObject.GetComponent<MeshRenderer>()!.mesh!;
            // Centred on its axle, so that it spins in place, and touching the ground.
            Assert.Equal(0f, mesh.BoundsCenter.Y, 0.02f);
            Assert.Equal(0f, mesh.BoundsCenter.Z, 0.02f);
            // With a radius of 0.3, for example, the axle sits at 0.3 and the lowest point of the
            // mesh at -0.3, which add up to 0.
            Assert.Equal(0f, wheel.LocalPosition.Y + mesh.BoundsMin.Y, 0.02f);
            Assert.Equal(car.WheelRadius, -mesh.BoundsMin.Y, 0.02f);
            min = Vector3.Min(min, wheel.LocalPosition + mesh.BoundsMin);
            max = Vector3.Max(max, wheel.LocalPosition + mesh.BoundsMax);
        }

        // Left wheels on the left (-X), front wheels ahead (+Z).
        Assert.True(car.WheelPositions[0].X < 0 && car.WheelPositions[1].X > 0);
        // Together these fix the order of the wheel arrays: 0 is front left, 1 is on the right and
        // 2 is at the back.
        Assert.True(car.WheelPositions[0].Z > 0 && car.WheelPositions[2].Z < 0);

        foreach (var (name, side) in new[] { (CarModels.BrakeLightLeft, -1), (CarModels.BrakeLightRight, 1) })
        {
            var light = root.Transform.Find(name);
            Assert.NotNull(light);
            var renderer = light.SceneObject.GetComponent<MeshRenderer>()!;
            Assert.True(renderer.material!.emission.r > 0.5f, name + " glows");
            Assert.Equal(side, Math.Sign(light.LocalPosition.X));
            // For a car 4 long the back is at -2, so the light has to lie behind -1.7.
            Assert.True(light.LocalPosition.Z < -(car.Length / 2) + 0.3f, name + " at the back");
            min = Vector3.Min(min, light.LocalPosition + renderer.mesh!.BoundsMin);
            max = Vector3.Max(max, light.LocalPosition + renderer.mesh!.BoundsMax);
        }

        // Lamps are optional, and a look without them skips this. Their bounds are added without
        // an offset, so the mesh has to be modelled in the car's own space.
        if (root.Transform.Find(CarModels.LampsName)?.SceneObject.GetComponent<MeshRenderer>()?.mesh is { } lamps)
        {
            min = Vector3.Min(min, lamps.BoundsMin);
            max = Vector3.Max(max, lamps.BoundsMax);
        }

        Assert.True(min.Y > -0.01f, "nothing below the ground");
        var size = max - min;
        var center = (max + min) / 2;
        Assert.Equal(car.Size.X, size.X, 0.08f);
        // Height counts from the ground, so the top of the box is compared and not its extent.
        Assert.Equal(car.Size.Y, max.Y, 0.08f);
        Assert.Equal(car.Size.Z, size.Z, 0.08f);
        Assert.Equal(0f, center.X, 0.02f);
        Assert.Equal(0f, center.Z, 0.08f);
    }

    [Fact]
    public void EveryTitleIsTranslatedInEveryLanguage()
    {
        var tables = ContentAssets.Load<LocResourcesAsset>(LocResourcesAsset.DEFAULT_CONFIG_ASSET_NAME)!.locResources;
        var all = new[] { tables.defaultResource! }.Concat(tables.additionalResources!).ToList();
        // Sorting both sides leaves the order of the tables free, while a missing, extra or
        // repeated language still fails.
        Assert.Equal(
            new[] { SystemLanguage.English, SystemLanguage.Russian, SystemLanguage.German }.Order(),
            all.Select(t => t.language).Order());
        foreach (var table in all)
        {
            foreach (var car in CarModels.All)
            {
                // Collected and counted, not just looked up, so a term entered twice fails as well
                // as a missing one.
                var entry = table.locStrings.Where(s => s.term == car.TitleKey).ToList();
                Assert.True(entry.Count == 1, car.TitleKey + " once in " + table.language);
                Assert.False(string.IsNullOrWhiteSpace(entry[0].translation), car.TitleKey + " in " + table.language);
            }
        }
    }
}
