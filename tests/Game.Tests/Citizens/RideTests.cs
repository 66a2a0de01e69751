/*
 * Plays taxi rides frame by frame on saved levels and checks the states, the pay, the stops and
 * the phrases that come out of them. Each test builds a RideKit around a one-passenger list, sets
 * the car going with Drive and lets RunUntil advance the host until a wanted state has been
 * recorded. The assertions then read the kit's recorded states and rewards and look through the
 * level's scene objects. RunUntil returns at once for a state that has already been recorded, so a
 * test can wait only for the first time a state occurs, and must wait for states in ride order.
 */
using System.Numerics;
using MyGame;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using static MyGame.PlayerController;

namespace Quillmoor.Game.Tests.Citizens;

/// <summary>A passenger ride on a saved level: its states, its pay, the stops holding the car, the crash phrase.</summary>
public sealed class RideTests : GameTestBase
{
    public RideTests()
    {
        // xUnit builds a new instance for every test case, so each case starts from the same
        // random sequence, whichever tests ran before it.
        GameRandom.Seed(5);
    }

    /// <summary>
    /// Leaves as little as possible to the random draws: one passenger and one phrase of each kind.
    /// Callers pass the same number as both ends of the speed range, which fixes the walking speed.
    /// The objects are new on each call, so a test may change the phrase lists of its own copy.
    /// </summary>
    private static LevelCitizens OnePassenger(int payout, Vector2 speed) => new()
    {
        items =
        [
            new CitizenConfig
            {
                id = "test",
                payout = payout,
                speedRange = speed,
                prefab = MyGame.Content.CitizenModels.BodyTemplate,
                views =
                [
                    new() { type = CitizenType.White, prefab = MyGame.Content.CitizenModels.ViewName("office", CitizenType.White) },
                    new() { type = CitizenType.Brown, prefab = MyGame.Content.CitizenModels.ViewName("office", CitizenType.Brown) },
                ],
            },
        ],
        Dialogs = new DialogsConfig { localizationPrefix = "Passenger", initPhrasesIds = ["Hello1"], finishPhrasesIds = ["Thanks2"], crashPhrasesIds = ["Crash1"] },
    };

    /// <summary>
    /// A target time of 1000 makes each step count as quick, so the pay is the payout plus five for
    /// each star: 25 + 3 * 5 = 40.
    /// </summary>
    [Fact]
    public void A_ride_goes_pick_up_boarding_steps_drop_off_and_pays_the_payout_and_five_a_star()
    {
        // On this level the ride from the stop to the drop-off is three task steps long.
        var kit = RideKit.Create("Level004", targetTime: 1000f, OnePassenger(25, new Vector2(5f, 5f)));
        kit.Drive();
        Assert.True(kit.RunUntil(Host, State.Finished));

        // The order of a ride, with the steps taken out and counted.
        var steps = kit.Sequence.Count(s => s == State.TaskStep);
        // Steps are left out of this list because their number depends on the length of the road.
        // The two brake pairs are the pick-up and the drop-off, with the boarding and the payment
        // each falling inside its pair.
        Assert.Equal(
            [State.Started, State.TaskPrepare, State.BrakesStarted, State.TaskStarted, State.BrakesFinished,
             State.BrakesStarted, State.TaskFinished, State.BrakesFinished, State.Finished],
            kit.Sequence.Where(s => s != State.TaskStep));
        var boarded = kit.States.FindIndex(s => s.State == State.TaskStarted);
        // The car brakes twice in a ride, so the last BrakesStarted is the one at the drop-off,
        // while the single TaskStarted marks the boarding.
        var stopped = kit.States.FindLastIndex(s => s.State == State.BrakesStarted);
        // The indexes are positions in the recorded list, and the range leaves out both ends: a
        // step may come only after boarding and before the car brakes for the drop-off.
        Assert.All(kit.States.Select((s, i) => (s.State, i)).Where(s => s.State == State.TaskStep), s => Assert.InRange(s.i, boarded + 1, stopped - 1));

        // Every step was quick, so each one earned a star: three stars on a payout of 25 pay 40.
        Assert.Equal(3, steps);
        Assert.Equal(3, kit.Progress.stars);
        Assert.Equal([40], kit.Rewards);
        Assert.Equal(40, kit.Progress.levelMoney);
        Assert.Equal(1, kit.Progress.taskIndex);

        // The passenger boarded (hidden) at the pick-up and walked off, shown, at the drop-off.
        Assert.False(kit.PickUp.citizenController!.citizen!.SceneObject.ActiveSelf);
        var dropped = kit.DropOff.citizenController!;
        Assert.True(dropped.citizen!.SceneObject.ActiveSelf);
        // The last point of the drop-off path is where the walk ends, so being within a
        // centimetre-sized tolerance of it means the passenger walked the whole way.
        Assert.True(Vector3.Distance(dropped.position, kit.DropOff.path!.points[^1].position) < 0.01f);
    }

