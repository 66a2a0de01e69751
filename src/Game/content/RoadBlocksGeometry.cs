/*
 * Lays out the kinds of road block in code and turns each layout into a template object: a merged
 * road mesh, a ground collider, and child objects for what has to move, change or be left out by
 * chance. BuildBlock picks the method for a prefab name, that method fills a fresh Layout with the
 * help of the shared piece helpers, and Assemble then makes the scene objects, so none exist until
 * the layout is complete. Coordinates are in the block's own frame, with heights measured from the
 * lawn at y = 0. Layouts share no state; the material and the cache of decoration meshes are
 * shared between blocks.
 */
using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Physics;
using Quillmoor.Engine.Rendering;

namespace MyGame.Content;

/// <summary>The blocks' geometry: one merged mesh per block, plots, decorations and the ground collider.</summary>
public static partial class RoadBlocks
{
    /// <summary>
    /// Assemble compares marker names with this constant to decide which markers get a car, so a
    /// layout must use it, not a copy of the text, for a parking bay.
    /// </summary>
    public const string ParkedCarMarker = "ParkedCar";
    public const string StopShelterName = "Shelter";
    /// <summary>
    /// Deco lifts its props by this height and Sidewalk builds its slabs to it, so props stand on
    /// the pavement; both have to follow one value.
    /// </summary>
    private const float SidewalkHeight = 0.2f;
    /// <summary>
    /// Painted lines are boxes 0.02 thick centred 0.01 above this, so they fill 0.02 to 0.04 and
    /// rest on the asphalt without sharing a plane with it.
    /// </summary>
    private const float AsphaltTop = 0.02f;
    /// <summary>
    /// The pavement lies between 7 and 11 units from the road's centre line; the right side uses
    /// these values as they are and the left side negates them.
    /// </summary>
    private static readonly float sidewalkInner = RoadHalfWidth;
    private static readonly float sidewalkOuter = RoadHalfWidth + SidewalkWidth;

    /// <summary>
    /// Colour comes from the mesh vertices, which is why a single material can serve every style
    /// and lets a whole block be one mesh.
    /// </summary>
    private static readonly Material material = new("road") { vertexColors = true };
    /// <summary>
    /// Keyed by palette name and prop name, because the same prop has different colours in
    /// different locations. PropMesh fills it on demand.
    /// </summary>
    private static readonly Dictionary<(string Palette, string Prop), Mesh> propMeshes = [];

    /// <summary>
    /// Field initialisers run before this body, so the dictionary exists when its Clear method is
    /// handed over. The field is readonly, so the registered call keeps pointing at the cache in
    /// use.
    /// </summary>
    static RoadBlocks()
    {
        EngineReset.Register(propMeshes.Clear);
    }

    /// <summary>The shared material of every block and decoration mesh.</summary>
    public static Material Material => material;

    /// <summary>What a block is made of while it is being laid out.</summary>
    private sealed class Layout(RoadStyle style)
    {
        public RoadStyle Style { get; } = style;
        public MeshBuilder Mesh { get; } = new();
        /// <summary>
        /// Content is passed on to the plot's BuildingSpawner as spawnContent; layouts turn it off
        /// for some plots, such as the corner house outside a bend.
        /// </summary>
        public List<(BuildingType Type, Vector3 Position, float Yaw, bool Content)> Plots { get; } = [];
        /// <summary>
        /// Chance is handed to the RoadElement of the decoration; the layout only records it and
        /// draws nothing itself.
        /// </summary>
        public List<(string Prop, Vector3 Position, float Yaw, float Chance)> Decorations { get; } = [];
        /// <summary>
        /// Pieces kept out of the merged mesh, each with its own builder. The position becomes the
        /// child's origin and therefore the point it turns about, so a part that has to swing must
        /// be modelled around its pivot.
        /// </summary>
        public List<(string Name, MeshBuilder Mesh, Vector3 Position)> Parts { get; } = [];
        /// <summary>
        /// Empty named transforms. Only those called ParkedCarMarker receive components in
        /// Assemble.
        /// </summary>
        public List<(string Name, Vector3 Position, float Yaw)> Markers { get; } = [];

        /// <summary>The traffic lights' lamps, apart from the block's mesh so that they can change.</summary>
        public MeshBuilder Lamps { get; } = new();

        /// <summary>Per traffic light: which road it serves (0 along the block, 1 across) and its lamps' vertex ranges.</summary>
        public List<(int Road, int[] Starts, int[] Counts)> Lights { get; } = [];

        public void Plot(BuildingType type, float x, float z, float yaw, bool content = true) =>
            Plots.Add((type, new Vector3(x, 0, z), yaw, content));

        /// <summary>
        /// Stands the prop at pavement height, so x and z must fall on a pavement or on paving of
        /// the same height, such as the plaza's square. On grass use DecoOnGround, or the prop
        /// floats 0.2 above it.
        /// </summary>
        public void Deco(string prop, float x, float z, float yaw = 0f, float chance = 0.6f) =>
            Decorations.Add((prop, new Vector3(x, SidewalkHeight, z), yaw, chance));

        /// <summary>
        /// Same record as Deco, but at y = 0 for lawns and river banks.
        /// </summary>
        public void DecoOnGround(string prop, float x, float z, float yaw = 0f, float chance = 0.6f) =>
            Decorations.Add((prop, new Vector3(x, 0, z), yaw, chance));
    }

    /// <summary>
    /// The labels must match the Prefab names in Kinds, not the kind names: PickUpStop and
    /// DropOffStop both arrive here as "Stop". A new prefab needs a case here, otherwise its
    /// template throws when it is built.
    /// </summary>
    private static SceneObject BuildBlock(string prefab, RoadStyle style)
    {
        var l = new Layout(style);
        switch (prefab)
        {
            case "Avenue": Avenue(l); break;
            case "Shops": Shops(l); break;
            case "Crossroads": Crossroads(l); break;
            case "Parking": Parking(l); break;
            case "Park": Park(l); break;
            case "Plaza": Plaza(l); break;
            case "RailCrossing": RailCrossing(l); break;
            case "Drawbridge": Drawbridge(l); break;
            case "TurnLeft": Turn(l, left: true, park: false); break;
            case "TurnLeftPark": Turn(l, left: true, park: true); break;
            case "TurnRight": Turn(l, left: false, park: false); break;
            case "TurnRightPark": Turn(l, left: false, park: true); break;
            case "TaxiRank": TaxiRank(l); break;
            case "FinishGate": FinishGate(l); break;
            case "Stop": Stop(l); break;
            default: throw new ArgumentException("no road block kind '" + prefab + "'", nameof(prefab));
        }

        return Assemble(style.Name + "/" + prefab, l);
    }

    /// <summary>
    /// One plane of 6000 by 6000 units on the root itself, with no collider; the blocks bring their
    /// own ground colliders.
    /// </summary>
    private static SceneObject BuildGround(RoadStyle style)
    {
        var root = SceneObject.CreateTemplate("Ground/" + style.Name);
        var renderer = root.AddComponent<MeshRenderer>();
        // A little below the blocks' own ground, so the two never fight where they overlap.
        renderer.mesh = new MeshBuilder().Plane(new Vector3(0, -0.08f, 0), new Vector2(6000f, 6000f), CityPalette.Shade(style.Grass, 0.96f)).ToMesh("ground " + style.Name);
        renderer.material = material;
        renderer.castShadows = false;
        return root;
    }

