/*
 * Tests how LevelPointsMovement leads a unit along the points of a LevelPath. Path builds the
 * points on the X axis, Unit records the calls it receives, and each call to Check stands for one
 * time step. Check returns true once the last point is reached.
 */
using System.Numerics;
using MyGame;
using Quillmoor.Engine;

namespace Quillmoor.Game.Tests.Levels;

public sealed class LevelPointsMovementTests : IDisposable
{
    public LevelPointsMovementTests()
    {
        EngineReset.ResetAll();
        _ = new GameHost(new HostOptions { FixedFrameDelta = 0.02f });
    }

    public void Dispose() => EngineReset.ResetAll();

    private sealed class Unit(float speed) : IUnitController
    {
        public List<string> calls = [];

        /// <summary>
        /// Move only records its call, so this stays at the origin unless set. The follower's
        /// progress in these tests therefore comes from speed and time, not from the unit's
        /// position.
        /// </summary>
        public Vector3 position { get; set; }

        public float speed { get; } = speed;

        public void Run() => calls.Add("Run");

        public void Stop() => calls.Add("Stop");

        public void Move(float deltaTime) => calls.Add("Move");

        /// <summary>
        /// The invariant culture keeps the recorded text the same on any machine.
        /// </summary>
        public void SetDestination(Vector3 point) => calls.Add("Go " + point.X.ToString(System.Globalization.CultureInfo.InvariantCulture));

        public void Remove() => calls.Add("Remove");
    }

    private static LevelPath Path(params float[] xs)
    {
        var path = new SceneObject("path").AddComponent<LevelPath>();
        // The sequence is lazy: the point objects are created while Setup goes through it.
        path.Setup(xs.Select(x =>
        {
            var p = new SceneObject("p", path.Transform);
            p.Transform.Position = new Vector3(x, 0, 0);
            return p.AddComponent<LevelPoint>();
        }));
        return path;
    }

    [Fact]
    public void The_rest_of_a_leg_carries_over_and_at_most_one_point_is_passed_a_step()
    {
        var unit = new Unit(10f);
        var follower = new LevelPointsMovement(unit, Path(0.9f, 1.0f));
        var passedAt = new List<int>();
        // The limit of 8 steps ends the loop if the follower never arrives.
        for (var step = 1; step <= 8 && !follower.arrived; step++)
        {
            var before = follower.pointsQueue.Count;
            follower.Check(0.02f);
            if (follower.pointsQueue.Count < before)
            {
                passedAt.Add(step);
            }
        }

        // At 10 units/s a step covers 0.2. Step 5 brings the total to 1.0, past 0.9 and level with
        // the second point, but only one point may be passed a step, so the second waits for step
        // 6.
        Assert.Equal([5, 6], passedAt);
        // On the arrival step the unit is stopped first and still gets its Move afterwards.
        Assert.Equal("Stop", unit.calls[^2]);
        Assert.Equal("Move", unit.calls[^1]);
    }

    [Fact]
    public void Arrival_is_reported_on_the_step_the_last_point_is_reached_and_stops_the_unit()
    {
        var unit = new Unit(50f);
        var follower = new LevelPointsMovement(unit, Path(1f, 2f, 3f));
        var steps = 0;
        // Counts only the calls that return false, so the arriving call is not included.
        while (!follower.Check(0.02f))
        {
            steps++;
            Assert.True(steps < 100);
        }

        Assert.Equal(2, steps); // 1 unit a step: the third point is reached on the third step
        Assert.Single(unit.calls, c => c == "Stop");
        Assert.Equal(["Go 1", "Go 2", "Go 3"], unit.calls.Where(c => c.StartsWith("Go", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_empty_path_is_arrived_at_once()
    {
        var unit = new Unit(5f);
        var path = new SceneObject("empty").AddComponent<LevelPath>();
        var follower = new LevelPointsMovement(unit, path);
        // Already true before any Check, so the constructor itself handles the empty path and
        // stops the unit.
        Assert.True(follower.arrived);
        Assert.Equal(["Stop"], unit.calls);
        Assert.Equal(Vector3.Zero, path.firstPoint);
        Assert.True(follower.Check(0.02f));
    }
}