    [Fact]
    public void The_fare_pops_up_at_the_drop_off_with_the_reward_and_no_pop_up_for_nothing()
    {
        // With a payout of 0 and a target time of 0 there is neither a fare nor a star, so the
        // reward is 0 and the ride must still run through to Finished.
        var kit = RideKit.Create("Level001", targetTime: 0f, OnePassenger(0, new Vector2(5f, 5f)));
        kit.Drive();
        Assert.True(kit.RunUntil(Host, State.Finished));
        Assert.Equal([0], kit.Rewards);
        Assert.Empty(kit.Level.SceneObject.GetComponentsInChildren<MoneyEffect>(true));

        // The same target time of 0 keeps stars out of the pay, so the label must show the bare
        // payout of 25. The pop-ups are looked up under this ride's own level, which keeps the
        // first ride out of the count.
        var paid = RideKit.Create("Level001", targetTime: 0f, OnePassenger(25, new Vector2(5f, 5f)));
        paid.Drive();
        Assert.True(paid.RunUntil(Host, State.TaskFinished));
        Frames(2);
        var popup = Assert.Single(paid.Level.SceneObject.GetComponentsInChildren<MoneyEffect>(true));
        Assert.Equal("+25", popup.moneyLabel!.Text);
    }

    [Theory]
    [InlineData("Thanks2")]
    [InlineData("Crash2")]
    public void At_the_drop_off_the_fare_and_the_passengers_phrase_never_cover_each_other_from_the_chase_camera(string phrase)
    {
        var citizens = OnePassenger(25, new Vector2(1.5f, 1.5f));
        // With a single phrase in the list the draw can give no other. Crash2 is used here as a
        // farewell so that the layout is tried with its text as well.
        citizens.Dialogs!.finishPhrasesIds = [phrase];
        var kit = RideKit.Create("Level001", targetTime: 1000f, citizens);
        kit.Player.cameraFollow = Quillmoor.Main.Model.GameScenes.CreateCameraRig();
        kit.Drive();
        kit.Player.SetCamera(true);
        Assert.True(kit.RunUntil(Host, State.TaskFinished));

        var camera = Quillmoor.Engine.Rendering.Camera.Main!;
        var checkedFrames = 0;
        // The fare and the phrase are compared anew on each frame, as the walking passenger and
        // the camera can change where they appear. The loop ends early once either of them is
        // gone.
        for (var frame = 0; frame < 75; frame++)
        {
            Frames(1);
            var popup = kit.Level.SceneObject.GetComponentsInChildren<MoneyEffect>(true).SingleOrDefault();
            var bubble = kit.DropOff.citizenController!.SceneObject.GetComponentsInChildren<CitizenDialogEffect>(true).SingleOrDefault();
            if (popup is null || bubble is null)
            {
                break;
            }

            var label = popup.moneyLabel!;
            // The text's own width and font size are measured here instead of the label's
            // rectangle, so that only the area the letters take up counts as covered.
            var fare = ScreenRect(camera, label.RectTransform, new Vector2(label.PreferredWidth, label.FontSize));
            var words = ScreenRect(camera, bubble.bg!, bubble.bg!.Size);
            Assert.False(fare.IntersectsWith(words), "frame " + frame + ": the fare at " + fare + " covers the phrase at " + words);
            checkedFrames++;
        }

        // Without this check the test would pass with nothing compared if the pop-up or the bubble
        // failed to appear.
        Assert.True(checkedFrames > 30, "both were on screen together for " + checkedFrames + " frames");
    }

