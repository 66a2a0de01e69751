/*
 * Defines the game's cars as data plus one body-drawing method each. The table holds measures,
 * colours and a reference to that method, which runs only when a view is built: the builder hands
 * it a fresh CarShape and a look. Each car method draws the shared Saloon form first, then adds
 * its own parts, placing many of them from the cabin corners that Saloon returns. Parts go into
 * the shape's painted mesh or its glowing Lamps mesh, and the shape also carries brake light
 * places and wheel colours out to the builder. Changes to the shape's HalfWidth must come before
 * Saloon, since parts read it as they are drawn.
 */
using System.Numerics;
using Quillmoor.Engine;

namespace MyGame.Content;

/// <summary>The cars and how each body is shaped. Measures in units (about metres); the front faces +Z.</summary>
internal static class CarCatalogue
{
    /// <summary>
    /// Numbers after the size are wheel radius, wheel width, front and rear axle Z, and mass.
    /// Size.Y never reaches the drawing code, so the heights given in the car's method must be kept
    /// in step with it by hand. Building this list only stores the methods, so it does not matter
    /// that the letters table below is initialised later. Look names form template names, and
    /// "classic", "checker" and "twotone" are also compared in the drawing methods, so renaming one
    /// of those changes the design.
    /// </summary>
    public static IReadOnlyList<CarModel> All { get; } =
    [
        new("taxi", new Vector3(1.9f, 1.85f, 4.5f), 0.36f, 0.28f, 1.42f, -1.38f, 1200f,
            [
                new("classic", Color.Hex("#FFC928"), CarColors.Black, Color.Hex("#3A3A42")),
                new("metro", Color.Hex("#FFD84A"), Color.Hex("#1FA67A"), CarColors.Chrome),
            ],
            Taxi),
        new("hatchback", new Vector3(1.8f, 1.55f, 3.9f), 0.34f, 0.26f, 1.22f, -1.2f, 1000f,
            [
                new("cherry", Color.Hex("#E8473F"), CarColors.White, Color.Hex("#3A3A42")),
                new("mint", Color.Hex("#6CCFB5"), Color.Hex("#FFF6E0"), Color.Hex("#4A5560")),
            ],
            Hatchback),
        new("minivan", new Vector3(2.0f, 2.0f, 4.8f), 0.37f, 0.3f, 1.58f, -1.5f, 1600f,
            [
                new("sky", Color.Hex("#5DADE2"), CarColors.White, Color.Hex("#3A4450")),
                new("sunset", Color.Hex("#F39C4A"), Color.Hex("#FFF1D6"), Color.Hex("#5A4A40")),
            ],
            Minivan),
        new("sports", new Vector3(2.0f, 1.2f, 4.5f), 0.36f, 0.32f, 1.45f, -1.4f, 1100f,
            [
                new("rosso", Color.Hex("#E63946"), CarColors.White, CarColors.Black),
                new("lime", Color.Hex("#A7D129"), CarColors.Black, CarColors.Black),
            ],
            Sports),
        new("pickup", new Vector3(2.0f, 1.85f, 5.0f), 0.4f, 0.3f, 1.62f, -1.55f, 1700f,
            [
                new("tangerine", Color.Hex("#F08A24"), Color.Hex("#5B4636"), Color.Hex("#3A3A42")),
                new("forest", Color.Hex("#2E8B57"), Color.Hex("#E9DDB5"), Color.Hex("#E9DDB5")),
            ],
            Pickup),
        new("cab_classic", new Vector3(1.95f, 1.95f, 4.6f), 0.38f, 0.28f, 1.45f, -1.45f, 1300f,
            [
                new("checker", Color.Hex("#1F8A8A"), Color.Hex("#F3E3BD"), CarColors.Chrome),
                new("twotone", Color.Hex("#D64541"), Color.Hex("#FFF1D6"), CarColors.Chrome),
            ],
            RetroCab),
        new("cruiser", new Vector3(1.95f, 1.8f, 4.7f), 0.37f, 0.28f, 1.5f, -1.45f, 1500f,
            [
                new("patrol", Color.Hex("#22407A"), CarColors.White, CarColors.Black),
                new("night", Color.Hex("#2B2B33"), CarColors.White, CarColors.Black),
            ],
            Cruiser),
        new("electro", new Vector3(1.7f, 1.65f, 3.2f), 0.32f, 0.24f, 1.0f, -1.0f, 800f,
            [
                new("leaf", Color.Hex("#7BC74D"), CarColors.White, Color.Hex("#3A4450")),
                new("bubblegum", Color.Hex("#F49AC2"), CarColors.White, Color.Hex("#5A4A60")),
            ],
            Electro),
        new("limo", new Vector3(2.0f, 1.5f, 6.6f), 0.36f, 0.28f, 2.25f, -2.25f, 2200f,
            [
                new("midnight", Color.Hex("#23232B"), CarColors.Chrome, CarColors.Chrome),
                new("pearl", Color.Hex("#F2F0EA"), Color.Hex("#D4AF37"), CarColors.Chrome),
            ],
            Limo),
        new("monster", new Vector3(2.7f, 2.9f, 4.8f), 0.85f, 0.6f, 1.55f, -1.55f, 3000f,
            [
                new("grape", Color.Hex("#7D3C98"), Color.Hex("#FF8C1A"), CarColors.Black),
                new("ocean", Color.Hex("#2E86C1"), Color.Hex("#FFD23F"), CarColors.Black),
            ],
            Monster),
    ];