    /// <summary>
    /// Turns a finished layout into a template. The name also labels the meshes, with parts and
    /// lamps adding a suffix to it. Each group of children sits under its own parent, and positions
    /// recorded in the layout become local positions, so the builder can turn the whole block by
    /// its root.
    /// </summary>
    private static SceneObject Assemble(string name, Layout l)
    {
        var root = SceneObject.CreateTemplate(name);
        root.AddComponent<LevelSegmentPoint>();
        var body = new SceneObject("Road", root.Transform);
        var renderer = body.AddComponent<MeshRenderer>();
        renderer.mesh = l.Mesh.ToMesh(name);
        renderer.material = material;

        // The box is 1 thick and centred at -0.5, so its top lies exactly at y = 0 across the full
        // 100 by 100 block. Asphalt and pavements rise above it without colliders of their own,
        // and on the drawbridge block it spans the river at bank level.
        var ground = new SceneObject("Ground", root.Transform) { Layer = WorldLayers.Ground };
        var collider = ground.AddComponent<BoxCollider>();
        collider.Size = new Vector3(BlockSize, 1f, BlockSize);
        collider.Center = new Vector3(0, -0.5f, 0);

        // Each part gets its own object and mesh, so it can be turned or moved without rebuilding
        // the block's merged mesh.
        foreach (var (partName, mesh, position) in l.Parts)
        {
            var part = new SceneObject(partName, root.Transform);
            part.Transform.LocalPosition = position;
            var r = part.AddComponent<MeshRenderer>();
            r.mesh = mesh.ToMesh(name + "/" + partName);
            r.material = material;
        }

        var plots = new SceneObject("Plots", root.Transform);
        // Only the type, place and heading are stored; the spawner supplies the building, so the
        // template holds no building mesh.
        foreach (var (type, position, yaw, content) in l.Plots)
        {
            var plot = new SceneObject("Plot " + type, plots.Transform);
            plot.Transform.SetLocalPositionAndRotation(position, Yaw(yaw));
            var spawner = plot.AddComponent<BuildingSpawner>();
            spawner.type = type;
            spawner.spawnContent = content;
        }

        var decorations = new SceneObject("Decorations", root.Transform);
        // Each decoration is two objects: a holder that carries the place and the RoadElement, and
        // a child with the mesh. The component refers to the child, so what is switched by chance
        // is not the object the component sits on.
        foreach (var (prop, position, yaw, chance) in l.Decorations)
        {
            var holder = new SceneObject(prop, decorations.Transform);
            holder.Transform.SetLocalPositionAndRotation(position, Yaw(yaw));
            var element = new SceneObject(prop + " look", holder.Transform);
            var r = element.AddComponent<MeshRenderer>();
            // Taken from the shared cache, so all the trees of one location use one mesh however
            // many blocks place them.
            r.mesh = PropMesh(l.Style.Palette, prop);
            r.material = material;
            var road = holder.AddComponent<RoadElement>();
            road.element = element;
            road.chance = chance;
        }

        // Blocks without traffic lights get no lamp object; among the layouts only Crossroads adds
        // entries here.
        if (l.Lights.Count > 0)
        {
            var lamps = new SceneObject("Traffic lights", root.Transform);
            var r = lamps.AddComponent<MeshRenderer>();
            r.material = TrafficLights.LampMaterial;
            r.castShadows = false;
            var lights = lamps.AddComponent<TrafficLights>();
            lights.lamps = r;
            lights.roads = [.. l.Lights.Select(x => x.Road)];
            // The ranges of all lights are flattened in light order, three lamps to a light, so
            // lamp j of light i is at index i * 3 + j. Four lights give 4 roads and 12 starts and
            // counts, and the three arrays must keep the same order.
            lights.rangeStarts = [.. l.Lights.SelectMany(x => x.Starts)];
            lights.rangeCounts = [.. l.Lights.SelectMany(x => x.Counts)];
            // The ranges are vertex positions within l.Lamps, so they fit only a mesh made from
            // that same builder. The renderer then starts with the first of the state meshes.
            lights.states = TrafficLights.StateMeshes(l.Lamps.ToMesh(name + "/lamps"), lights.roads, lights.rangeStarts, lights.rangeCounts);
            r.mesh = lights.states[0];
        }

        foreach (var (markerName, position, yaw) in l.Markers)
        {
            // The marker must be placed before the car is set up, because the car's type is read
            // from the marker's local position.
            var marker = new SceneObject(markerName, root.Transform);
            marker.Transform.SetLocalPositionAndRotation(position, Yaw(yaw));
            if (markerName == ParkedCarMarker)
            {
                // A parked car in some of the bays: placed when the level is set up, kept by chance.
                var car = new SceneObject("Car", marker.Transform);
                var spawner = car.AddComponent<VehicleSpawner>();
                // The bays lie at z = -31.5 to 31.5 in steps of 7, so none is at 0: on each side
                // of the road the five with positive z get normal cars and the five with negative
                // z small ones.
                spawner.type = marker.Transform.LocalPosition.Z > 0 ? VehicleType.Normal : VehicleType.Small;
                spawner.spawnOnSetup = true;
                // The RoadElement sits on the marker and refers to the car, the same split as for
                // decorations, so the bay's transform stays whether or not the car is kept.
                var chance = marker.AddComponent<RoadElement>();
                chance.element = car;
                chance.chance = 0.55f;
            }
        }

        return root;
    }

    // ----- the kinds of block -----

    private static void Avenue(Layout l)
    {
        Ground(l);
        StraightRoad(l, -HalfBlock, HalfBlock);
        Sidewalks(l, -HalfBlock, HalfBlock);
        StreetPlots(l, [BuildingType.Medium, BuildingType.Tall, BuildingType.Medium], [BuildingType.Low, BuildingType.Medium, BuildingType.Low]);
        // Eight trees a side. The left row is shifted by half the spacing, to run from -36 to 48,
        // so trees stand opposite gaps and the last is still inside the block's edge at 50. The
        // yaw grows with z so that copies of one mesh do not look alike.
        for (var z = -42f; z <= 42f; z += 12f)
        {
            l.Deco("Tree", 9.6f, z, z * 7f, 0.8f);
            l.Deco("Tree", -9.6f, z + 6f, z * 5f, 0.8f);
        }

        StreetFurniture(l, [-30f, 20f]);
    }

    private static void Shops(Layout l)
    {
        Ground(l);
        StraightRoad(l, -HalfBlock, HalfBlock);
        // The wide pavement reaches 14 from the centre line instead of 11, which is why the plots
        // below are moved out from the usual 27 to 29.
        Sidewalks(l, -HalfBlock, HalfBlock, wide: true);
        StreetPlots(l, [BuildingType.Low, BuildingType.Low, BuildingType.Medium], [BuildingType.Medium, BuildingType.Tall, BuildingType.Low], x: 29f);
        for (var z = -40f; z <= 40f; z += 20f)
        {
            l.Deco("Planter", 9.8f, z + 5f, 0f, 0.7f);
            l.Deco("Planter", -9.8f, z - 5f, 0f, 0.7f);
        }

        StreetFurniture(l, [-20f, 25f]);
        // A kiosk and café tables on the wide pavement.
        Kiosk(l.Mesh, l.Style, new Vector3(-14f, SidewalkHeight, 8f));
    }

    private static void Crossroads(Layout l)
    {
        Ground(l);
        StraightRoad(l, -HalfBlock, HalfBlock);
        CrossRoad(l, 0f, 6f);
        // The pavements along the road stop at z = -10 and start again at 10; CrossSidewalks fills
        // the bands from 6 to 10 on both sides of the cross road. The two must agree on 6 +
        // SidewalkWidth or the corners gap or overlap.
        Sidewalks(l, -HalfBlock, -6f - SidewalkWidth);
        Sidewalks(l, 6f + SidewalkWidth, HalfBlock);
        CrossSidewalks(l, 0f, 6f);
        Zebra(l.Mesh, l.Style, 0f, -14f, alongX: true);
        Zebra(l.Mesh, l.Style, 0f, 14f, alongX: true);
        l.Plot(BuildingType.Tall, 30f, -30f, -90f);
        l.Plot(BuildingType.Medium, 30f, 30f, -90f);
        l.Plot(BuildingType.Medium, -30f, -30f, 90f);
        l.Plot(BuildingType.Low, -30f, 30f, 90f);
        // One light per corner. The yaw also decides which road a light serves: 0 and 180 count as
        // the block's road, 90 and -90 as the cross road.
        foreach (var (x, z, yaw) in new[] { (9.5f, -10.5f, 0f), (-9.5f, 10.5f, 180f), (10.5f, 9.5f, -90f), (-10.5f, -9.5f, 90f) })
        {
            TrafficLight(l, new Vector3(x, SidewalkHeight, z), yaw);
        }

        l.Deco("Hydrant", 9.5f, -20f, 0f, 0.6f);
        l.Deco("Bin", -9.5f, 20f, 0f, 0.6f);
        l.Deco("Tree", 9.6f, -40f, 0f, 0.7f);
        l.Deco("Tree", -9.6f, 40f, 0f, 0.7f);
        l.Deco("Lamp", 9.6f, 30f, -90f, 0.9f);
        l.Deco("Lamp", -9.6f, -30f, 90f, 0.9f);
    }

    private static void Parking(Layout l)
    {
        var s = l.Style;
        Ground(l);
        BackTrees(l, 1f);
        BackTrees(l, -1f);
        StraightRoad(l, -HalfBlock, HalfBlock);
        // Parking bays along both kerbs, the pavements set back behind them.
        foreach (var side in new[] { 1f, -1f })
        {
            // The strip of bays covers x from 7 to 12, starting where the road ends, for 70 units
            // of its length. It is as thick as the road, so the two surfaces are level.
            l.Mesh.Box(new Vector3(side * 9.5f, AsphaltTop / 2, 0), new Vector3(5f, AsphaltTop, 70f), CityPalette.Shade(s.Asphalt, 1.08f));
            // Eleven lines at -35, -28 and so on up to 35 bound ten bays.
            for (var z = -35f; z <= 35f; z += 7f)
            {
                l.Mesh.Box(new Vector3(side * 9.5f, AsphaltTop + 0.01f, z), new Vector3(5f, 0.02f, 0.2f), s.Marking);
            }

            // Beyond the bays the pavement is in its usual place, 7 to 11 from the centre.
            // Alongside them the third call below sets it back to 12 to 16, directly behind the
            // bays.
            Sidewalk(l.Mesh, s, side * sidewalkInner, side * sidewalkOuter, -HalfBlock, -35f);
            Sidewalk(l.Mesh, s, side * sidewalkInner, side * sidewalkOuter, 35f, HalfBlock);
            Sidewalk(l.Mesh, s, side * 12f, side * 16f, -35f, 35f);
            // Bay centres lie half a bay in from the lines, at -31.5, -24.5 and so on. The two
            // sides are turned by 180 degrees from each other.
            for (var z = -31.5f; z <= 31.5f; z += 7f)
            {
                l.Markers.Add((ParkedCarMarker, new Vector3(side * 9.5f, 0, z), side > 0 ? 0f : 180f));
            }
        }

        l.Plot(BuildingType.Low, 31f, -30f, -90f);
        l.Plot(BuildingType.Medium, 31f, 12f, -90f);
        l.Plot(BuildingType.Medium, -31f, -12f, 90f);
        l.Plot(BuildingType.Low, -31f, 30f, 90f);
        for (var z = -28f; z <= 28f; z += 14f)
        {
            l.Deco("Lamp", 12.6f, z, -90f, 0.9f);
            l.Deco("Lamp", -12.6f, z + 7f, 90f, 0.9f);
        }

        // These stand at z = 42 and -42 because only past the bays, beyond 35, is there pavement
        // at x = 9.6.
        l.Deco("Bin", 9.6f, 42f, 0f, 0.6f);
        l.Deco("Hydrant", -9.6f, -42f, 0f, 0.6f);
    }