    /// <summary>The screen box of a centred area of a world-space element.</summary>
    private static System.Drawing.RectangleF ScreenRect(Quillmoor.Engine.Rendering.Camera camera, RectTransform rect, Vector2 size)
    {
        // Each corner is half the size away from the centre: for a size of (4, 2) the corner (1,
        // -1) lies at (2, -1) from it. All four are projected and the smallest and largest screen
        // coordinates kept, so the box also encloses an element that is seen at an angle.
        var centre = rect.LocalRect.Center;
        var (minX, minY, maxX, maxY) = (float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
        foreach (var corner in new[] { new Vector2(-1, -1), new Vector2(1, -1), new Vector2(-1, 1), new Vector2(1, 1) })
        {
            var local = centre + (corner * size * 0.5f);
            var p = camera.WorldToScreenPoint(rect.Transform.TransformPoint(new Vector3(local, 0f)));
            // A point behind the camera has no meaningful place on the screen and would spoil the
            // box, so each corner must lie in front of it.
            Assert.True(p.Z > 0f);
            (minX, minY, maxX, maxY) = (MathF.Min(minX, p.X), MathF.Min(minY, p.Y), MathF.Max(maxX, p.X), MathF.Max(maxY, p.Y));
        }

        return new System.Drawing.RectangleF(minX, minY, maxX - minX, maxY - minY);
    }

    /// <summary>
    /// The slow walk makes the walking time dominate the wait, and the fast one leaves little more
    /// than the stop's delay.
    /// </summary>
    [Theory]
    [InlineData(0.6f)]
    [InlineData(30f)]
    public void The_car_cannot_leave_a_stop_before_the_passenger_has_finished_walking(float walkSpeed)
    {
        var kit = RideKit.Create("Level001", targetTime: 3f, OnePassenger(25, new Vector2(walkSpeed, walkSpeed)));
        kit.Drive();
        // The first BrakesStarted of a ride belongs to the pick-up, so the car now stands there
        // and its position can serve as the reference for the frames that follow.
        Assert.True(kit.RunUntil(Host, State.BrakesStarted));
        var stop = kit.PickUp;
        var halt = kit.Player.carController!.position;

        // Waiting at the stop's spawner under the marker, which hides as the car arrives and is gone a second later.
        var waiting = stop.citizenController!.citizen!;
        Assert.True(Vector3.Distance(waiting.Transform.Position, stop.citizenSpawner!.Transform.Position) < 0.01f);
        Assert.True(stop.marker.Exists());
        Assert.True(Vector3.Distance(stop.marker.Transform.Position, stop.StopPosition) < 0.01f);
        var path = stop.path!.points;
        var walk = 0f;
        // Adds up the straight legs between neighbouring path points, which gives the distance the
        // passenger has to cover.
        for (var i = 1; i < path.Count; i++)
        {
            walk += Vector3.Distance(path[i - 1].position, path[i].position);
        }

        var start = kit.Frame;
        // The callback runs after each frame, when the states raised in that frame are already
        // recorded. The car is therefore held to standing still up to the frame before boarding,
        // and is free from the boarding frame on.
        Assert.True(kit.RunUntil(Host, State.BrakesFinished, everyFrame: () =>
        {
            if (!kit.Sequence.Contains(State.TaskStarted))
            {
                Assert.Equal(0f, kit.Player.carController.speed);
                Assert.True(Vector3.Distance(halt, kit.Player.carController.position) < 0.01f, "the car crept away from the stop");
            }
        }));

        Assert.False(stop.marker.Exists());

        // Boarded once the walk was done, not before: the wait is the delay plus the walk at its speed.
        var waited = (kit.States.First(s => s.State == State.TaskStarted).Frame - start) * 0.02f;
        Assert.True(waited >= stop.delay + (walk / walkSpeed) - 0.03f, "boarded after " + waited + " s");
        Assert.True(Vector3.Distance(stop.citizenController!.position, path[^1].position) < 0.01f);
    }

    [Theory]
    [InlineData(true, "My coffee! Everywhere!")]
    [InlineData(false, null)]
    public void A_crash_during_a_ride_shows_the_crash_phrase_a_second_later_and_none_between_rides(bool duringRide, string? phrase)
    {
        var citizens = OnePassenger(25, new Vector2(5f, 5f));
        citizens.Dialogs!.crashPhrasesIds = ["Crash2"];
        var kit = RideKit.Create("Level001", targetTime: 3f, citizens);
        kit.Drive();
        // Started comes before any passenger has boarded, so the second case crashes the car with
        // no ride under way.
        Assert.True(kit.RunUntil(Host, duringRide ? State.TaskStarted : State.Started));
        Frames(10);
        var car = kit.Player.carController!;
        car.Hit();
        // No frame runs between the hit and this check, so the state has to be raised within the
        // call to Hit itself.
        Assert.Contains(State.Hit, kit.Sequence);
        var body = car.vehicle!;
        // At 0.02 s a frame, 49 frames are 0.98 s and the two after them bring it to 1.02 s, so
        // the bubble is pinned to the one-second mark from both sides.
        Frames(49);
        Assert.Empty(body.SceneObject.GetComponentsInChildren<CitizenDialogEffect>(true));
        Frames(2);
        var bubbles = body.SceneObject.GetComponentsInChildren<CitizenDialogEffect>(true);
        if (phrase is null)
        {
            Assert.Empty(bubbles);
        }
        else
        {
            Assert.Equal(phrase, Assert.Single(bubbles).messageLabel!.Text);
            // The car's stored phrase is emptied once it has been shown.
            Assert.Equal(string.Empty, car.crashPhrase);
        }
    }
}
