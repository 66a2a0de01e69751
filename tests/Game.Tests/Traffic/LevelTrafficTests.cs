/*
 * Plays whole saved levels without a person at the controls and checks that their cross traffic
 * can be met fairly. Build assembles the level, player, camera and taxi, then Drive runs frames
 * until the player finishes, crashes or runs out of time. Both share the fields, so Build has to
 * come first. One test asks that the driver finishes without a hit, the other times when vehicles
 * come into view and when they reach the road.
 */
using System.Numerics;
using MyGame;
using Quillmoor.Autoplay;
using MyGame.Content;
using Quillmoor.Engine;
using Quillmoor.Engine.Content;
using Quillmoor.Engine.Rendering;
using Quillmoor.Main.Model;

namespace Quillmoor.Game.Tests.Traffic;

/// <summary>Saved levels with their obstacle blocks carrying traffic, driven by the look-ahead driver at the game's top speed.</summary>
public sealed class LevelTrafficTests : GameTestBase
{
    private Level level = null!;
    private PlayerController player = null!;
    private Camera camera = null!;
    /// <summary>
    /// Holds the player's state changes in order. Drive watches it to know when to stop, and the
    /// tests read the outcome from its last entry.
    /// </summary>
    private readonly List<PlayerController.State> states = [];

    /// <summary>
    /// The random seed is fixed before anything is created so that runs can be repeated, and the
    /// block templates are registered and dressed before the level is built from them. The state
    /// listener is attached before Init so that early changes are recorded too.
    /// </summary>
    private void Build(string levelId)
    {
        GameRandom.Seed(3);
        RoadBlocks.RegisterTemplates();
        TrafficDressing.Apply();
        LevelBuilder.RegisterTemplates();
        var config = ContentAssets.Load<LevelConfigAsset>(LevelConfigAsset.AssetName(levelId))!;
        level = new SceneObject("Builder").AddComponent<LevelBuilder>().Create(config)!;
        player = new SceneObject("Player").AddComponent<PlayerController>();
        player.cameraFollow = GameScenes.CreateCameraRig();
        camera = player.cameraFollow.GetComponentInChildren<Camera>()!;
        player.onStateChanged += states.Add;
        player.Init();
        player.Setup(level, new Vector2(2f, 50f));
        player.SetVehicle(SceneObject.Instantiate(PlayerCarTemplates.BodyName("taxi"), level.Transform)!.GetComponent<Vehicle>());
        player.StartGame(true);
        player.Run(true);
    }

    /// <summary>Drives to the finish or the first crash, the foot on or off as the look-ahead driver says; calls <paramref name="frame"/> after each frame.</summary>
    private void Drive(Action? frame = null)
    {
        var driver = new AutoDriver();
        // The cap is 7,500 frames. A drive that gets stuck ends here without Finished, and the
        // callers' check of the last state then fails.
        for (var i = 0; i < 50 * 150 && !states.Contains(PlayerController.State.Finished) && !states.Contains(PlayerController.State.Hit); i++)
        {
            // The pedal is decided from the positions before the frame. The callback runs after it
            // and so sees where everything has moved to.
            player.Accelerate(driver.Decide(player, level, player.carController?.vehicle));
            Host.RunFrame();
            frame?.Invoke();
        }
    }

    [Theory]
    [InlineData("Level033")]
    [InlineData("Level046")]
    public void A_level_with_streams_trains_and_boats_is_driven_to_the_finish_by_giving_way_to_them(string levelId)
    {
        Build(levelId);
        Drive();

        Assert.DoesNotContain(PlayerController.State.Hit, states);
        Assert.Equal(PlayerController.State.Finished, states[^1]);
        var streams = level.GetComponentsInChildren<CarMovingBehaviour>(true);
        var lanes = level.GetComponentsInChildren<SingleVehicleLane>(true);
        Assert.NotEmpty(streams);
        Assert.NotEmpty(lanes);
        // Without traffic a finish would prove nothing about giving way, so each stream and lane
        // must have sent out at least one vehicle.
        Assert.All(streams, s => Assert.True(s.SpawnCount > 0));
        Assert.All(lanes, l => Assert.True(l.SpawnCount > 0));
    }

    /// <summary>Seconds a lane's first vehicle is in the chase camera's view before it reaches the taxi's road: long enough to see it and let go.</summary>
    public const float SecondsInView = 2f;

