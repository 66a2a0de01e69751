using System.Numerics;
using MyGame.Content;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.Main.UI;

namespace Quillmoor.Taxi.Demos;

/// <summary>
/// A small city seen from above, in a location's colours, behind the level-based screens: a main street down the
/// middle with a crossing, side streets, blocks of roofs and trees. One drawing (one mesh), made once, larger than
/// any window and centred on it; the grass under it is the screens' backdrop.
/// </summary>
public static class TopDownCity
{
    /// <summary>The drawing's size in canvas units: more than the widest and the tallest window show.</summary>
    public const float Extent = 3200f;

    /// <summary>The main street's width (pavements included) and where the cross street runs, from the middle.</summary>
    public const float MainStreetWidth = 420f;
    public const float CrossStreetY = 250f;

    private const int Grass = 0;
    private const int Asphalt = 1;
    private const int Sidewalk = 2;
    private const int Kerb = 3;
    private const int Marking = 4;
    private const int Paving = 5;
    private const int Shade = 6;
    private const int Roof = 7; // 7..10
    private const int Leaf = 11; // 11..12
    private const int LeafLight = 13;
    private const int Ridge = 14;
    private const int Centre = 15;

    public static void Build(Transform parent, RoadStyle style)
    {
        var ground = Ui.CreateImage("Ground", parent, style.Grass);
        ground.RectTransform.Fill();
        ground.RaycastTarget = false;

        var holder = Ui.CreateRect("City", parent);
        holder.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(Extent, Extent), new Vector2(0.5f, 0.5f));
        holder.SceneObject.AddComponent<UiDecoration>(); // scenery under the screens
        var p = style.Palette;
        var art = VectorArt.Create("Streets", holder.Transform, new Vector2(Extent, Extent),
            style.Grass, style.Asphalt, style.Sidewalk, style.Kerb, style.Marking, style.Paving, new Color(0f, 0f, 0f, 0.16f),
            p.Roofs[0 % p.Roofs.Length], p.Roofs[1 % p.Roofs.Length], p.Roofs[2 % p.Roofs.Length], p.Roofs[3 % p.Roofs.Length],
            p.Foliage[0 % p.Foliage.Length], p.Foliage[1 % p.Foliage.Length], p.Foliage[2 % p.Foliage.Length], p.Trim, style.CentreLine);
        art.RectTransform.Fill();
        Draw(art);
    }

    /// <summary>The drawing, centred on the box's middle (coordinates from -Extent/2 to Extent/2 are shifted in).</summary>
    private static void Draw(VectorArt art)
    {
        const float h = Extent / 2f;
        var random = new Random(7);
        void Rect(int slot, float x0, float y0, float x1, float y1, float r = 0f) => art.RoundRect(slot, x0 + h, y0 + h, x1 + h, y1 + h, r);
        void Dot(int slot, float x, float y, float radius) => art.Circle(slot, x + h, y + h, radius);

        // Streets: the main one down the middle, side streets parallel to it and cross streets every block.
        var columns = new[] { -1300f, -780f, 780f, 1300f };
        var rows = new List<float>();
        for (var y = CrossStreetY - (4 * 520f); y <= h; y += 520f)
        {
            rows.Add(y);
        }

        const float side = 150f;
        foreach (var y in rows)
        {
            Rect(Sidewalk, -h, y - (side / 2f) - 26f, h, y + (side / 2f) + 26f);
            Rect(Asphalt, -h, y - (side / 2f), h, y + (side / 2f));
        }

        foreach (var x in columns)
        {
            Rect(Sidewalk, x - (side / 2f) - 26f, -h, x + (side / 2f) + 26f, h);
            Rect(Asphalt, x - (side / 2f), -h, x + (side / 2f), h);
        }

        var half = MainStreetWidth / 2f;
        Rect(Sidewalk, -half - 44f, -h, half + 44f, h);
        Rect(Kerb, -half - 4f, -h, half + 4f, h);
        Rect(Asphalt, -half, -h, half, h);
        foreach (var y in rows)
        {
            Rect(Asphalt, -half - 44f, y - (side / 2f), half + 44f, y + (side / 2f));
        }

        // Lane marks on the main street, broken at the crossings, and a zebra before each crossing.
        for (var y = -h; y < h; y += 120f)
        {
            if (rows.All(r => MathF.Abs(y + 30f - r) > (side / 2f) + 70f))
            {
                Rect(Centre, -7f, y, 7f, y + 60f, 3f);
            }
        }

        foreach (var y in rows)
        {
            for (var x = -half + 20f; x < half - 20f; x += 44f)
            {
                Rect(Marking, x, y - (side / 2f) - 60f, x + 24f, y - (side / 2f) - 14f, 2f);
            }
        }

        // Blocks between the streets: a paved court, roofs with a ridge and a shadow, trees.
        // Each street down the city with how far it reaches to either side (pavements included); the box's edges reach nothing.
        var streets = new List<(float X, float Reach)> { (-h - 200f, 0f) };
        streets.AddRange(columns.Where(c => c < 0f).Select(c => (c, (side / 2f) + 26f)));
        streets.Add((0f, half + 44f));
        streets.AddRange(columns.Where(c => c > 0f).Select(c => (c, (side / 2f) + 26f)));
        streets.Add((h + 200f, 0f));
        for (var i = 0; i + 1 < streets.Count; i++)
        {
            var left = streets[i].X + streets[i].Reach;
            var right = streets[i + 1].X - streets[i + 1].Reach;
            for (var j = 0; j + 1 < rows.Count; j++)
            {
                var bottom = rows[j] + (side / 2f) + 26f;
                var top = rows[j + 1] - (side / 2f) - 26f;
                Block(left + 10f, bottom + 10f, right - 10f, top - 10f);
            }
        }

        void Block(float x0, float y0, float x1, float y1)
        {
            if (x1 - x0 < 80f || y1 - y0 < 80f)
            {
                return;
            }

            Rect(Paving, x0, y0, x1, y1, 14f);
            var w = x1 - x0;
            var count = Math.Max(1, (int)(w / 190f));
            var width = (w - 24f) / count;
            for (var k = 0; k < count; k++)
            {
                var bx0 = x0 + 12f + (k * width) + 6f;
                var bx1 = bx0 + width - 12f;
                // A row of houses along each long edge of the block, a yard with a tree between.
                foreach (var (ya, yb) in new[] { (y0 + 12f, y0 + 12f + ((y1 - y0) * 0.36f)), (y1 - 12f - ((y1 - y0) * 0.36f), y1 - 12f) })
                {
                    var roof = Roof + random.Next(4);
                    Rect(Shade, bx0 + 10f, ya - 10f, bx1 + 10f, yb - 10f, 6f);
                    Rect(roof, bx0, ya, bx1, yb, 6f);
                    var mid = (ya + yb) / 2f;
                    Rect(Ridge, bx0 + 10f, mid - 3f, bx1 - 10f, mid + 3f, 2f);
                }

                var ty = (y0 + y1) / 2f;
                var tx = (bx0 + bx1) / 2f + random.Next(-20, 21);
                var r = 34f + random.Next(0, 12);
                Dot(Shade, tx + 10f, ty - 10f, r);
                Dot(Leaf + random.Next(2), tx, ty, r);
                Dot(LeafLight, tx - (r * 0.3f), ty + (r * 0.3f), r * 0.45f);
            }
        }

        // Trees along the main street's pavements.
        for (var y = -h + 60f; y < h; y += 210f)
        {
            if (rows.Any(r => MathF.Abs(y - r) < (side / 2f) + 60f))
            {
                continue;
            }

            foreach (var x in new[] { -half - 22f, half + 22f })
            {
                Dot(Shade, x + 6f, y - 6f, 24f);
                Dot(Leaf, x, y, 24f);
                Dot(LeafLight, x - 7f, y + 7f, 10f);
            }
        }
    }
}