    // ----- shared bodies -----

    /// <summary>A three-box saloon: a lower body with a sloping bonnet and boot, and a cabin between.</summary>
    private static Loft Saloon(CarShape s, CarLook look, float bottom, float belt, float roof, float cabinBack, float cabinFront, float slopeBack, float slopeFront, int sideWindows = 2, Color? roofColor = null, Color? glass = null, bool roundLamps = false)
    {
        // The painted body stops 0.05 short of the full length at each end, leaving the bumpers to
        // reach the true ends. For the taxi, 4.5 long, the body runs from -2.2 to 2.2.
        var f = s.Front - 0.05f;
        var b = s.Back + 0.05f;
        // Corners are (z, y), running forward along the underside, up the nose, back over the top
        // and down the tail. The outline must stay convex, because the sides are filled as fans
        // and edges are turned away from the centroid. Edge 0 joins the first two corners, which
        // is why index 0 gets the underside colour.
        s.ProfilePrism(
            [
                new(b + 0.08f, bottom), new(f - 0.1f, bottom), new(f, bottom + 0.12f), new(f, belt - 0.13f),
                new(f - 0.3f, belt), new(b + 0.22f, belt + 0.02f), new(b, belt - 0.06f), new(b, bottom + 0.12f),
            ],
            s.HalfWidth,
            look.Body,
            i => i == 0 ? CarColors.Under : look.Body);
        // The slopes pull the roof's ends inwards: the taxi's cabin spans -1.3 to 0.75 at the belt
        // but -0.95 to 0.25 at the roof. Together they must stay shorter than the cabin, or the
        // roof's front and back edges would cross.
        var cabin = s.Loft(belt, cabinBack, cabinFront, s.HalfWidth - 0.06f, roof, cabinBack + slopeBack, cabinFront - slopeFront, s.HalfWidth - 0.2f, look.Body, roofColor ?? look.Body);
        s.Glass(cabin, sideWindows, glass: glass);
        if (roundLamps)
        {
            // The trim ring ends 0.06 ahead of the nose and the smaller lamp 0.08 ahead, so the
            // lamp shows 0.02 in front of its ring.
            var x = s.HalfWidth - 0.3f;
            s.RoundZ(new Vector3(x, belt - 0.25f, f - 0.02f), 0.15f, 0.08f, look.Trim);
            s.RoundZ(new Vector3(-x, belt - 0.25f, f - 0.02f), 0.15f, 0.08f, look.Trim);
            foreach (var lx in new[] { x, -x })
            {
                // RoundZ draws only into the painted mesh, so the same quarter turn is repeated
                // here on Lamps. The matching Pop keeps the transform from reaching later lamps,
                // such as the one on RetroCab's roof.
                s.Lamps.Push(new Vector3(lx, belt - 0.25f, f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2));
                s.Lamps.Cylinder(Vector3.Zero, 0.11f, 0.08f, 8, CarColors.Headlight);
                s.Lamps.Pop();
            }
        }
        else
        {
            s.Headlights(belt - 0.27f, f);
        }

        s.Box(new Vector3(0, belt - 0.33f, f + 0.01f), new Vector3(0.7f, 0.16f, 0.06f), CarColors.Grille);
        // Besides drawing the lenses, this stores the two brake light places that BuildView turns
        // into child objects. A second call would replace them, not add to them.
        s.Taillights(belt - 0.2f, b);
        // Bumpers are placed from the shape's Front and Back, not from f and b, so they stand 0.05
        // proud of the painted nose and tail.
        s.Bumpers(bottom + 0.08f, look.Trim);
        s.Mirrors(belt + 0.12f, cabinFront - 0.1f, look.Body);
        // Door handles and the sill line.
        s.Pair(new Vector3(s.HalfWidth + 0.01f, belt - 0.12f, 0.1f), new Vector3(0.03f, 0.05f, 0.2f), CarColors.Shade(look.Body, 0.7f));
        // Entries 0 and 2 are the left wheels, front and rear, so the sill is centred midway
        // between the axles: (1.42 - 1.38) / 2 = 0.02 for the taxi. Its length stays 1.6 whatever
        // the wheelbase.
        s.Pair(new Vector3(s.HalfWidth + 0.01f, bottom + 0.08f, (s.Model.WheelPositions[0].Z + s.Model.WheelPositions[2].Z) / 2), new Vector3(0.03f, 0.1f, 1.6f), look.Trim);
        // Callers use the corners as anchors: T0.Y is the roof height, T0.Z and T2.Z the roof's
        // rear and front edges, and B0.Z the cabin's rear foot, where a load bed can begin.
        return cabin;
    }