    private static void Park(Layout l)
    {
        var s = l.Style;
        Ground(l);
        StraightRoad(l, -HalfBlock, HalfBlock);
        Sidewalks(l, -HalfBlock, HalfBlock);
        // The park on the left: a lawn, a path, a pond and a hedge along the pavement.
        var lawn = CityPalette.Shade(s.Grass, 1.08f);
        // Spans x from -50 to -11, meeting the pavement's outer edge, and its top is at 0.06. The
        // path below is extruded upward from exactly that height, so changing the lawn's thickness
        // means changing the path's base too.
        l.Mesh.Box(new Vector3(-30.5f, 0.03f, 0), new Vector3(39f, 0.06f, 100f), lawn);
        l.Mesh.Extrude(ParkPath(), 0.06f, 0.02f, s.Paving, s.Paving);
        l.Mesh.Cylinder(new Vector3(-32f, 0.0f, 12f), 9f, 0.35f, 20, s.Stone);
        // The water's top is at 0.05 + 0.32 = 0.37, just above the stone's 0.35, so it shows
        // inside the rim; the smaller radius leaves 0.8 of stone around it.
        l.Mesh.Cylinder(new Vector3(-32f, 0.05f, 12f), 8.2f, 0.32f, 20, s.Water);
        // Hedge pieces are 8 long at a spacing of 9.2. The one at z = 0 is left out, which opens
        // the hedge from about -5.2 to 5.2.
        for (var z = -46f; z <= 46f; z += 9.2f)
        {
            if (Math.Abs(z - 0f) > 6f)
            {
                l.Mesh.Box(new Vector3(-12.2f, 0.55f, z), new Vector3(1.2f, 1.1f, 8f), s.Palette.Foliage[1]);
            }
        }

        // Seats by the path and the pond, each with flower beds and bushes about it, then trees where there is room.
        var dressed = new List<Vector2>();
        // Places a prop and remembers its spot, so the random trees further down can keep away.
        // Every call therefore has to come before that loop.
        void Dress(string prop, float x, float z, float yaw, float chance)
        {
            l.DecoOnGround(prop, x, z, yaw, chance);
            dressed.Add(new Vector2(x, z));
        }

        Dress("Seating", -21f, -6f, -90f, 0.9f);
        Dress("FlowerBed", -21f, -13f, 90f, 0.9f);
        Dress("Bushes", -16.5f, -3f, 0f, 0.9f);
        Dress("Seating", -42f, 2f, 90f, 0.9f);
        Dress("FlowerBed", -43f, 9f, 0f, 0.9f);
        Dress("Bushes", -45.5f, -3f, 40f, 0.9f);
        Dress("Seating", -27f, 30f, 180f, 0.85f);
        Dress("FlowerBed", -33f, 31f, 0f, 0.85f);
        Dress("Bushes", -20f, 33f, 70f, 0.85f);
        Dress("FlowerBed", -27f, -30f, 90f, 0.85f);
        Dress("Bushes", -40f, -34f, 10f, 0.8f);
        Dress("Bushes", -17f, -40f, 120f, 0.8f);
        // The seed is fixed, so the trees fall in the same places each time the block is built;
        // only their chance varies what is seen.
        var rng = new RandomSource(71);
        // Fourteen tries, not fourteen trees: a spot that is too close to something is dropped and
        // not drawn again.
        for (var i = 0; i < 14; i++)
        {
            var x = rng.Range(-46f, -16f);
            var z = rng.Range(-46f, 46f);
            var spot = new Vector2(x, z);
            // Rejects spots within 12 of the pond's centre (its radius is 9, so 3 are left free),
            // in the strip level with the opening in the hedge, and within 5 of anything dressed.
            // Trees are not added to the list, so they are not kept apart from each other.
            if (Vector2.Distance(spot, new Vector2(-32f, 12f)) < 12f || Math.Abs(z) < 4f || dressed.Any(d => Vector2.Distance(d, spot) < 5f))
            {
                continue;
            }

            // The species and yaw follow the number of the try, dropped tries included, so
            // changing a rule above does not alter the look of the trees that remain.
            l.DecoOnGround(i % 3 == 0 ? "Pine" : "Tree", x, z, i * 37f, 0.85f);
        }

        l.DecoOnGround("Lamp", -20f, 4f, 0f, 0.8f);
        l.Plot(BuildingType.Medium, 27f, -33f, -90f);
        l.Plot(BuildingType.Low, 27f, 0f, -90f);
        l.Plot(BuildingType.Medium, 27f, 33f, -90f);
        BackTrees(l, 1f);
        // The left side is the park with its own seats and lamp, so pavement furniture goes only
        // on the right.
        StreetFurniture(l, [-25f, 25f], leftSide: false);
    }

    private static void Plaza(Layout l)
    {
        var s = l.Style;
        Ground(l);
        StraightRoad(l, -HalfBlock, HalfBlock);
        Sidewalks(l, -HalfBlock, HalfBlock);
        // A paved square on the right with a fountain, the location's landmark behind it.
        l.Mesh.Box(new Vector3(30.5f, 0.1f, 0), new Vector3(39f, 0.2f, 70f), s.Paving);
        // Joints in the paving: strips from 0.2 to 0.21, resting on the square's top at 0.2. That
        // top is level with the pavement, which is why props on the square can use Deco.
        for (var z = -32f; z <= 32f; z += 8f)
        {
            l.Mesh.Box(new Vector3(30.5f, 0.205f, z), new Vector3(39f, 0.01f, 0.25f), CityPalette.Shade(s.Paving, 0.9f));
        }

        var f = new Vector3(19f, 0.2f, 0f);
        l.Mesh.Cylinder(f, 5f, 0.8f, 16, s.Stone);
        // The water ends at 0.85 above the square's surface and the basin at 0.8, so the water
        // shows inside a stone rim 0.6 wide. The column and upper bowl stand on the same centre f.
        l.Mesh.Cylinder(f + new Vector3(0, 0.1f, 0), 4.4f, 0.75f, 16, s.Water);
        l.Mesh.Cylinder(f, 0.6f, 2.6f, 8, s.Stone);
        l.Mesh.Cylinder(f + new Vector3(0, 2.6f, 0), 1.6f, 0.3f, 12, s.Stone);
        l.Mesh.Sphere(f + new Vector3(0, 3.3f, 0), 0.6f, 8, CityPalette.Shade(s.Water, 1.3f));
        l.Plot(BuildingType.Special, 36f, 0f, -90f);
        l.Plot(BuildingType.Medium, 30f, -43f, 0f, content: false);
        l.Plot(BuildingType.Medium, 30f, 43f, 180f, content: false);
        l.Plot(BuildingType.Medium, -27f, -33f, 90f);
        l.Plot(BuildingType.Low, -27f, 0f, 90f);
        l.Plot(BuildingType.Tall, -27f, 33f, 90f);
        BackTrees(l, -1f);
        l.Deco("Bench", 19f, -9f, 180f, 0.8f);
        l.Deco("Bench", 19f, 9f, 0f, 0.8f);
        l.Deco("Lamp", 14f, -14f, 0f, 0.9f);
        l.Deco("Lamp", 14f, 14f, 0f, 0.9f);
        l.Deco("Planter", 24f, -20f, 0f, 0.7f);
        l.Deco("Planter", 24f, 20f, 0f, 0.7f);
        StreetFurniture(l, [-30f, 30f], rightSide: false);
    }

    private static void RailCrossing(Layout l)
    {
        var s = l.Style;
        Ground(l);
        StraightRoad(l, -HalfBlock, HalfBlock);
        // The pavements stop 6 short of the track's centre on both sides, leaving the ballast,
        // which reaches 3, clear of them.
        Sidewalks(l, -HalfBlock, -6f);
        Sidewalks(l, 6f, HalfBlock);
        // The railway along X: ballast, sleepers and two rails, level-crossing boards on the road.
        l.Mesh.Box(new Vector3(0, 0.1f, 0), new Vector3(BlockSize, 0.2f, 6f), Color.Hex("#9C9286"));
        for (var x = -49f; x <= 49f; x += 1.4f)
        {
            l.Mesh.Box(new Vector3(x, 0.25f, 0), new Vector3(0.5f, 0.12f, 3.2f), Color.Hex("#6E5341"));
        }

        l.Mesh.Box(new Vector3(0, 0.2f, 0), new Vector3(16f, 0.14f, 5f), CityPalette.Shade(s.Asphalt, 0.9f));
        // The rails run the whole width of the block, 1.5 apart, from 0.32 to 0.48 in height, so
        // they stand above both the sleepers and the boards.
        foreach (var z in new[] { -0.75f, 0.75f })
        {
            l.Mesh.Box(new Vector3(0, 0.4f, z), new Vector3(BlockSize, 0.16f, 0.14f), Color.Hex("#C7CCD1"));
        }

        foreach (var z in new[] { -4.5f, 4.5f })
        {
            l.Mesh.Box(new Vector3(0, AsphaltTop + 0.01f, z), new Vector3(14f, 0.02f, 0.5f), s.Marking);
        }

        CrossingSign(l.Mesh, new Vector3(9.5f, SidewalkHeight, -7.5f), 0f);
        CrossingSign(l.Mesh, new Vector3(-9.5f, SidewalkHeight, 7.5f), 180f);
        // The post stands beyond the road's edge and the arm reaches 6.65 towards -X, from x = 8.2
        // to 1.55, so it closes the right half of the road only. The mirrored one on the far side
        // closes the other half.
        l.Parts.Add(("Barrier_R", Barrier(), new Vector3(8.2f, SidewalkHeight, -6f)));
        var left = Barrier(mirror: true);
        l.Parts.Add(("Barrier_L", left, new Vector3(-8.2f, SidewalkHeight, 6f)));
        l.Plot(BuildingType.Medium, 30f, -30f, -90f);
        l.Plot(BuildingType.Low, 30f, 30f, -90f);
        l.Plot(BuildingType.Low, -30f, -30f, 90f);
        l.Plot(BuildingType.Medium, -30f, 30f, 90f);
        l.Deco("Tree", 9.6f, -40f, 0f, 0.7f);
        l.Deco("Tree", -9.6f, 40f, 0f, 0.7f);
        l.Deco("Lamp", 9.6f, 25f, -90f, 0.9f);
        l.Deco("Lamp", -9.6f, -25f, 90f, 0.9f);
    }

