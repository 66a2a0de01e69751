/*
 * Checks the engine's maths helpers: rotations and transform hierarchies, animation curves, seeded
 * random numbers and hex colours. The transform tests build small scenes and compare vectors
 * through Near, which allows for rounding; the others call the helper directly and compare its
 * results. No frame is run, so world positions have to be right as soon as a transform or its
 * parent is changed.
 */
using System.Numerics;

namespace Quillmoor.Engine.Tests;

public sealed class MathTests : EngineTestBase
{
    /// <summary>
    /// Compares by the distance between the points, so the tolerance covers the three axes together
    /// rather than each one alone.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Yaw_right_turns_forward_into_right_and_euler_angles_round_trip()
    {
        var obj = new SceneObject("o");
        obj.Transform.EulerAngles = new Vector3(0, 90, 0);
        // Unrotated, forward is +Z and right is +X; a yaw of 90 degrees takes +Z to +X and +X to
        // -Z.
        Near(Vector3.UnitX, obj.Transform.Forward);
        Near(-Vector3.UnitZ, obj.Transform.Right);
        foreach (var e in new[] { new Vector3(10, 20, 30), new Vector3(0, 270, 0), new Vector3(350, 5, 180) })
        {
            var back = MathUtil.ToEuler(MathUtil.Euler(e));
            // Compares the rotations and not the angles, since different angles can mean the same
            // rotation: a yaw of 270 is also a yaw of -90.
            Assert.True(MathUtil.Angle(MathUtil.Euler(e), MathUtil.Euler(back)) < 0.01f, $"{e} -> {back}");
        }
    }

    [Fact]
    public void World_values_follow_the_parent_and_reparenting_keeps_world_pose()
    {
        var parent = new SceneObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        // Scale, then rotation, then position: (0,0,1) doubles to (0,0,2), the yaw turns it to
        // (2,0,0), and the parent's position makes it (12,0,0).
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(new Vector3(0, 0, 1), parent.Transform.InverseTransformPoint(child.Transform.Position));

        parent.Transform.Position = new Vector3(0, 5, 0);
        Near(new Vector3(2, 5, 0), child.Transform.Position);

        child.Transform.SetParent(null);
        Near(new Vector3(2, 5, 0), child.Transform.Position);
        // With no parent left to supply the scale of 2, the child has to take it into its own
        // local scale to keep its size.
        Near(new Vector3(2, 2, 2), child.Transform.LocalScale);
        Assert.Contains(child, Host.Scenes.ActiveScene.Roots);

        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        // With worldPositionStays off, the local numbers are kept and read relative to the new
        // parent, so the object moves in the world.
        Near(new Vector3(2, 5, 0), child.Transform.LocalPosition);
    }

    [Fact]
    public void Look_rotation_points_forward_at_the_target()
    {
        var obj = new SceneObject("o");
        obj.Transform.Position = new Vector3(1, 1, 1);
        obj.Transform.LookAt(new Vector3(1, 1, -9));
        Near(-Vector3.UnitZ, obj.Transform.Forward);
        Near(Vector3.UnitY, obj.Transform.Up);
    }

    [Fact]
    public void Curves_interpolate_by_hermite_and_hold_outside_their_keys()
    {
        var line = Curve.Linear(0, 0, 2, 10);
        Assert.Equal(5f, line.Evaluate(1), 4);
        Assert.Equal(0f, line.Evaluate(-1));
        Assert.Equal(10f, line.Evaluate(3));
        var ease = Curve.EaseInOut(0, 0, 1, 1);
        Assert.Equal(0.5f, ease.Evaluate(0.5f), 4);
        Assert.True(ease.Evaluate(0.1f) < 0.1f); // flat ends: slow start
        var bump = new Curve(new Keyframe(0, 0, 0, 4), new Keyframe(1, 0, -4, 0));
        // Halfway, Hermite weighs the two slopes by 0.125 and -0.125: 0.125 * 4 + -0.125 * -4 = 1,
        // although both keys have the value 0.
        Assert.Equal(1f, bump.Evaluate(0.5f), 4); // slopes shape the middle
        Assert.Equal(0f, new Curve().Evaluate(1));
    }

    [Fact]
    public void Random_draws_stay_in_range_and_a_seed_repeats_the_sequence()
    {
        var a = new RandomSource(1234);
        var b = new RandomSource(1234);
        var seen = new bool[5];
        for (var i = 0; i < 2000; i++)
        {
            var n = a.Range(0, 5);
            Assert.Equal(n, b.Range(0, 5));
            // The upper bound of the integer range is exclusive: a 5 would fall outside this array
            // and throw.
            seen[n] = true;
            var f = a.Range(-2f, 3f);
            Assert.InRange(f, -2f, 3f);
            // The result is dropped; the draw only keeps b in step with a, so that the next
            // integers can be compared.
            b.Range(-2f, 3f);
        }

        Assert.All(seen, Assert.True);
        // An empty range gives its lower bound.
        Assert.Equal(7, a.Range(7, 7));
        // The sequence of a seed is part of authored content: it must never change.
        var r = new RandomSource(42);
        Assert.Equal(golden, new[] { r.Range(0, 1000), r.Range(0, 1000), r.Range(0, 1000), r.Range(0, 1000) });
    }

    private static readonly int[] golden = [660, 126, 111, 814];

    [Fact]
    public void Colors_parse_from_hex_and_reject_junk()
    {
        Assert.True(Color.TryParseHex("#FF8000", out var c));
        // Six digits leave alpha at full, 255. The casts give both tuples the same type.
        Assert.Equal((255, 128, 0, 255), ((int)c.ToBytes().R, (int)c.ToBytes().G, (int)c.ToBytes().B, (int)c.ToBytes().A));
        // Five digits are the wrong length; the next case has a good length but no hex digits.
        Assert.False(Color.TryParseHex("#12345", out _));
        Assert.False(Color.TryParseHex("zzzzzz", out _));
    }
}