    /// <summary>A row of black and white squares along both sides.</summary>
    private static void CheckerBand(CarShape s, float y, float from, float to, float square, Color dark, Color light)
    {
        // Only whole squares are laid, starting from the rear end. The taxi's 3.8 / 0.13 = 29.2
        // gives 29 squares, so the band stops at 1.87 instead of 1.9. If to lies behind from, the
        // count is negative and nothing is drawn.
        var n = (int)MathF.Floor((to - from) / square);
        // The given y is the centre of the lower row and the second row sits one square higher:
        // 0.62 and 0.75 on the taxi.
        for (var row = 0; row < 2; row++)
        {
            for (var i = 0; i < n; i++)
            {
                // Adding the row number shifts the pattern by one square, so squares above each
                // other differ in colour as neighbours do.
                var c = (i + row) % 2 == 0 ? dark : light;
                var z = from + ((i + 0.5f) * square);
                // The small gap from the painted side keeps the two surfaces from lying in the
                // same plane, where they would flicker.
                s.Decal(new Vector3(s.HalfWidth + 0.012f, y + (row * square), z), square, square, Vector3.UnitX, c);
                s.Decal(new Vector3(-s.HalfWidth - 0.012f, y + (row * square), z), square, square, -Vector3.UnitX, c);
            }
        }
    }

    /// <summary>Block letters 3 by 5 cells, one row a string, "#" a filled cell.</summary>
    private static readonly Dictionary<char, string[]> letters = new()
    {
        ['T'] = ["###", ".#.", ".#.", ".#.", ".#."],
        ['A'] = [".#.", "#.#", "###", "#.#", "#.#"],
        ['X'] = ["#.#", "#.#", ".#.", "#.#", "#.#"],
        ['I'] = ["###", ".#.", ".#.", ".#.", "###"],
    };