    private static void Drawbridge(Layout l)
    {
        var s = l.Style;
        const float river = 14f;
        var m = l.Mesh;
        // Two banks with a river between them along X, stone embankments, the bridge over it.
        var bank = (HalfBlock - river - 1f) / 2f;
        // The plane is centred in the bank, with bank as half its depth: (50 - 14 - 1) / 2 = 17.5,
        // so each covers 35 units from z = 15 to 50. The missing unit is the embankment's
        // thickness. The usual Ground call is absent here because its lawn at y = 0 would cover
        // the river.
        m.Plane(new Vector3(0, 0, -(HalfBlock - bank)), new Vector2(BlockSize, 2f * bank), s.Grass);
        m.Plane(new Vector3(0, 0, HalfBlock - bank), new Vector2(BlockSize, 2f * bank), s.Grass);
        m.Plane(new Vector3(0, -1.1f, 0), new Vector2(BlockSize, river * 2f), s.Water);
        // Shading on the water: darker in the embankments' shade, a paler band and a few glints mid-stream.
        foreach (var side in new[] { -1f, 1f })
        {
            // The shading planes lie at -1.09, -1.085 and -1.08, each a little higher than what it
            // overlaps, so that overlapping planes do not flicker against one another.
            m.Plane(new Vector3(0, -1.09f, side * (river - 1.5f)), new Vector2(BlockSize, 3f), CityPalette.Shade(s.Water, 0.82f));
            m.Plane(new Vector3(0, -1.085f, side * (river - 0.5f)), new Vector2(BlockSize, 1f), CityPalette.Shade(s.Water, 0.7f));
        }

        m.Plane(new Vector3(0, -1.09f, 2f), new Vector2(BlockSize, 4f), CityPalette.Shade(s.Water, 1.08f));
        foreach (var (x, z, w) in new[] { (-38f, 6f, 5f), (-21f, -4f, 3f), (-7f, 7.5f, 4f), (14f, -6f, 5f), (29f, 3.5f, 3f), (43f, -8f, 4f) })
        {
            m.Plane(new Vector3(x, -1.08f, z), new Vector2(w, 0.35f), CityPalette.Shade(s.Water, 1.25f));
        }
        m.Box(new Vector3(0, -1.8f, 0), new Vector3(BlockSize, 0.8f, river * 2f), CityPalette.Shade(s.Stone, 0.6f));
        foreach (var side in new[] { -1f, 1f })
        {
            m.Box(new Vector3(0, -0.9f, side * (river + 0.5f)), new Vector3(BlockSize, 2f, 1f), s.Stone);
            // Each bank's road runs from the block's edge to 16 from the centre, which is where
            // the deck ends. The conditions keep the smaller z first, as StraightRoad needs.
            StraightRoad(l, side < 0 ? -HalfBlock : river + 2f, side < 0 ? -river - 2f : HalfBlock);
            Sidewalks(l, side < 0 ? -HalfBlock : river + 2f, side < 0 ? -river - 2f : HalfBlock);
            // Bridge towers at both ends with the barrier poles.
            foreach (var x in new[] { -9.5f, 9.5f })
            {
                m.Box(new Vector3(x, 3.5f, side * (river + 3f)), new Vector3(2.4f, 7f, 2.4f), s.Stone);
                m.Frustum(new Vector3(x, 7f, side * (river + 3f)), 1.8f, 0.2f, 2.4f, 4, s.Palette.Roofs[0], s.Palette.Roofs[0]);
            }

            // As at the railway, each pole closes one half of the road: the southern one reaches
            // from x = 8.2 towards -X and the northern one is mirrored.
            l.Parts.Add((side < 0 ? "Pole_S" : "Pole_N", Barrier(mirror: side > 0), new Vector3(side < 0 ? 8.2f : -8.2f, SidewalkHeight, side * (river + 4.5f))));
        }

        // The deck: a child so that it can lift.
        var deck = new MeshBuilder();
        // The deck is 2 * 14 + 4 = 32 long, 2 past the river on either side, so it meets the road
        // at z = 16 and -16. Its slab's top is at y = 0 and the asphalt on it matches the height
        // of the road on the banks.
        deck.Box(new Vector3(0, -0.25f, 0), new Vector3(2f * sidewalkOuter, 0.5f, (2f * river) + 4f), CityPalette.Shade(s.Stone, 0.8f));
        deck.Box(new Vector3(0, AsphaltTop / 2, 0), new Vector3(2f * RoadHalfWidth, AsphaltTop, (2f * river) + 4f), s.Asphalt);
        foreach (var side in new[] { -1f, 1f })
        {
            deck.Box(new Vector3(side * 9f, SidewalkHeight / 2, 0), new Vector3(SidewalkWidth, SidewalkHeight, (2f * river) + 4f), s.Sidewalk);
            deck.Box(new Vector3(side * 10.8f, 0.9f, 0), new Vector3(0.2f, 1.2f, (2f * river) + 4f), s.Palette.Accent);
        }

        for (var z = -river; z <= river; z += 6f)
        {
            deck.Box(new Vector3(0, AsphaltTop + 0.01f, z), new Vector3(0.3f, 0.02f, 3f), s.CentreLine);
        }

        // The origin is the block's centre, so the deck's own transform moves it about the middle
        // of the river.
        l.Parts.Add(("Bridge", deck, Vector3.Zero));
        l.Plot(BuildingType.Medium, 30f, -36f, -90f);
        l.Plot(BuildingType.Low, 30f, 36f, -90f);
        l.Plot(BuildingType.Low, -30f, -36f, 90f);
        l.Plot(BuildingType.Tall, -30f, 36f, 90f);
        l.Deco("Lamp", 9.6f, -22f, -90f, 0.9f);
        l.Deco("Lamp", -9.6f, 22f, 90f, 0.9f);
        // A seat on the bank looking over the river, with a flower bed and bushes beside it.
        l.DecoOnGround("Seating", 22f, 19.5f, 180f, 0.8f);
        l.DecoOnGround("FlowerBed", 28f, 20f, 0f, 0.8f);
        l.DecoOnGround("Bushes", 16f, 21f, 20f, 0.8f);
        l.Deco("Tree", -20f, -20f, 0f, 0.8f);
        l.Deco("Tree", 20f, -20f, 0f, 0.8f);
    }

    private static void Turn(Layout l, bool left, bool park)
    {
        var s = l.Style;
        Ground(l);
        const int steps = 18;
        var r = HalfBlock;
        // The centre line has a radius of 50 about a corner of the block, so the road meets both
        // edges at their middles, in line with straight blocks. Asphalt covers radii 43 to 57 and
        // the pavements 39 to 43 and 57 to 61.
        Arc(l.Mesh, left, r - RoadHalfWidth, r + RoadHalfWidth, 0f, AsphaltTop, s.Asphalt, s.Asphalt, steps);
        Arc(l.Mesh, left, r - sidewalkOuter, r - sidewalkInner, 0f, SidewalkHeight, s.Kerb, s.Sidewalk, steps);
        Arc(l.Mesh, left, r + sidewalkInner, r + sidewalkOuter, 0f, SidewalkHeight, s.Kerb, s.Sidewalk, steps);
        for (var i = 0; i < 12; i++)
        {
            // One dash in the middle of each of twelve 7.5 degree slices: the first is at 3.75
            // degrees, the last at 86.25, so none crosses the block's edge.
            var a = (i + 0.5f) / 12f * MathF.PI / 2f;
            var p = TurnPoint(left, r, a);
            // A dash is long in Z. For a left turn the yaw falls from about 90 at the entry, along
            // X, to about 0 at the exit, along Z; a right turn mirrors this from -90 up to 0.
            var yaw = (left ? 90f : -90f) - ((left ? 1f : -1f) * a * MathUtil.Rad2Deg);
            l.Mesh.Push(new Vector3(p.X, AsphaltTop + 0.01f, p.Y), Yaw(yaw));
            l.Mesh.Box(Vector3.Zero, new Vector3(0.3f, 0.02f, 3f), s.CentreLine);
            l.Mesh.Pop();
        }

        var sx = left ? 1f : -1f;
        // Outside the bend: plots facing the road's centre.
        foreach (var (angle, type) in new[] { (22f, BuildingType.Medium), (68f, BuildingType.Low) })
        {
            // Radius 80 lies well outside the pavement's 61. For a left turn 22 degrees gives
            // about (-20, -24.2), and the yaw of -22 turns the house's front towards the bend.
            var p = TurnPoint(left, 80f, angle * MathUtil.Deg2Rad);
            l.Plot(type, p.X, p.Y, -sx * angle);
        }

        l.Plot(BuildingType.Tall, sx * 35f, -35f, -sx * 45f, content: false);
        // Inside the bend: a little garden or a house.
        var inner = TurnPoint(left, 22f, MathF.PI / 4f);
        if (park)
        {
            // The garden's middle is 22 from the turn's corner at 45 degrees, about 34.4 from the
            // block's centre on both axes, so a 30 unit square reaches 49.4 and stays just inside
            // the block.
            l.Mesh.Box(new Vector3(inner.X, 0.03f, inner.Y), new Vector3(30f, 0.06f, 30f), CityPalette.Shade(s.Grass, 1.08f));
            l.DecoOnGround("Tree", inner.X, inner.Y, 0f, 0.95f);
            l.DecoOnGround("Pine", inner.X - (sx * 9f), inner.Y + 7f, 20f, 0.8f);
            l.DecoOnGround("Pine", inner.X + (sx * 6f), inner.Y + 10f, 50f, 0.8f);
            l.DecoOnGround("Seating", inner.X + (sx * 7f), inner.Y - 5f, 180f - (sx * 45f), 0.9f);
            l.DecoOnGround("FlowerBed", inner.X + (sx * 1.5f), inner.Y - 8.5f, 180f - (sx * 45f), 0.9f);
            l.DecoOnGround("Bushes", inner.X + (sx * 11.5f), inner.Y - 1f, 30f, 0.9f);
            l.DecoOnGround("Bushes", inner.X - (sx * 4f), inner.Y - 11f, 75f, 0.8f);
            l.DecoOnGround("FlowerBed", inner.X - (sx * 10f), inner.Y - 2f, 90f - (sx * 45f), 0.8f);
        }
        else
        {
            l.Plot(BuildingType.Low, inner.X, inner.Y, 180f - (sx * 45f));
        }

        // Radii 59.6 and 40.4 fall on the outer and inner pavements. The inner props are turned
        // 0.2 radians further on, so they do not stand opposite the outer ones; at 75 degrees that
        // makes about 86.5, still within the turn. Comparing with 45f is exact because the angles
        // are these same literals.
        foreach (var angle in new[] { 15f, 45f, 75f })
        {
            var a = angle * MathUtil.Deg2Rad;
            var outside = TurnPoint(left, r + sidewalkInner + 2.6f, a);
            l.Deco(angle == 45f ? "Lamp" : "Tree", outside.X, outside.Y, -sx * angle, 0.8f);
            var insideP = TurnPoint(left, r - sidewalkInner - 2.6f, a + 0.2f);
            l.Deco(angle == 45f ? "Bin" : "Tree", insideP.X, insideP.Y, 0f, 0.7f);
        }
    }