    [Theory]
    [InlineData("Level033")]
    [InlineData("Level046")]
    public void Every_lanes_first_vehicle_is_in_view_well_before_it_reaches_the_taxis_road(string levelId)
    {
        Build(levelId);
        // Keyed by lane. Each entry is written once and then kept, so the times are those of the
        // first occurrence.
        var firstVehicle = new Dictionary<Behaviour, Vehicle>();
        var seenAt = new Dictionary<Behaviour, float>();
        var arrivedAt = new Dictionary<Behaviour, float>();
        var taxiPassedAt = new Dictionary<Behaviour, float>();
        var lanes = level.GetComponentsInChildren<CarMovingBehaviour>(true).Cast<Behaviour>()
            .Concat(level.GetComponentsInChildren<SingleVehicleLane>(true)).ToList();
        Drive(() =>
        {
            var now = Time.GameSeconds;
            foreach (var lane in lanes)
            {
                // The vehicle is fixed the first time one is found. Later ones from the same lane
                // do not replace it, so the times all belong to one vehicle.
                if (!firstVehicle.TryGetValue(lane, out var vehicle))
                {
                    var controller = lane switch
                    {
                        CarMovingBehaviour s => s.movements.Count > 0 ? s.movements[0].controller as VehicleController : null,
                        SingleVehicleLane l => l.Current,
                        _ => null,
                    };
                    // Nothing has been sent out yet, so the lane is tried again on the next frame.
                    if (controller?.vehicle is not { } v)
                    {
                        continue;
                    }

                    firstVehicle[lane] = vehicle = v;
                }

                // The vehicle may be removed during the drive. Times already noted stay, and one
                // that never arrived is left out of the final check.
                if (!vehicle.Exists())
                {
                    continue;
                }

                var p = camera.WorldToScreenPoint(vehicle.Transform.Position);
                var (w, h) = camera.PixelSize;
                // A point behind the camera can still project inside the picture, so the depth
                // must be positive as well.
                if (!seenAt.ContainsKey(lane) && p.Z > 0f && p.X >= 0f && p.X <= w && p.Y >= 0f && p.Y <= h)
                {
                    seenAt[lane] = now;
                }

                // The lanes cross the block along its X; the taxi's road runs along its Z.
                var local = lane.Transform.InverseTransformPoint(vehicle.Transform.Position);
                // Measured in the lane's own space, so the block's rotation does not matter. The
                // extra 3 counts the vehicle as arrived shortly before its position is over the
                // road.
                if (!arrivedAt.ContainsKey(lane) && MathF.Abs(local.X) <= RoadBlocks.RoadHalfWidth + 3f)
                {
                    arrivedAt[lane] = now;
                }

                var taxi = lane.Transform.InverseTransformPoint(player.carController!.position);
                // The taxi has passed once it is more than 6 beyond the lane. The limit on X keeps
                // a taxi on some other stretch, off to the side, from counting.
                if (!taxiPassedAt.ContainsKey(lane) && taxi.Z > 6f && MathF.Abs(taxi.X) < RoadBlocks.HalfBlock)
                {
                    taxiPassedAt[lane] = now;
                }
            }
        });

        Assert.Equal(PlayerController.State.Finished, states[^1]);
        var met = 0;
        foreach (var lane in lanes)
        {
            // Only a vehicle that reached the road before the taxi was over it could meet it.
            if (!arrivedAt.TryGetValue(lane, out var arrived) || (taxiPassedAt.TryGetValue(lane, out var passed) && passed < arrived))
            {
                continue;
            }

            met++;
            Assert.True(seenAt.TryGetValue(lane, out var seen), lane.SceneObject.Name + " was never in view");
            // Seen at 9.5 s and arrived at 12 s gives 2.5 s and passes; seen at 10.5 s gives 1.5 s
            // and fails. A vehicle first seen after arriving gives a negative time and fails too.
            Assert.True(arrived - seen >= SecondsInView, lane.SceneObject.Name + " in view " + (arrived - seen) + " s before the road");
        }

        // If every lane were skipped the loop would check nothing, so at least one real meeting is
        // required.
        Assert.True(met > 0, "no lane's first vehicle came before the taxi");
    }
}