    /// <summary>A word in block letters on the front and the back of a sign of a depth, reading the right way from both.</summary>
    private static void Lettering(CarShape s, string word, Vector3 center, float depth, float cell, Color color)
    {
        // Each letter takes four cells, three filled and one of spacing, less the spacing after
        // the last. "TAXI" is 4 * 4 - 1 = 15 cells, or 0.525 wide at a cell of 0.035.
        var width = ((word.Length * 4) - 1) * cell;
        for (var k = 0; k < word.Length; k++)
        {
            // A character without a pattern, lower case included, leaves a blank of its full four
            // cells, so the rest of the word keeps its place.
            if (!letters.TryGetValue(word[k], out var rows))
            {
                continue;
            }

            // The loops rely on each pattern having at least five rows of three characters; a
            // shorter one would throw an index error here.
            for (var row = 0; row < 5; row++)
            {
                for (var col = 0; col < 3; col++)
                {
                    if (rows[row][col] != '#')
                    {
                        continue;
                    }

                    // This is the cell's centre, measured from the middle of the word. In "TAXI"
                    // it runs from -7 cells for the first column to +7 for the last.
                    var u = (-width / 2) + (((k * 4) + col + 0.5f) * cell);
                    // Row 0 is the top of the letter, two cells above the centre, and row 2 lies
                    // on the centre itself.
                    var y = center.Y + ((2 - row) * cell);
                    // From behind (looking along +Z) the word runs towards +X; from the front towards -X.
                    s.Decal(new Vector3(center.X + u, y, center.Z - depth - 0.006f), cell, cell, -Vector3.UnitZ, color);
                    s.Decal(new Vector3(center.X - u, y, center.Z + depth + 0.006f), cell, cell, Vector3.UnitZ, color);
                }
            }
        }
    }

    // ----- the cars -----

    private static void Taxi(CarShape s, CarLook look)
    {
        // Heights come first (bottom, belt, roof), then the cabin's rear and front at the belt,
        // then how far its rear and front slope in.
        var cabin = Saloon(s, look, 0.3f, 0.95f, 1.5f, -1.3f, 0.75f, 0.35f, 0.5f);
        var roof = cabin.T0.Y;
        // The roof sign, lit warm on both faces.
        s.Box(new Vector3(0, roof + 0.04f, -0.3f), new Vector3(0.8f, 0.08f, 0.4f), look.Accent);
        // Drawn into Lamps so that the sign glows; its base and cap are painted parts.
        s.Lamps.Box(new Vector3(0, roof + 0.2f, -0.3f), new Vector3(0.7f, 0.26f, 0.32f), Color.Hex("#FFF1B8"));
        // Lettering measures depth from the sign's centre, so 0.16 is half of the lamp box's 0.32.
        // A different box depth needs this number changed too, or the letters sink in or float.
        Lettering(s, "TAXI", new Vector3(0, roof + 0.2f, -0.3f), 0.16f, 0.035f, look.Accent);
        // The cap's top ends at roof + 0.35 = 1.85, the height the table gives for the taxi.
        s.Box(new Vector3(0, roof + 0.34f, -0.3f), new Vector3(0.74f, 0.02f, 0.36f), look.Accent);
        if (look.Name == "classic")
        {
            CheckerBand(s, 0.62f, -1.9f, 1.9f, 0.13f, look.Accent, CarColors.White);
        }
        else
        {
            // Any look other than "classic" takes this branch, so a newly added one gets stripes
            // without further code.
            s.Pair(new Vector3(s.HalfWidth + 0.012f, 0.7f, 0f), new Vector3(0.02f, 0.16f, 3.8f), look.Accent);
            s.Box(new Vector3(0, 0.96f, 1.5f), new Vector3(0.22f, 0.02f, 0.9f), look.Accent);
        }
    }

    /// <summary>
    /// The cabin's foot reaches back to -1.83, just 0.07 ahead of the painted tail at -1.9, which
    /// leaves no boot and gives the hatchback outline.
    /// </summary>
    private static void Hatchback(CarShape s, CarLook look)
    {
        var cabin = Saloon(s, look, 0.28f, 0.9f, 1.53f, -1.83f, 0.55f, 0.25f, 0.6f, roofColor: look.Accent);
        // A little spoiler over the tailgate and a stripe along the sides.
        s.Box(new Vector3(0, cabin.T0.Y - 0.02f, cabin.T0.Z + 0.05f), new Vector3(2 * (s.HalfWidth - 0.2f), 0.06f, 0.2f), look.Accent);
        s.Pair(new Vector3(s.HalfWidth + 0.012f, 0.62f, -0.1f), new Vector3(0.02f, 0.08f, 3f), look.Accent);
    }