    private static void TaxiRank(Layout l)
    {
        var s = l.Style;
        var m = l.Mesh;
        Ground(l);
        BackTrees(l, 1f);
        BackTrees(l, -1f);
        StraightRoad(l, -32f, HalfBlock);
        // A turning circle at the road's start and the rank's lay-by on the right.
        m.Cylinder(new Vector3(0, 0, -32f), 12f, AsphaltTop, 20, s.Asphalt);
        m.Cylinder(new Vector3(0, 0, -32f), 4f, 0.3f, 12, s.Grass);
        m.Box(new Vector3(9f, AsphaltTop / 2, -10f), new Vector3(4f, AsphaltTop, 26f), s.Asphalt);
        // The pavement goes round the lay-by, which covers x from 7 to 11 and z from -23 to 3:
        // normal beyond it, set back to 11 to 15 beside it, and a cap across its end. The left
        // pavement starts at -20 because the turning circle's edge reaches about -22.3 where it
        // meets the road's side.
        Sidewalk(m, s, sidewalkInner, sidewalkOuter, 3f, HalfBlock);
        Sidewalk(m, s, 11f, 15f, -23f, 3f);
        Sidewalk(m, s, sidewalkInner, sidewalkOuter + 4f, -26f, -23f);
        Sidewalk(m, s, -sidewalkOuter, -sidewalkInner, -20f, HalfBlock);
        for (var z = -22f; z <= 2f; z += 3f)
        {
            // Push moves and turns the frame, so the stripe is drawn at the origin. Each Push
            // needs its Pop, or everything added afterwards is displaced.
            m.Push(new Vector3(9f, AsphaltTop + 0.01f, z), Yaw(45f));
            m.Box(Vector3.Zero, new Vector3(0.25f, 0.02f, 3f), s.Palette.Accent);
            m.Pop();
        }

        // The rank: a shelter with a yellow roof and a tall "taxi" sign with a chequered band.
        Shelter(m, s.Palette, new Vector3(13f, SidewalkHeight, -10f), -90f, Color.Hex("#FFC928"));
        m.Cylinder(new Vector3(11.6f, SidewalkHeight, 1f), 0.12f, 5.2f, 6, Color.Hex("#3A3F47"));
        m.Box(new Vector3(11.6f, 5.4f, 1f), new Vector3(0.3f, 1.6f, 2.6f), Color.Hex("#FFC928"));
        // Eight squares of 0.32 make 2.56, just within the sign's width of 2.6. The band sits
        // against the sign's road side, from x = 11.35 to 11.45.
        Chequer(m, new Vector3(11.4f, 4.85f, 1f), 8, 1, 0.32f, alongZ: true);
        l.Plot(BuildingType.Medium, 31f, -34f, -90f);
        l.Plot(BuildingType.Low, 31f, 4f, -90f);
        l.Plot(BuildingType.Medium, 27f, 36f, -90f);
        l.Plot(BuildingType.Low, -27f, -33f, 90f);
        l.Plot(BuildingType.Medium, -27f, 0f, 90f);
        l.Plot(BuildingType.Low, -27f, 33f, 90f);
        l.Deco("Tree", -9.6f, -12f, 0f, 0.8f);
        l.Deco("Tree", -9.6f, 12f, 0f, 0.8f);
        l.Deco("Lamp", 9.6f, 20f, -90f, 0.9f);
        l.Deco("Lamp", -9.6f, 35f, 90f, 0.9f);
        l.Deco("Bench", 13.2f, -18f, -90f, 0.7f);
        l.Deco("Bin", 13.2f, -2f, 0f, 0.7f);
    }

    private static void FinishGate(Layout l)
    {
        var s = l.Style;
        var m = l.Mesh;
        Ground(l);
        BackTrees(l, 1f);
        BackTrees(l, -1f);
        // Keeps the dashes off the finish line: half its depth is 1.3125, and StraightRoad adds 2,
        // so the dash at z = 0 is left out while those at 6 and -6 stay.
        StraightRoad(l, -36f, HalfBlock, (0f, FinishLineDepth / 2f));
        Sidewalks(l, -30f, HalfBlock);
        m.Cylinder(new Vector3(0, 0, -36f), 12f, AsphaltTop, 20, s.Asphalt);
        m.Cylinder(new Vector3(0, 0, -36f), 4f, 0.3f, 12, s.Grass);
        // The chequered gate: two striped posts and a banner across the road, a chequered line below.
        foreach (var x in new[] { -9.5f, 9.5f })
        {
            // Seven blocks of height 1 stacked from the pavement at 0.2 up to 7.2, alternating in
            // colour, with the ball above them.
            for (var i = 0; i < 7; i++)
            {
                m.Box(new Vector3(x, SidewalkHeight + 0.5f + i, 0), new Vector3(0.9f, 1f, 0.9f), i % 2 == 0 ? Color.White : Color.Hex("#E53950"));
            }

            m.Sphere(new Vector3(x, SidewalkHeight + 7.4f, 0), 0.6f, 8, Color.Hex("#FFC928"));
        }

        // Twenty squares of 0.95 make 19, the distance between the two posts, so changing the
        // posts' x means changing this too.
        Chequer(m, new Vector3(0, 6.2f, 0), 20, 3, 0.95f, alongZ: false);
        // The finish line: one chequered band from kerb to kerb, laid over the lane lines.
        Chequer(m, new Vector3(0, FinishLineTop - 0.01f, 0), FinishLineColumns, FinishLineRows, 2f * RoadHalfWidth / FinishLineColumns, alongZ: false, flat: true);
        l.Plot(BuildingType.Tall, 27f, -33f, -90f);
        l.Plot(BuildingType.Medium, 27f, 0f, -90f, content: false);
        l.Plot(BuildingType.Low, 27f, 33f, -90f);
        l.Plot(BuildingType.Special, -30f, -30f, 90f);
        l.Plot(BuildingType.Medium, -27f, 30f, 90f);
        l.Deco("Flag", 12f, -4f, 0f, 0.9f);
        l.Deco("Flag", -12f, -4f, 0f, 0.9f);
        l.Deco("Flag", 12f, 4f, 0f, 0.9f);
        l.Deco("Flag", -12f, 4f, 0f, 0.9f);
        l.Deco("Lamp", 9.6f, 25f, -90f, 0.9f);
        l.Deco("Tree", -9.6f, 40f, 0f, 0.8f);
    }

    /// <summary>The finish line's squares across the road and along it, its depth along the road and the height of its top.</summary>
    public const int FinishLineColumns = 16;
    public const int FinishLineRows = 3;
    /// <summary>
    /// Squares are 14 / 16 = 0.875 wide, so three rows give a depth of 2.625. The 2f makes the
    /// whole expression floating point; with integers the division would lose the fraction.
    /// </summary>
    public const float FinishLineDepth = FinishLineRows * 2f * RoadHalfWidth / FinishLineColumns;
    /// <summary>
    /// Comes to 0.055, above the lane lines' 0.04, so the chequers cover them. The squares are 0.02
    /// thick and centred 0.01 below this value, which puts their tops on it.
    /// </summary>
    public const float FinishLineTop = AsphaltTop + 0.035f;

    private static void Stop(Layout l)
    {
        var s = l.Style;
        var m = l.Mesh;
        Ground(l);
        BackTrees(l, 1f);
        BackTrees(l, -1f);
        StraightRoad(l, -HalfBlock, HalfBlock);
        // A lay-by on the right, marked in the accent colour, and the shelter; its roof and the stop's sign come
        // with the point object.
        m.Box(new Vector3(9.25f, AsphaltTop / 2, 0), new Vector3(4.5f, AsphaltTop, 28f), s.Asphalt);
        // The lay-by takes x from 7 to 11.5 between z = -14 and 14, so there the pavement is set
        // back to start at 11.5; outside that range it keeps its usual place.
        Sidewalk(m, s, sidewalkInner, sidewalkOuter, -HalfBlock, -14f);
        Sidewalk(m, s, sidewalkInner, sidewalkOuter, 14f, HalfBlock);
        Sidewalk(m, s, 11.5f, 15.5f, -14f, 14f);
        Sidewalk(m, s, -sidewalkOuter, -sidewalkInner, -HalfBlock, HalfBlock);
        for (var z = -12f; z <= 12f; z += 2f)
        {
            // Turns neighbouring strokes opposite ways to make a zigzag. Testing the remainder
            // against 0 also works for negative z, where an odd number gives -1: z = -10 gives -5,
            // remainder -1, and so -30 degrees.
            m.Push(new Vector3(11f, AsphaltTop + 0.01f, z), Yaw((int)(z / 2f) % 2 == 0 ? 30f : -30f));
            m.Box(Vector3.Zero, new Vector3(0.2f, 0.02f, 2.2f), s.Palette.Accent);
            m.Pop();
        }

        var shelter = new MeshBuilder();
        Shelter(shelter, s.Palette, StopShelterAt, StopShelterYaw, roof: null);
        // The shelter's corners already include StopShelterAt, so the part itself stays at zero;
        // giving it a position as well would move the shelter twice.
        l.Parts.Add((StopShelterName, shelter, Vector3.Zero));
        l.Plot(BuildingType.Medium, 31f, -33f, -90f);
        l.Plot(BuildingType.Low, 31f, 33f, -90f);
        l.Plot(BuildingType.Low, -27f, -33f, 90f);
        l.Plot(BuildingType.Medium, -27f, 0f, 90f);
        l.Plot(BuildingType.Tall, -27f, 33f, 90f);
        l.Deco("Tree", 13.5f, -30f, 0f, 0.8f);
        l.Deco("Tree", 13.5f, 30f, 0f, 0.8f);
        l.Deco("Lamp", -9.6f, -15f, 90f, 0.9f);
        l.Deco("Lamp", -9.6f, 25f, 90f, 0.9f);
        l.Deco("Hydrant", 9.5f, 20f, 0f, 0.6f);
        l.Deco("Bin", -9.5f, 5f, 0f, 0.6f);
    }

