using System.Numerics;
using Quillmoor.Engine;

namespace MyGame.Content;

/// <summary>The cars and how each body is shaped. Measures in units (about metres); the front faces +Z.</summary>
internal static class CarCatalogue
{
    public static IReadOnlyList<CarModel> All { get; } =
    [
        new("taxi", new Vector3(1.9f, 1.85f, 4.5f), 0.36f, 0.28f, 1.42f, -1.38f, 1200f,
            [
                new("classic", Color.Hex("#FFC928"), CarColors.Black, Color.Hex("#3A3A42")),
                new("metro", Color.Hex("#FFD84A"), Color.Hex("#1FA67A"), CarColors.Chrome),
            ],
            Taxi),
    ];

    // ----- shared bodies -----

    /// <summary>A three-box saloon: a lower body with a sloping bonnet and boot, and a cabin between.</summary>
    private static Loft Saloon(CarShape s, CarLook look, float bottom, float belt, float roof, float cabinBack, float cabinFront, float slopeBack, float slopeFront, int sideWindows = 2, Color? roofColor = null)
    {
        var f = s.Front - 0.05f;
        var b = s.Back + 0.05f;
        s.ProfilePrism(
            [
                new(b + 0.08f, bottom), new(f - 0.1f, bottom), new(f, bottom + 0.12f), new(f, belt - 0.13f),
                new(f - 0.3f, belt), new(b + 0.22f, belt + 0.02f), new(b, belt - 0.06f), new(b, bottom + 0.12f),
            ],
            s.HalfWidth,
            look.Body,
            i => i == 0 ? CarColors.Under : look.Body);
        var cabin = s.Loft(belt, cabinBack, cabinFront, s.HalfWidth - 0.06f, roof, cabinBack + slopeBack, cabinFront - slopeFront, s.HalfWidth - 0.2f, look.Body, roofColor ?? look.Body);
        s.Glass(cabin, sideWindows);
        s.Headlights(belt - 0.27f, f);
        s.Box(new Vector3(0, belt - 0.33f, f + 0.01f), new Vector3(0.7f, 0.16f, 0.06f), CarColors.Grille);
        s.Taillights(belt - 0.2f, b);
        s.Bumpers(bottom + 0.08f, look.Trim);
        s.Mirrors(belt + 0.12f, cabinFront - 0.1f, look.Body);
        // Door handles and the sill line.
        s.Pair(new Vector3(s.HalfWidth + 0.01f, belt - 0.12f, 0.1f), new Vector3(0.03f, 0.05f, 0.2f), CarColors.Shade(look.Body, 0.7f));
        s.Pair(new Vector3(s.HalfWidth + 0.01f, bottom + 0.08f, (s.Model.WheelPositions[0].Z + s.Model.WheelPositions[2].Z) / 2), new Vector3(0.03f, 0.1f, 1.6f), look.Trim);
        return cabin;
    }

    /// <summary>A row of black and white squares along both sides.</summary>
    private static void CheckerBand(CarShape s, float y, float from, float to, float square, Color dark, Color light)
    {
        var n = (int)MathF.Floor((to - from) / square);
        for (var row = 0; row < 2; row++)
        {
            for (var i = 0; i < n; i++)
            {
                var c = (i + row) % 2 == 0 ? dark : light;
                s.Pair(new Vector3(s.HalfWidth + 0.012f, y + (row * square), from + ((i + 0.5f) * square)), new Vector3(0.02f, square, square), c);
            }
        }
    }

    // ----- the cars -----

    private static void Taxi(CarShape s, CarLook look)
    {
        var cabin = Saloon(s, look, 0.3f, 0.95f, 1.5f, -1.3f, 0.75f, 0.35f, 0.5f);
        var roof = cabin.T0.Y;
        // The roof sign, lit warm on both faces.
        s.Box(new Vector3(0, roof + 0.04f, -0.3f), new Vector3(0.8f, 0.08f, 0.4f), look.Accent);
        s.Box(new Vector3(0, roof + 0.2f, -0.3f), new Vector3(0.7f, 0.26f, 0.32f), Color.Hex("#FFF1B8"));
        s.Box(new Vector3(0, roof + 0.2f, -0.3f), new Vector3(0.5f, 0.12f, 0.34f), look.Accent);
        s.Box(new Vector3(0, roof + 0.34f, -0.3f), new Vector3(0.74f, 0.02f, 0.36f), look.Accent);
        if (look.Name == "classic")
        {
            CheckerBand(s, 0.62f, -1.9f, 1.9f, 0.13f, look.Accent, CarColors.White);
        }
        else
        {
            s.Pair(new Vector3(s.HalfWidth + 0.012f, 0.7f, 0f), new Vector3(0.02f, 0.16f, 3.8f), look.Accent);
            s.Box(new Vector3(0, 0.96f, 1.5f), new Vector3(0.22f, 0.02f, 0.9f), look.Accent);
        }
    }
}