    private static void Minivan(CarShape s, CarLook look)
    {
        var cabin = Saloon(s, look, 0.32f, 1.0f, 1.94f, -2.3f, 1.25f, 0.12f, 0.95f, sideWindows: 3);
        // Roof rails, a sliding-door rail and a broad stripe.
        s.Pair(new Vector3(cabin.T1.X - 0.12f, 1.97f, (cabin.T0.Z + cabin.T2.Z) / 2), new Vector3(0.06f, 0.06f, (cabin.T2.Z - cabin.T0.Z) * 0.8f), look.Trim);
        s.Pair(new Vector3(s.HalfWidth + 0.012f, 0.72f, -0.2f), new Vector3(0.02f, 0.14f, 4f), look.Accent);
        s.Pair(new Vector3(s.HalfWidth + 0.015f, 0.9f, -0.5f), new Vector3(0.02f, 0.03f, 1.1f), CarColors.Shade(look.Body, 0.7f));
    }

    private static void Sports(CarShape s, CarLook look)
    {
        var cabin = Saloon(s, look, 0.22f, 0.72f, 1.16f, -1.25f, 0.55f, 0.6f, 0.75f, sideWindows: 1);
        // Twin racing stripes over bonnet, roof and boot.
        foreach (var x in new[] { -0.2f, 0.2f })
        {
            // The roof stripe follows the cabin's corners, while the two below use fixed heights
            // tied to the belt of 0.72.
            s.Box(new Vector3(x, cabin.T0.Y + 0.005f, (cabin.T0.Z + cabin.T2.Z) / 2), new Vector3(0.16f, 0.02f, cabin.T2.Z - cabin.T0.Z), look.Accent);
            s.Box(new Vector3(x, 0.725f, 1.2f), new Vector3(0.16f, 0.02f, 1.2f), look.Accent);
            // Slightly higher than the bonnet stripe because Saloon's top edge climbs 0.02 towards
            // the tail.
            s.Box(new Vector3(x, 0.735f, -1.65f), new Vector3(0.16f, 0.02f, 0.6f), look.Accent);
        }

        // The rear wing on two posts, side intakes and twin exhausts.
        s.Pair(new Vector3(0.55f, 0.86f, s.Back + 0.3f), new Vector3(0.08f, 0.22f, 0.12f), CarColors.Black);
        // The wing's underside at 0.97 rests on the posts, which end at 0.86 + 0.11 = 0.97. Move
        // both together.
        s.Box(new Vector3(0, 1.0f, s.Back + 0.28f), new Vector3(2 * s.HalfWidth - 0.1f, 0.06f, 0.36f), look.Accent);
        s.Pair(new Vector3(s.HalfWidth - 0.05f, 1.0f, s.Back + 0.28f), new Vector3(0.06f, 0.18f, 0.4f), look.Body);
        s.Pair(new Vector3(s.HalfWidth + 0.012f, 0.48f, -0.75f), new Vector3(0.02f, 0.16f, 0.5f), CarColors.Black);
        // The pipe starts at the painted tail and runs 0.06 backwards, ending 0.01 behind the
        // bumper.
        s.RoundZ(new Vector3(0.35f, 0.3f, s.Back + 0.05f), 0.06f, 0.06f, CarColors.Chrome, 6, forward: false);
        s.RoundZ(new Vector3(-0.35f, 0.3f, s.Back + 0.05f), 0.06f, 0.06f, CarColors.Chrome, 6, forward: false);
    }

