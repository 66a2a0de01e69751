using System.Numerics;
using Quillmoor.Engine.UI;

namespace Quillmoor.Engine.Tests.UI;

/// <summary>Circles, rings and rounded corners keep their facets under a fraction of a pixel at every size.</summary>
public sealed class RoundShapeTests : EngineTestBase
{
    /// <summary>The farthest a straight piece of the shape's solid edge falls inside the true circle, in pixels.</summary>
    private static float WorstChordGap(UiMesh mesh, Vector2 center, float radius, float pixelsPerUnit, Func<Vector2, bool>? where = null)
    {
        // The solid edge: fully covered vertices sitting near the circle (the fringe's inner side).
        var edge = new List<Vector2>();
        foreach (var v in mesh.Vertices)
        {
            var d = Vector2.Distance(v.position, center);
            if (v.coverage > 0.99f && MathF.Abs(d - radius) < mesh.Feather * 0.3f && (where?.Invoke(v.position - center) ?? true))
            {
                edge.Add(v.position - center);
            }
        }

        Assert.True(edge.Count >= 3, "no edge found");
        edge.Sort((a, b) => MathF.Atan2(a.Y, a.X).CompareTo(MathF.Atan2(b.Y, b.X)));
        var worst = 0f;
        var pieces = where is null ? edge.Count : edge.Count - 1; // an open arc has no closing piece
        for (var i = 0; i < pieces; i++)
        {
            var a = edge[i];
            var b = edge[(i + 1) % edge.Count];
            var mid = (a + b) * 0.5f;
            worst = MathF.Max(worst, (a.Length() - mid.Length()) * pixelsPerUnit);
        }

        return worst;
    }

    [Theory]
    [InlineData(6f, 1f)]
    [InlineData(22f, 1f)]
    [InlineData(60f, 1f)]
    [InlineData(180f, 1f)]
    [InlineData(420f, 1f)]
    [InlineData(40f, 2.5f)] // a small canvas circle shown large on a big window
    public void A_circle_shows_no_facets_at_any_size(float radius, float pixelsPerUnit)
    {
        var mesh = new UiMesh { Feather = 1f / pixelsPerUnit };
        mesh.AddCircle(Vector2.Zero, radius, 0);
        Assert.InRange(WorstChordGap(mesh, Vector2.Zero, radius - (mesh.Feather * 0.5f), pixelsPerUnit), 0f, 0.2f);

        var ring = new UiMesh { Feather = 1f / pixelsPerUnit };
        ring.AddRing(Vector2.Zero, radius, radius * 0.7f, 0);
        Assert.InRange(WorstChordGap(ring, Vector2.Zero, radius - (ring.Feather * 0.5f), pixelsPerUnit), 0f, 0.2f);
    }

    [Theory]
    [InlineData(12f)]
    [InlineData(60f)]
    [InlineData(200f)]
    public void A_rounded_corner_shows_no_facets(float radius)
    {
        var mesh = new UiMesh { Feather = 1f };
        mesh.AddRoundedRect(new Rect(0f, 0f, (radius * 2f) + 40f, (radius * 2f) + 30f), radius, 0);
        var corner = new Vector2(radius, radius); // the bottom-left corner's centre
        Assert.InRange(WorstChordGap(mesh, corner, radius - 0.5f, 1f, p => p.X <= 0f && p.Y <= 0f), 0f, 0.2f);
    }

    /// <summary>A round picture that pops in from half size is rebuilt for its full size once it gets there.</summary>
    [Fact]
    public void A_circle_grown_by_an_animation_is_rebuilt_at_its_final_size()
    {
        var obj = new SceneObject("Knob");
        var image = obj.AddComponent<Image>();
        image.Circle = true;
        var local = new Rect(-50f, -50f, 100f, 100f);
        image.GetMesh(local, 0.55f);
        image.GetMesh(local, 0.75f);
        var mesh = image.GetMesh(local, 1f);
        Assert.Equal(1f, mesh.Feather, 3);
        Assert.InRange(WorstChordGap(mesh, Vector2.Zero, 49.5f, 1f), 0f, 0.2f);
    }
}