    // ----- pieces -----

    private static void Ground(Layout l) => l.Mesh.Plane(Vector3.Zero, new Vector2(BlockSize, BlockSize), l.Style.Grass);

    /// <summary>A straight stretch of road along Z with its centre dashes (none within a band kept clear) and edge lines.</summary>
    private static void StraightRoad(Layout l, float z0, float z1, (float Z, float Half)? clear = null)
    {
        var s = l.Style;
        // Expects z0 to be less than z1, since the length is their plain difference.
        l.Mesh.Box(new Vector3(0, AsphaltTop / 2, (z0 + z1) / 2), new Vector3(2f * RoadHalfWidth, AsphaltTop, z1 - z0), s.Asphalt);
        // Dashes lie on multiples of 6 in the block's frame, not at distances from z0, and stay
        // whole because 1.5, half a dash, is kept free at both ends. From -50 the first is at -48;
        // from 16 it is at 18.
        for (var z = MathF.Ceiling((z0 + 1.5f) / 6f) * 6f; z <= z1 - 1.5f; z += 6f)
        {
            // A dash is dropped when its centre is within the band's half width plus 2: its own
            // half length of 1.5 and a gap of 0.5.
            if (clear is { } band && MathF.Abs(z - band.Z) < band.Half + 2f)
            {
                continue;
            }

            l.Mesh.Box(new Vector3(0, AsphaltTop + 0.01f, z), new Vector3(0.3f, 0.02f, 3f), s.CentreLine);
        }

        foreach (var x in new[] { -RoadHalfWidth + 0.4f, RoadHalfWidth - 0.4f })
        {
            l.Mesh.Box(new Vector3(x, AsphaltTop + 0.01f, (z0 + z1) / 2), new Vector3(0.15f, 0.02f, z1 - z0), CityPalette.Shade(s.Marking, 0.92f));
        }
    }

    private static void CrossRoad(Layout l, float z, float halfWidth)
    {
        var s = l.Style;
        foreach (var side in new[] { -1f, 1f })
        {
            // The arms begin at the main road's edge, not at its centre, as StraightRoad has
            // already laid the asphalt between. On the -X side x1 is less than x0, hence the
            // absolute width below.
            var x0 = side * RoadHalfWidth;
            var x1 = side * HalfBlock;
            l.Mesh.Box(new Vector3((x0 + x1) / 2, AsphaltTop / 2, z), new Vector3(Math.Abs(x1 - x0), AsphaltTop, 2f * halfWidth), s.Asphalt);
            // Seven dashes per arm, at 10 to 46 from the centre, laid out for the positive side
            // and mirrored by side.
            for (var x = 10f; x <= 48f; x += 6f)
            {
                l.Mesh.Box(new Vector3(side * x, AsphaltTop + 0.01f, z), new Vector3(3f, 0.02f, 0.3f), s.CentreLine);
            }

            l.Mesh.Box(new Vector3(side * (RoadHalfWidth + 0.3f), AsphaltTop + 0.012f, z - (side * halfWidth / 2)), new Vector3(0.5f, 0.02f, halfWidth), s.Marking);
        }

        // The crossing's box in a darker shade.
        l.Mesh.Box(new Vector3(0, AsphaltTop / 2 + 0.002f, z), new Vector3(2f * RoadHalfWidth, AsphaltTop, 2f * halfWidth), CityPalette.Shade(s.Asphalt, 0.95f));
    }

    private static void CrossSidewalks(Layout l, float z, float halfWidth)
    {
        foreach (var sx in new[] { -1f, 1f })
        {
            foreach (var sz in new[] { -1f, 1f })
            {
                // Fills four strips along the cross road, from the main pavement's inner edge to
                // the block's edge. With negative signs the limits come in descending order, for
                // example -7 to -50, which Sidewalk accepts.
                Sidewalk(l.Mesh, l.Style, sx * sidewalkInner, sx * HalfBlock, z + (sz * halfWidth), z + (sz * (halfWidth + SidewalkWidth)));
            }
        }
    }

    private static void Sidewalks(Layout l, float z0, float z1, bool wide = false, bool leftSide = true, bool rightSide = true)
    {
        // Widening moves only the outer edge, from 11 to 14; the kerb at the road stays where it
        // is.
        var outer = wide ? sidewalkOuter + 3f : sidewalkOuter;
        if (rightSide)
        {
            Sidewalk(l.Mesh, l.Style, sidewalkInner, outer, z0, z1);
        }

        if (leftSide)
        {
            Sidewalk(l.Mesh, l.Style, -outer, -sidewalkInner, z0, z1);
        }
    }

    private static void Sidewalk(MeshBuilder m, RoadStyle s, float x0, float x1, float z0, float z1)
    {
        // Takes the limits in either order: the size uses absolute differences and the centre is
        // their mean, so callers can mirror a strip by changing signs.
        var size = new Vector3(Math.Abs(x1 - x0), SidewalkHeight, Math.Abs(z1 - z0));
        var kerb = s.Kerb;
        // The third of the six face colours is the paving and the others are the kerb, so
        // reordering this list would paint the paving on another face.
        m.Box(new Vector3((x0 + x1) / 2, SidewalkHeight / 2, (z0 + z1) / 2), size, [kerb, kerb, s.Sidewalk, kerb, kerb, kerb]);
    }

    /// <summary>Plots on both sides of a straight road, front to the road, from -Z to +Z.</summary>
    private static void StreetPlots(Layout l, BuildingType[] right, BuildingType[] left, float x = 27f)
    {
        // Three plots at -33, 0 and 33 fill a side; a fourth would be at 66, outside the block. A
        // yaw of -90 turns local +Z towards -X, so houses on the right face the road, and 90 does
        // the same on the left.
        for (var i = 0; i < right.Length; i++)
        {
            l.Plot(right[i], x, -33f + (i * 33f), -90f);
        }

        for (var i = 0; i < left.Length; i++)
        {
            l.Plot(left[i], -x, -33f + (i * 33f), 90f);
        }

        // Both rows of back trees are included, so a layout that uses StreetPlots does not call
        // BackTrees itself.
        BackTrees(l, 1f);
        BackTrees(l, -1f);
    }

    /// <summary>A loose row of trees along the back of a block's plots.</summary>
    private static void BackTrees(Layout l, float side)
    {
        for (var z = -45f; z <= 45f; z += 10f)
        {
            // The cast truncates towards zero, so z = -45 gives -4 and a Tree on the right, -35
            // gives -3 and a Pine, while -5 and 5 both give 0 and repeat the species; the added 1
            // swaps the two on the left. The remainder moves x by -2 to 2, so the row wanders
            // between 44.5 and 48.5, inside the block's edge.
            l.DecoOnGround(((int)(z / 10f) + (side > 0 ? 0 : 1)) % 2 == 0 ? "Tree" : "Pine", side * (46.5f + (z % 3f)), z, z * 11f, 0.5f);
        }
    }

    /// <summary>Lamps, benches, bins and hydrants along the pavements of a straight block.</summary>
    private static void StreetFurniture(Layout l, float[] benches, bool leftSide = true, bool rightSide = true)
    {
        // Lamps stand 25 apart on each side, with the left ones shifted by half of that so the two
        // rows alternate.
        for (var z = -37.5f; z <= 37.5f; z += 25f)
        {
            if (rightSide)
            {
                l.Deco("Lamp", 9.8f, z, -90f, 0.9f);
            }

            if (leftSide)
            {
                l.Deco("Lamp", -9.8f, z + 12.5f, 90f, 0.9f);
            }
        }

        // The positions are for the right side, and the left side uses their negatives: [-30, 20]
        // gives benches at -30 and 20 on the right, 30 and -20 on the left.
        foreach (var z in benches)
        {
            if (rightSide)
            {
                l.Deco("Bench", 10f, z, -90f, 0.5f);
            }

            if (leftSide)
            {
                l.Deco("Bench", -10f, -z, 90f, 0.5f);
            }
        }

        if (rightSide)
        {
            l.Deco("Hydrant", 8f, 5f, 0f, 0.5f);
            l.Deco("Bin", 8f, -15f, 0f, 0.5f);
        }

        if (leftSide)
        {
            l.Deco("Bin", -8f, 15f, 0f, 0.5f);
            l.Deco("Hydrant", -8f, -5f, 0f, 0.5f);
        }
    }