    /// <summary>An open load bed behind the cabin: floor, side walls and tailgate.</summary>
    private static void Bed(CarShape s, float floorY, float back, float front, float wallHeight, Color wall, Color floor)
    {
        // The bed stands on top of the closed lower body, so callers pass the belt height as the
        // floor. It has no front wall: the cabin's rear closes it when front is the cabin's foot.
        var length = front - back;
        s.Box(new Vector3(0, floorY + 0.01f, back + (length / 2)), new Vector3(2 * (s.HalfWidth - 0.1f), 0.02f, length - 0.1f), floor);
        s.Pair(new Vector3(s.HalfWidth - 0.05f, floorY + (wallHeight / 2), back + (length / 2)), new Vector3(0.1f, wallHeight, length), wall);
        s.Box(new Vector3(0, floorY + (wallHeight / 2), back + 0.05f), new Vector3(2 * s.HalfWidth, wallHeight, 0.1f), wall);
        s.Pair(new Vector3(s.HalfWidth - 0.05f, floorY + wallHeight + 0.02f, back + (length / 2)), new Vector3(0.12f, 0.04f, length), CarColors.Shade(wall, 0.8f));
    }

    private static void Pickup(CarShape s, CarLook look)
    {
        var cabin = Saloon(s, look, 0.38f, 1.05f, 1.8f, -0.4f, 1.0f, 0.05f, 0.4f, sideWindows: 1);
        // The back matches Saloon's painted tail and the front is the cabin's foot, so the bed
        // runs from -2.45 to -0.4.
        Bed(s, 1.05f, s.Back + 0.05f, cabin.B0.Z, 0.38f, look.Body, CarColors.Shade(look.Accent, 0.8f));
        // A step bar, a head-ache rack over the bed and a row of roof lamps.
        s.Pair(new Vector3(s.HalfWidth + 0.02f, 0.45f, 0.3f), new Vector3(0.06f, 0.06f, 1.2f), look.Trim);
        s.Box(new Vector3(0, 1.3f, cabin.B0.Z - 0.08f), new Vector3(2 * s.HalfWidth - 0.2f, 0.5f, 0.06f), look.Trim);
        for (var i = -1; i <= 1; i++)
        {
            s.Box(new Vector3(i * 0.25f, cabin.T0.Y + 0.03f, cabin.T2.Z - 0.1f), new Vector3(0.14f, 0.06f, 0.08f), CarColors.Indicator);
        }
    }

    /// <summary>Rounded wings over the wheels, standing out a little from the body.</summary>
    private static void Fenders(CarShape s, float lift, Color color)
    {
        var r = s.Model.WheelRadius + 0.1f;
        // Steps over the left wheels only, entries 0 and 2, since each pass draws the wings for
        // both ends of that axle.
        for (var w = 0; w < 4; w += 2)
        {
            var c = s.Model.WheelPositions[w];
            var profile = new Vector2[7];
            for (var i = 0; i < 7; i++)
            {
                // Seven points 30 degrees apart trace a half ellipse from front to rear, stretched
                // by 1.1 along Z. The closing edge is flat, at the wheel centre's height plus
                // lift.
                var a = MathF.PI * i / 6;
                profile[i] = new Vector2(c.Z + (MathF.Cos(a) * r * 1.1f), c.Y + lift + (MathF.Sin(a) * r));
            }

            // The last argument is the left edge of a wing 2 * 0.16 = 0.32 wide. Here it runs from
            // 0.26 inside the body's side to 0.06 outside it, and the call below mirrors that.
            s.ProfilePrism(profile, 0.16f, color, null, s.HalfWidth - 0.26f);
            s.ProfilePrism(profile, 0.16f, color, null, -s.HalfWidth - 0.06f);
        }
    }