    /// <summary>A ring sector of a turn between two radii, raised to a height, in segments.</summary>
    private static void Arc(MeshBuilder m, bool left, float r0, float r1, float bottom, float height, Color side, Color top, int steps)
    {
        // Allocated once outside the loop and overwritten for each segment; stack memory taken
        // inside the loop would not be released until the method returns.
        Span<Vector2> quad = stackalloc Vector2[4];
        for (var i = 0; i < steps; i++)
        {
            // The cast avoids integer division, which would give 0 for every i below steps. With
            // 18 steps a segment covers 5 degrees, and its end angle is computed just as the next
            // one's start, so neighbours meet without a crack.
            var a0 = i / (float)steps * MathF.PI / 2f;
            var a1 = (i + 1) / (float)steps * MathF.PI / 2f;
            // The corners go out along the start angle and back along the end angle, which keeps
            // the quad from crossing itself. TurnPoint mirrors x for right turns, so Extrude
            // receives the corners the other way round there.
            quad[0] = TurnPoint(left, r0, a0);
            quad[1] = TurnPoint(left, r1, a0);
            quad[2] = TurnPoint(left, r1, a1);
            quad[3] = TurnPoint(left, r0, a1);
            m.Extrude(quad, bottom, height, side, top);
        }
    }

    private static Vector2[] ParkPath()
    {
        // An S-shaped footpath through the park, as a band of quads merged into one outline.
        var pts = new List<Vector2>();
        var back = new List<Vector2>();
        for (var i = 0; i <= 10; i++)
        {
            // Eleven steps cross the block from edge to edge while the sine swings the path's
            // middle between about -38 and -22. The two edges lie 1.3 to either side in x.
            var z = -50f + (i * 10f);
            var x = -30f + (8f * MathF.Sin(i * 0.6f));
            pts.Add(new Vector2(x - 1.3f, z));
            back.Add(new Vector2(x + 1.3f, z));
        }

        // One edge runs up and the other must come back down, so that the 22 points trace a closed
        // outline; without reversing, the outline would cross itself.
        back.Reverse();
        pts.AddRange(back);
        return [.. pts];
    }

    private static void Zebra(MeshBuilder m, RoadStyle s, float x, float z, bool alongX)
    {
        // Eleven stripes, 0.6 wide and 1.2 apart, reach 6.3 to either side of the centre, inside
        // the road's 7. They lie 0.002 higher than the lane lines, so the two do not share a plane
        // where they cross.
        for (var i = -5; i <= 5; i++)
        {
            var c = alongX ? new Vector3(x + (i * 1.2f), AsphaltTop + 0.012f, z) : new Vector3(x, AsphaltTop + 0.012f, z + (i * 1.2f));
            m.Box(c, alongX ? new Vector3(0.6f, 0.02f, 3f) : new Vector3(3f, 0.02f, 0.6f), s.Marking);
        }
    }

    /// <summary>
    /// A traffic light on its pole: the housing with visors in the block's mesh, the three lamps (red, amber,
    /// green from the top) in the block's lamp mesh, where the light's state lights one of them.
    /// </summary>
    private static void TrafficLight(Layout l, Vector3 at, float yaw)
    {
        var m = l.Mesh;
        m.Push(at, Yaw(yaw));
        var pole = Color.Hex("#3A3F47");
        var housing = Color.Hex("#2E3238");
        m.Cylinder(Vector3.Zero, 0.14f, 4.6f, 6, pole);
        m.Box(new Vector3(0, 4.2f, 0.25f), new Vector3(0.6f, 1.6f, 0.4f), housing);
        m.Box(new Vector3(0, 4.2f, 0.04f), new Vector3(0.8f, 1.8f, 0.06f), Color.Hex("#F2F2F2"));
        for (var i = 0; i < 3; i++)
        {
            // A visor over each lamp.
            m.Box(new Vector3(0, 4.92f - (i * 0.5f), 0.58f), new Vector3(0.44f, 0.05f, 0.26f), housing);
        }

        m.Pop();
        var starts = new int[3];
        var counts = new int[3];
        var lamps = l.Lamps;
        // The lamps go to another builder with its own stack of frames, so the light's place and
        // heading have to be pushed again here to keep lamps and housing together.
        lamps.Push(at, Yaw(yaw));
        for (var i = 0; i < 3; i++)
        {
            // The range is the vertex count before and after one lamp, so nothing else may be
            // added to this builder in between.
            starts[i] = lamps.VertexCount;
            // A frustum rises along Y; the quarter turn about X points it along +Z, out of the
            // housing, whose front face is at z = 0.45. The centres at 4.7, 4.2 and 3.7 each sit
            // 0.22 below their visor.
            lamps.Push(new Vector3(0, 4.7f - (i * 0.5f), 0.45f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f));
            lamps.Frustum(Vector3.Zero, 0.18f, 0.13f, 0.07f, 10, TrafficLights.LitColours[i], TrafficLights.LitColours[i]);
            lamps.Pop();
            counts[i] = lamps.VertexCount - starts[i];
        }

        lamps.Pop();
        // Lights turned along the block (facing +Z or -Z) serve the block's road, the others the cross road.
        var road = MathF.Abs(MathF.Cos(yaw * MathUtil.Deg2Rad)) > 0.5f ? 0 : 1;
        // The absolute cosine is 1 for yaw 0 and 180, giving road 0, and almost 0 for 90 and -90,
        // giving road 1. The threshold of 0.5 absorbs the rounding of the conversion to radians.
        l.Lights.Add((road, starts, counts));
    }

    private static void CrossingSign(MeshBuilder m, Vector3 at, float yaw)
    {
        m.Push(at, Yaw(yaw));
        m.Cylinder(Vector3.Zero, 0.1f, 3.6f, 6, Color.White);
        // The two boards are turned 40 degrees either way about Z to form a cross. Their frame is
        // nested in the sign's, so the inner Pop returns to the sign, not to the block.
        foreach (var a in new[] { 40f, -40f })
        {
            m.Push(new Vector3(0, 3.3f, 0.12f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a * MathUtil.Deg2Rad));
            m.Box(Vector3.Zero, new Vector3(1.8f, 0.3f, 0.06f), Color.Hex("#E53950"));
            m.Pop();
        }

        m.Box(new Vector3(0, 2.3f, 0.12f), new Vector3(0.5f, 0.5f, 0.1f), Color.Hex("#E53950"));
        m.Pop();
    }

    /// <summary>A barrier arm on a post, pointing across the road (to -X, or to +X when mirrored), raised by turning about Z.</summary>
    private static MeshBuilder Barrier(bool mirror = false)
    {
        var m = new MeshBuilder();
        // The post stands on the origin, so turning the part about Z swings the arm round the
        // post's foot. Six pieces of 1.1 reach from 0.05 to 6.65 on the side chosen by the sign.
        var d = mirror ? 1f : -1f;
        m.Box(new Vector3(0, 0.6f, 0), new Vector3(0.5f, 1.2f, 0.5f), Color.Hex("#3A3F47"));
        for (var i = 0; i < 6; i++)
        {
            m.Box(new Vector3(d * (0.6f + (i * 1.1f)), 1.1f, 0), new Vector3(1.1f, 0.22f, 0.18f), i % 2 == 0 ? Color.White : Color.Hex("#E53950"));
        }

        return m;
    }

    /// <summary>Where a stop's shelter stands in the stop's block, and its heading (its back to the lawn).</summary>
    internal static Vector3 StopShelterAt { get; } = new(14.4f, SidewalkHeight, 4f);
    /// <summary>
    /// Turns the shelter's local +Z, its open front, towards -X and so to the road.
    /// </summary>
    internal const float StopShelterYaw = -90f;

    /// <summary>
    /// A bus shelter in a location's colours, its back along local -Z: four posts, a glass back panel between
    /// rails, an advertising board at one end, a bench and, unless the roof comes with something else (a stop
    /// gives it its sign's colour), a roof with a fascia.
    /// </summary>
    private static void Shelter(MeshBuilder m, CityPalette p, Vector3 at, float yaw, Color? roof)
    {
        // All coordinates up to the matching Pop are the shelter's own, which lets the taxi rank
        // and the stop share it at different places. With no roof given, the posts simply end at
        // 2.5.
        m.Push(at, Yaw(yaw));
        var frame = CityPalette.Shade(p.Roofs[2], 1.25f);
        var glass = Mix(p.Glass, Color.White, 0.6f);
        var wood = Color.Hex("#B7794A");
        foreach (var x in new[] { -2.35f, 2.35f })
        {
            foreach (var z in new[] { -0.95f, 0.9f })
            {
                m.Box(new Vector3(x, 1.25f, z), new Vector3(0.12f, 2.5f, 0.12f), frame, BoxFaces.Sides);
            }
        }

        // The back: a pale glass pane between a low and a high rail.
        m.Box(new Vector3(0, 1.45f, -0.97f), new Vector3(4.6f, 1.9f, 0.05f), glass);
        m.Box(new Vector3(0, 0.45f, -0.95f), new Vector3(4.7f, 0.12f, 0.1f), frame);
        m.Box(new Vector3(0, 2.42f, -0.95f), new Vector3(4.7f, 0.1f, 0.1f), frame);
        // An advertising board closing one end, a poster in the location's accent on it.
        m.Box(new Vector3(2.35f, 1.4f, -0.05f), new Vector3(0.1f, 1.9f, 1.6f), p.Walls[1]);
        m.Box(new Vector3(2.35f, 1.45f, -0.05f), new Vector3(0.14f, 1.4f, 1.2f), p.Accent);
        // The bench along the back, on two legs.
        m.Box(new Vector3(0, 0.5f, -0.62f), new Vector3(3.2f, 0.1f, 0.45f), wood);
        m.Box(new Vector3(0, 0.85f, -0.86f), new Vector3(3.2f, 0.3f, 0.06f), wood);
        foreach (var x in new[] { -1.3f, 1.3f })
        {
            // The legs' ends meet the ground and the seat, so only their side faces are asked for.
            m.Box(new Vector3(x, 0.23f, -0.62f), new Vector3(0.08f, 0.45f, 0.4f), frame, BoxFaces.Sides);
        }

        if (roof is { } r)
        {
            ShelterRoof(m, p.Trim, r);
        }

        m.Pop();
    }