    /// <summary>
    /// The body is narrowed before Saloon, because parts already drawn would keep the old width.
    /// </summary>
    private static void RetroCab(CarShape s, CarLook look)
    {
        // A teal or red body under a cream roof, cream hubs and round lamps: an old cab, not the yellow taxi.
        s.HalfWidth -= 0.04f;
        // Read by BuildView only after this method returns, when it makes the wheels.
        s.HubColor = look.Accent;
        var cabin = Saloon(s, look, 0.42f, 1.0f, 1.72f, -1.25f, 0.55f, 0.18f, 0.22f, roofColor: look.Accent, roundLamps: true);
        Fenders(s, 0.02f, look.Name == "twotone" ? look.Accent : look.Body);
        var roof = cabin.T0.Y;
        // A domed roof lamp, a chrome grille and a belt line of checks or cream.
        s.Box(new Vector3(0, roof + 0.03f, -0.2f), new Vector3(0.55f, 0.06f, 0.3f), CarColors.Chrome);
        s.Lamps.Frustum(new Vector3(0, roof + 0.06f, -0.2f), 0.22f, 0.12f, 0.17f, 8, Color.Hex("#FFE58A"), Color.Hex("#FFF3C4"));
        s.Box(new Vector3(0, 0.7f, s.Front - 0.03f), new Vector3(0.6f, 0.36f, 0.06f), CarColors.Chrome);
        for (var i = -2; i <= 2; i++)
        {
            // The bars stand 0.005 in front of the chrome plate, so they show against it.
            s.Box(new Vector3(i * 0.1f, 0.7f, s.Front - 0.005f), new Vector3(0.03f, 0.3f, 0.02f), CarColors.Grille);
        }

        if (look.Name == "checker")
        {
            CheckerBand(s, 0.86f, -1.0f, 0.9f, 0.1f, CarColors.Black, look.Accent);
        }
        else
        {
            s.Pair(new Vector3(s.HalfWidth + 0.012f, 0.9f, -0.05f), new Vector3(0.02f, 0.1f, 2.2f), look.Accent);
        }
    }

    private static void Cruiser(CarShape s, CarLook look)
    {
        var cabin = Saloon(s, look, 0.3f, 0.95f, 1.52f, -1.3f, 0.75f, 0.35f, 0.5f, roofColor: look.Accent);
        var roof = cabin.T0.Y;
        // The light bar: red on the left, blue on the right.
        s.Box(new Vector3(0, roof + 0.04f, -0.15f), new Vector3(1.2f, 0.08f, 0.3f), CarColors.Black);
        s.Box(new Vector3(-0.3f, roof + 0.16f, -0.15f), new Vector3(0.55f, 0.16f, 0.26f), Color.Hex("#FF3B3B"));
        s.Box(new Vector3(0.3f, roof + 0.16f, -0.15f), new Vector3(0.55f, 0.16f, 0.26f), Color.Hex("#3B7BFF"));
        // Covers the 0.05 gap between the red and blue blocks, and is slightly taller and deeper
        // than both.
        s.Box(new Vector3(0, roof + 0.16f, -0.15f), new Vector3(0.08f, 0.18f, 0.28f), CarColors.Chrome);
        // White doors with a gold star, and a push bar at the nose.
        s.Pair(new Vector3(s.HalfWidth + 0.012f, 0.64f, -0.1f), new Vector3(0.02f, 0.5f, 1.9f), look.Accent);
        // Sits 0.012 further out than the door panel, so it shows on top of it.
        s.Pair(new Vector3(s.HalfWidth + 0.024f, 0.66f, 0.3f), new Vector3(0.02f, 0.2f, 0.2f), Color.Hex("#F2C230"));
        s.Pair(new Vector3(0.45f, 0.55f, s.Front - 0.06f), new Vector3(0.08f, 0.5f, 0.08f), CarColors.Black);
        s.Box(new Vector3(0, 0.72f, s.Front - 0.06f), new Vector3(1.0f, 0.08f, 0.08f), CarColors.Black);
    }

    private static void Electro(CarShape s, CarLook look)
    {
        s.HubColor = look.Body;
        var cabin = Saloon(s, look, 0.28f, 0.85f, 1.62f, -1.5f, 0.72f, 0.15f, 0.55f, roofColor: look.Accent);
        // A bolt on each door and a glowing charge port.
        var bolt = Color.Hex("#FFD23F");
        foreach (var side in new[] { -1f, 1f })
        {
            // The side serves both as the sign of x and as the facing direction. Face picks the
            // winding from that direction, so the same corner list works on left and right.
            var x = side * (s.HalfWidth + 0.013f);
            s.Face([new(x, 0.78f, 0.25f), new(x, 0.78f, 0.05f), new(x, 0.55f, -0.1f), new(x, 0.58f, 0.05f), new(x, 0.4f, -0.2f), new(x, 0.62f, 0.15f)], bolt, new Vector3(side, 0, 0));
            s.Face([new(x, 0.78f, 0.25f), new(x, 0.58f, 0.05f), new(x, 0.62f, 0.15f)], bolt, new Vector3(side, 0, 0));
        }

        // Box rather than Pair, so the port is on the right side only.
        s.Box(new Vector3(s.HalfWidth + 0.01f, 0.7f, -1.2f), new Vector3(0.03f, 0.14f, 0.14f), Color.Hex("#5FE3FF"));
        s.Box(new Vector3(0, cabin.T0.Y + 0.01f, (cabin.T0.Z + cabin.T2.Z) / 2), new Vector3(0.9f, 0.02f, 0.9f), CarColors.Glass);
    }

    private static void Limo(CarShape s, CarLook look)
    {
        // The returned corners are not needed, as nothing is mounted on this roof.
        Saloon(s, look, 0.3f, 0.92f, 1.46f, -2.25f, 1.3f, 0.35f, 0.5f, sideWindows: 4, glass: Color.Hex("#28323D"));
        // Chrome (or gold) lines along the sides, a hood ornament.
        s.Pair(new Vector3(s.HalfWidth + 0.012f, 0.82f, 0f), new Vector3(0.02f, 0.04f, 6f), look.Accent);
        s.Pair(new Vector3(s.HalfWidth + 0.012f, 0.42f, 0f), new Vector3(0.02f, 0.04f, 5.4f), look.Accent);
        s.Box(new Vector3(0, 0.97f, s.Front - 0.45f), new Vector3(0.05f, 0.1f, 0.14f), look.Accent);
    }

    private static void Monster(CarShape s, CarLook look)
    {
        // Replaces the 1.28 derived from the car's width. The wheels still follow the full width
        // and reach 1.35, so the tyres stand 0.35 outside the body. It has to be set before Saloon
        // draws.
        s.HalfWidth = 1.0f;
        s.TyreColor = Color.Hex("#1E1E22");
        s.HubColor = look.Accent;
        var cabin = Saloon(s, look, 1.35f, 1.95f, 2.72f, -0.55f, 0.75f, 0.05f, 0.35f, sideWindows: 1);
        Bed(s, 1.95f, s.Back + 0.05f, cabin.B0.Z, 0.3f, look.Body, CarColors.Shade(look.Body, 0.6f));
        // The chassis, axles and springs under the lifted body.
        s.Box(new Vector3(0, 1.2f, 0), new Vector3(1.1f, 0.3f, 3.6f), CarColors.Under);
        foreach (var w in new[] { 0, 2 })
        {
            var z = s.Model.WheelPositions[w].Z;
            s.RoundX(new Vector3(0, s.Model.WheelRadius, z), 0.12f, 2.2f, CarColors.Under, 6);
            // Each spring runs from 0.75 to 1.25, starting within the axle's thickness and ending
            // inside the chassis, so no gap shows at either end.
            s.Pair(new Vector3(0.55f, 1.0f, z), new Vector3(0.18f, 0.5f, 0.18f), look.Accent);
        }

        // A roll bar with lamps on the roof, flames along the sides.
        s.Box(new Vector3(0, cabin.T0.Y + 0.08f, cabin.T2.Z - 0.1f), new Vector3(1.4f, 0.06f, 0.1f), CarColors.Black);
        // The middle position is skipped, giving four lamps at 0.3 and 0.6 to either side.
        for (var i = -2; i <= 2; i += 1)
        {
            if (i != 0)
            {
                s.Box(new Vector3(i * 0.3f, cabin.T0.Y + 0.16f, cabin.T2.Z - 0.1f), new Vector3(0.18f, 0.14f, 0.1f), CarColors.Headlight);
            }
        }

        foreach (var side in new[] { -1f, 1f })
        {
            var x = side * (s.HalfWidth + 0.013f);
            for (var i = 0; i < 3; i++)
            {
                // The flames start at 2.1, 1.6 and 1.1, each tip 0.05 lower than the one ahead.
                // They overlap in one plane, which does not show because they share a colour.
                var z = 2.1f - (i * 0.5f);
                s.Face([new(x, 1.45f, z), new(x, 1.85f - (i * 0.05f), z - 0.9f), new(x, 1.45f, z - 0.6f)], look.Accent, new Vector3(side, 0, 0));
            }
        }
    }
}