    /// <summary>A shelter's roof: a slab over the posts with a fascia in the trim colour along its front.</summary>
    private static void ShelterRoof(MeshBuilder m, Color trim, Color roof)
    {
        // Uses the shelter's frame, so it has to be called while that frame is pushed. The slab
        // starts at 2.52, just over the posts' 2.5, and the fascia lies along its front edge.
        m.Box(new Vector3(0, 2.6f, -0.02f), new Vector3(5.2f, 0.16f, 2.4f), roof);
        m.Box(new Vector3(0, 2.5f, 1.2f), new Vector3(5.2f, 0.14f, 0.08f), trim);
    }

    /// <summary>
    /// Blends all four channels, alpha included: t = 0 gives a and t = 1 gives b, and t is not
    /// clamped. Going from 0.5 to 1 with t = 0.6 gives 0.8.
    /// </summary>
    internal static Color Mix(Color a, Color b, float t) =>
        new(a.r + ((b.r - a.r) * t), a.g + ((b.g - a.g) * t), a.b + ((b.b - a.b) * t), a.a + ((b.a - a.a) * t));

    private static void Kiosk(MeshBuilder m, RoadStyle s, Vector3 at)
    {
        m.Box(at + new Vector3(0, 1.3f, 0), new Vector3(2.6f, 2.6f, 2.6f), s.Palette.Walls[1]);
        m.Push(at + new Vector3(0, 2.9f, 0), Quaternion.Identity);
        m.Frustum(Vector3.Zero, 2.2f, 0.3f, 1.2f, 6, s.Palette.Accent, s.Palette.Accent);
        m.Pop();
        for (var i = 0; i < 2; i++)
        {
            // The tables are placed from the kiosk, not from the block: with the kiosk at (-14, 8)
            // in x and z, they stand at x = -12.5 and z = 3 and -0.5.
            var t = at + new Vector3(1.5f, 0, -5f - (i * 3.5f));
            m.Cylinder(t, 0.08f, 0.9f, 5, Color.Hex("#3A3F47"));
            m.Cylinder(t + new Vector3(0, 0.9f, 0), 0.6f, 0.06f, 10, Color.White);
            m.Cylinder(t + new Vector3(0, 2.3f, 0), 0.05f, 0.01f, 4, s.Palette.Accent);
            m.Frustum(t + new Vector3(0, 2f, 0), 1.4f, 0.1f, 0.6f, 8, s.Palette.Accent, s.Palette.Accent);
        }
    }

    /// <summary>A chequered band of squares (black and white), across X or along Z, standing or lying flat.</summary>
    private static void Chequer(MeshBuilder m, Vector3 center, int columns, int rows, float size, bool alongZ, bool flat = false)
    {
        for (var c = 0; c < columns; c++)
        {
            for (var r = 0; r < rows; r++)
            {
                // Neighbouring squares differ by 1 in c + r, so colours alternate both ways,
                // starting with the dark one at c = 0, r = 0.
                var color = (c + r) % 2 == 0 ? Color.Hex("#1E2126") : Color.White;
                // Centres the band on the given point, for odd and even counts alike; dividing by
                // 2f keeps the half. Sixteen columns of 0.875 have centres from -6.5625 to 6.5625
                // and edges at -7 and 7.
                var u = (c - ((columns - 1) / 2f)) * size;
                var v = (r - ((rows - 1) / 2f)) * size;
                Vector3 pos;
                Vector3 box;
                if (flat)
                {
                    // When flat, the rows run along Z and alongZ has no effect.
                    pos = center + new Vector3(u, 0, v);
                    box = new Vector3(size, 0.02f, size);
                }
                else if (alongZ)
                {
                    pos = center + new Vector3(0, v, u);
                    box = new Vector3(0.1f, size, size);
                }
                else
                {
                    pos = center + new Vector3(u, v, 0);
                    box = new Vector3(size, size, 0.15f);
                }

                m.Box(pos, box, color);
            }
        }
    }

    // ----- decorations -----

    public static IReadOnlyList<string> DecorationNames { get; } = ["Tree", "Pine", "Lamp", "Bench", "Hydrant", "Bin", "Planter", "Flag", "Seating", "Bushes", "FlowerBed"];

    /// <summary>The shared mesh of a decoration in a location's colours.</summary>
    public static Mesh PropMesh(CityPalette palette, string prop)
    {
        // The first request for a location and prop builds the mesh and later ones get the same
        // object, so a change to a returned mesh would show on every copy of that prop.
        if (propMeshes.TryGetValue((palette.Name, prop), out var mesh))
        {
            return mesh;
        }

        var b = prop switch
        {
            "Tree" => CityBuildings.TreeRound(palette, palette.Name.Length),
            "Pine" => CityBuildings.TreeCone(palette, palette.Name.Length + 1),
            "Lamp" => CityBuildings.Lamp(palette),
            "Bench" => CityBuildings.Bench(palette),
            "Hydrant" => Hydrant(),
            "Bin" => Bin(palette),
            "Planter" => Planter(palette),
            "Flag" => Flag(palette),
            "Seating" => Seating(palette),
            "Bushes" => Bushes(palette),
            "FlowerBed" => CityBuildings.FlowerBed(palette),
            _ => throw new ArgumentException("no decoration '" + prop + "'", nameof(prop)),
        };
        mesh = b.ToMesh(palette.Name + "/" + prop);
        // Stored only once the mesh is built, so an unknown name throws above without leaving an
        // entry behind.
        propMeshes[(palette.Name, prop)] = mesh;
        return mesh;
    }

    private static MeshBuilder Hydrant()
    {
        var m = new MeshBuilder();
        var red = Color.Hex("#D9412F");
        m.Cylinder(Vector3.Zero, 0.22f, 0.7f, 8, red);
        m.Sphere(new Vector3(0, 0.72f, 0), 0.2f, 6, CityPalette.Shade(red, 0.85f));
        m.Box(new Vector3(0, 0.45f, 0), new Vector3(0.65f, 0.14f, 0.14f), CityPalette.Shade(red, 0.8f));
        return m;
    }

    private static MeshBuilder Bin(CityPalette p)
    {
        var m = new MeshBuilder();
        m.Cylinder(Vector3.Zero, 0.3f, 0.9f, 8, CityPalette.Shade(p.Roofs[2], 1.1f));
        m.Cylinder(new Vector3(0, 0.9f, 0), 0.34f, 0.08f, 8, Color.Hex("#3A3F47"));
        return m;
    }

    private static MeshBuilder Planter(CityPalette p)
    {
        var m = new MeshBuilder();
        m.Box(new Vector3(0, 0.35f, 0), new Vector3(1.4f, 0.7f, 1.4f), CityPalette.Shade(p.Trim, 0.8f));
        // The bush is centred at 1.1 with a radius of 0.75, so its underside sinks into the box,
        // whose top is at 0.7.
        m.Sphere(new Vector3(0, 1.1f, 0), 0.75f, 7, p.Foliage[0]);
        m.Sphere(new Vector3(0.3f, 1.5f, 0.2f), 0.3f, 5, p.Accent);
        return m;
    }

    /// <summary>A seat on a lawn: two benches side by side on a paved pad, a bin between them and pots at the ends.</summary>
    private static MeshBuilder Seating(CityPalette p)
    {
        // Benches, bin and pots are merged into one mesh, so the whole seat is a single
        // decoration, kept or dropped together by one chance.
        var m = new MeshBuilder();
        // The pad stands a little proud of the lawns it is set on, so the two never fight.
        m.Box(new Vector3(0, 0.05f, -0.3f), new Vector3(6.6f, 0.1f, 2.6f), CityPalette.Shade(p.Trim, 0.86f));
        foreach (var x in new[] { -1.55f, 1.55f })
        {
            // The bench is built around its own origin and copied in with a shift; 0.1 is the
            // pad's top, so a thicker pad needs the same change here and for the bin.
            m.Append(CityBuildings.Bench(p).ToMesh(), Matrix4x4.CreateTranslation(x, 0.1f, -0.7f));
        }

        m.Append(Bin(p).ToMesh(), Matrix4x4.CreateTranslation(0, 0.1f, -1f));
        foreach (var x in new[] { -3f, 3f })
        {
            m.Box(new Vector3(x, 0.3f, -1.2f), new Vector3(0.5f, 0.5f, 0.5f), CityPalette.Shade(p.Roofs[0], 0.95f));
            m.Sphere(new Vector3(x, 0.75f, -1.2f), 0.35f, 6, p.Foliage[2]);
            m.Sphere(new Vector3(x + 0.1f, 0.95f, -1.1f), 0.14f, 4, p.Accent);
        }

        return m;
    }

    /// <summary>A clump of three bushes of the location's greens.</summary>
    private static MeshBuilder Bushes(CityPalette p)
    {
        var m = new MeshBuilder();
        // The centres are lower than the radii, 0.55 against 0.95 for the largest, so all three
        // spheres reach below the ground and look rooted in it.
        m.Sphere(new Vector3(0, 0.55f, 0), 0.95f, 7, p.Foliage[1]);
        m.Sphere(new Vector3(1.1f, 0.45f, 0.3f), 0.7f, 6, p.Foliage[0]);
        m.Sphere(new Vector3(-0.8f, 0.4f, 0.6f), 0.6f, 6, p.Foliage[2]);
        return m;
    }

    private static MeshBuilder Flag(CityPalette p)
    {
        var m = new MeshBuilder();
        m.Cylinder(Vector3.Zero, 0.07f, 6f, 6, Color.White);
        // The cloth starts at the pole and extends to x = 1.8. The accent part covers heights 4.7
        // to 5.9 and the white strip 4.3 to 4.7, so they meet without overlapping.
        m.Box(new Vector3(0.9f, 5.3f, 0), new Vector3(1.8f, 1.2f, 0.05f), p.Accent);
        m.Box(new Vector3(0.9f, 4.5f, 0), new Vector3(1.8f, 0.4f, 0.05f), Color.White);
        return m;
    }
}
