/*
 * Checks meshes, camera maths, culling and batching by their numbers, and steps time-driven
 * components such as particles, trails and level of detail without drawing a picture. The
 * component tests set up scene objects, advance them with Frames and then read their state; the
 * expected counts fit a step of 0.02 s a frame. The culling tests look from the origin along +Z
 * with a 60 degree, 16:9 view, which at depth z reaches about 1.03 z to either side and 0.58 z up
 * and down. Vector3Comparer supplies the tolerance where positions have been through a transform.
 */
using System.Numerics;
using Quillmoor.Engine.Rendering;

namespace Quillmoor.Engine.Tests;

/// <summary>The renderer's CPU side, headless: mesh building, camera maths, culling, merging, particles, trails.</summary>
public sealed class RenderingTests : EngineTestBase
{
    /// <summary>
    /// Each row holds a name, a build step and the expected number of triangles. The cylinder with
    /// 8 sides has 16 on its side and 8 on each cap, 32 in all. The cone's top radius is zero, so 6
    /// side triangles and 6 in the base remain. The L has 6 corners: 4 triangles on each end and 12
    /// around the edge make 20.
    /// </summary>
    public static TheoryData<string, Func<MeshBuilder, MeshBuilder>, int> ClosedShapes => new()
    {
        { "box", b => b.Box(Vector3.Zero, new Vector3(2, 3, 4), Color.White), 12 },
        { "wedge", b => b.Wedge(Vector3.Zero, new Vector3(2, 1, 3), Color.White), 8 },
        { "cylinder", b => b.Cylinder(new Vector3(0, -1, 0), 1f, 2f, 8, Color.White), 32 },
        { "cone", b => b.Frustum(new Vector3(0, -1, 0), 1f, 0f, 2f, 6, Color.White, Color.White), 12 },
        { "sphere", b => b.Sphere(Vector3.Zero, 1f, 8, Color.White), 48 },
        { "capsule", b => b.Capsule(new Vector3(0, -1.5f, 0), 0.5f, 3f, 8, Color.White), 64 },
        { "L extrusion", b => b.Extrude([new(0, 0), new(0, 2), new(1, 2), new(1, 1), new(2, 1), new(2, 0)], -0.5f, 1f, Color.White, Color.White), 20 },
    };

    /// <summary>Every face of a closed shape faces outwards, and the surface encloses volume (no holes, no flipped faces).</summary>
    [Theory]
    [MemberData(nameof(ClosedShapes))]
    public void ClosedShapesFaceOutwardsAndEncloseTheirVolume(string name, Func<MeshBuilder, MeshBuilder> build, int triangles)
    {
        var mesh = build(new MeshBuilder()).ToMesh(name);
        Assert.Equal(triangles, mesh.TriangleCount);
        var centre = mesh.BoundsCenter;
        var volume = 0f;
        // Three vertices in a row make one triangle; corners are not shared, so each triangle
        // carries its own flat normal.
        for (var i = 0; i < mesh.VertexCount; i += 3)
        {
            var a = mesh.Positions[i] - centre;
            var b = mesh.Positions[i + 1] - centre;
            var c = mesh.Positions[i + 2] - centre;
            var n = mesh.Normals[i];
            Assert.Equal(1f, n.Length(), 3);
            // Compared without a tolerance: the stored normal must equal the normalised cross
            // product of the edges, which also fixes the winding order.
            Assert.Equal(Vector3.Normalize(Vector3.Cross(b - a, c - a)), n);
            // Adds the signed volume of the tetrahedron between the centre and this triangle; a
            // triangle wound the wrong way subtracts its share.
            volume += Vector3.Dot(a, Vector3.Cross(b, c)) / 6f;
        }

        // Signed volume by the divergence theorem: positive only if all faces wind the same, outward, way.
        var expected = name switch
        {
            "box" => 24f,
            "wedge" => 3f,
            "L extrusion" => 3f,
            _ => -1f,
        };
        Assert.True(volume > 0f, name + " encloses a positive volume: " + volume);
        // -1 marks the round shapes, whose volume depends on how finely they are cut, so just its
        // sign is checked. The others are exact: 2 * 3 * 4 = 24 for the box, half of 2 * 1 * 3 = 3
        // for the wedge, an area of 3 times a depth of 1 for the L.
        if (expected > 0)
        {
            Assert.Equal(expected, volume, 3);
        }
    }

    [Fact]
    public void PerFaceColoursTransformsAndMergingKeepTheirPlace()
    {
        // Indexed by BoxFace, so the order of these colours is tied to the numbering of that enum.
        Color[] faces = [Color.Red, Color.Green, Color.Blue, Color.Yellow, Color.White, Color.Black];
        var box = new MeshBuilder().Box(Vector3.Zero, Vector3.One, faces).ToMesh();
        for (var i = 0; i < box.VertexCount; i += 3)
        {
            var n = box.Normals[i];
            // Finds the face from the normal's one large component, independently of the order in
            // which the builder lays down the faces.
            var face = n.X > 0.5f ? BoxFace.Right : n.X < -0.5f ? BoxFace.Left : n.Y > 0.5f ? BoxFace.Top : n.Y < -0.5f ? BoxFace.Bottom : n.Z > 0.5f ? BoxFace.Front : BoxFace.Back;
            Assert.Equal(faces[(int)face], box.Colors[i]);
        }

        var placed = new MeshBuilder().Push(new Vector3(10, 0, 0), MathUtil.Euler(0, 90, 0)).Box(Vector3.Zero, new Vector3(1, 1, 4), Color.White).Pop().ToMesh();
        // The quarter turn about Y lays the 4 unit side along X, so the box spans 10 - 2 to 10 +
        // 2. Turning after moving would have put it elsewhere.
        Assert.Equal(new Vector3(8, -0.5f, -0.5f), placed.BoundsMin, new Vector3Comparer(1e-4f));
        Assert.Equal(new Vector3(12, 0.5f, 0.5f), placed.BoundsMax, new Vector3Comparer(1e-4f));

        // Scaling by -1 on one axis reverses the winding, so Merge has to turn the triangles of
        // that copy round.
        var mirrored = MeshBuilder.Merge([(box, Matrix4x4.CreateScale(-1, 1, 1)), (box, Matrix4x4.CreateTranslation(0, 5, 0))]);
        Assert.Equal(2 * box.TriangleCount, mirrored.TriangleCount);
        // Goes through the first half of the merged vertices, the mirrored copy. That copy is
        // centred on the origin, so an outward normal has a positive dot product with its own
        // corners.
        for (var i = 0; i < box.VertexCount; i += 3)
        {
            // A mirrored copy still winds so that its normals point out.
            var a = mirrored.Positions[i];
            var n = Vector3.Normalize(Vector3.Cross(mirrored.Positions[i + 1] - a, mirrored.Positions[i + 2] - a));
            Assert.Equal(mirrored.Normals[i], n, new Vector3Comparer(1e-4f));
            Assert.True(Vector3.Dot(n, a) > 0f);
        }
    }

    [Fact]
    public void CameraSeesPlusXOnTheRightAndRaysGoBackThroughTheirPixel()
    {
        var o = new SceneObject("Camera");
        o.Transform.Position = new Vector3(0, 2, -10);
        var camera = o.AddComponent<Camera>();
        var centre = camera.WorldToScreenPoint(new Vector3(0, 2, 0));
        var right = camera.WorldToScreenPoint(new Vector3(3, 2, 0));
        var up = camera.WorldToScreenPoint(new Vector3(0, 4, 0));
        var (w, h) = camera.PixelSize;
        Assert.Equal(w / 2f, centre.X, 2);
        Assert.Equal(h / 2f, centre.Y, 2);
        // Z of a screen point is the distance in front of the camera, here from z = -10 to 0, and
        // not a depth between 0 and 1.
        Assert.Equal(10f, centre.Z, 3);
        Assert.True(right.X > w / 2f);
        Assert.True(up.Y < h / 2f, "up is towards the top of the window");

        var world = new Vector3(3, -1, 7);
        var pixel = camera.WorldToScreenPoint(world);
        var (origin, direction) = camera.ScreenPointToRay(new Vector2(pixel.X, pixel.Y));
        // The point of the ray nearest to world. Projecting by the dot product works because the
        // direction has length 1.
        var closest = origin + (direction * Vector3.Dot(world - origin, direction));
        Assert.True(Vector3.Distance(closest, world) < 1e-3f);

        camera.orthographic = true;
        camera.orthographicSize = 5f;
        // The orthographic size is half the view's height: the camera at y = 2 sees up to y = 7,
        // which is row 0 at any distance.
        Assert.Equal(0f, camera.WorldToScreenPoint(new Vector3(0, 7, 30)).Y, 2);
    }

    [Theory]
    [InlineData(0f, 0f, 20f, 1f, true)]
    [InlineData(0f, 0f, -5f, 1f, false)]
    [InlineData(0f, 0f, -5f, 6f, true)]
    [InlineData(40f, 0f, 20f, 1f, false)]
    [InlineData(0f, 0f, 2000f, 1f, false)]
    [InlineData(0f, 0f, 0.1f, 0.1f, false)]
    public void FrustumKeepsWhatMayBeSeen(float x, float y, float z, float radius, bool visible)
    {
        var projection = RenderMath.Perspective(60f, 16f / 9f, 0.3f, 1000f);
        var frustum = new Frustum(RenderMath.View(Vector3.Zero, Quaternion.Identity) * projection);
        // At z = 20 the view reaches 20.5 to the side, so a sphere at x = 40 is out. Behind the
        // camera at z = -5, radius 6 reaches z = 1 and passes the near plane at 0.3, while radius
        // 1 does not. The sphere at z = 0.1 ends at 0.2, short of that plane.
        Assert.Equal(visible, frustum.Intersects(new Vector3(x, y, z), radius));
    }

    [Theory]
    // A caster beside the view throws its shadow into it only when the light travels towards the view.
    [InlineData(30f, 0f, 20f, -1f, 0f, true)]
    [InlineData(30f, 0f, 20f, 1f, 0f, false)]
    [InlineData(0f, 50f, 20f, 0f, -1f, true)]
    [InlineData(0f, -50f, 20f, 0f, -1f, false)]
    [InlineData(0f, 0f, 20f, 1f, 0f, true)]
    public void SweptSphereMeetsTheViewOnlyAlongTheLight(float x, float y, float z, float dx, float dy, bool meets)
    {
        var projection = RenderMath.Perspective(60f, 16f / 9f, 0.3f, 80f);
        var frustum = new Frustum(RenderMath.View(Vector3.Zero, Quaternion.Identity) * projection);
        // The sphere at x = 30 lies outside the 20.5 reached at z = 20, and the sign of dx decides
        // whether it sweeps in or away. In the last row it starts inside, so the direction does
        // not matter. The direction is passed as a unit vector.
        Assert.Equal(meets, frustum.IntersectsSwept(new Vector3(x, y, z), 1f, Vector3.Normalize(new Vector3(dx, dy, 0.2f))));
    }

    [Theory]
    // Long flat boxes whose spheres reach into the view while they lie beside it or behind the camera, and boxes in and across it.
    [InlineData(30f, -1f, 1f, 200f, 1f, 2f, false)]
    [InlineData(-100f, -1f, -12f, 100f, 1f, -10f, false)]
    [InlineData(-1f, -1f, 10f, 1f, 1f, 12f, true)]
    [InlineData(-100f, -1f, 50f, 100f, 1f, 52f, true)]
    public void BoxCullingKeepsOnlyBoxesThatMayBeSeen(float x0, float y0, float z0, float x1, float y1, float z1, bool visible)
    {
        var projection = RenderMath.Perspective(60f, 16f / 9f, 0.3f, 1000f);
        var frustum = new Frustum(RenderMath.View(Vector3.Zero, Quaternion.Identity) * projection);
        // The first box begins at x = 30 while the view at z = 2 reaches 2.05, although a sphere
        // around the box would take in the camera. The last box has both ends outside the view and
        // still crosses it, so testing corners for being inside would wrongly drop it.
        Assert.Equal(visible, frustum.Intersects(new Vector3(x0, y0, z0), new Vector3(x1, y1, z1)));
    }

    [Fact]
    public void CullingBeyondFogShortensTheDrawDistance()
    {
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        RenderSettings.Fog = true;
        RenderSettings.FogEnd = 300f;
        // The fog's end replaces the far distance of 1000 while fog is on and cullBeyondFog is
        // set; switching off either one brings 1000 back.
        Assert.Equal(300f, camera.DrawDistance);
        camera.cullBeyondFog = false;
        Assert.Equal(1000f, camera.DrawDistance);
        camera.cullBeyondFog = true;
        RenderSettings.Fog = false;
        Assert.Equal(1000f, camera.DrawDistance);
    }

    [Fact]
    public void StaticBatchingMergesPerMaterialAndKeepsTheWorldPlace()
    {
        var root = new SceneObject("Block");
        root.Transform.Position = new Vector3(100, 0, 0);
        var glass = new Material("glass") { transparent = true };
        var cube = new MeshBuilder().Box(Vector3.Zero, Vector3.One, Color.White).ToMesh();
        var originals = new List<MeshRenderer>();
        for (var i = 0; i < 5; i++)
        {
            var o = new SceneObject("Part", root.Transform);
            o.Transform.LocalPosition = new Vector3(i * 3, 0, 0);
            var r = o.AddComponent<MeshRenderer>();
            r.mesh = cube;
            // Three parts with no material and two with glass make two groups.
            r.material = i < 3 ? null : glass;
            originals.Add(r);
        }

        var lone = new SceneObject("Lone", root.Transform).AddComponent<MeshRenderer>();
        lone.mesh = cube;
        // It has no material either, but its shadow setting differs from that of the three plain
        // parts and keeps it out of their group.
        lone.castShadows = false;

        var made = StaticBatching.Combine(root);
        Assert.Equal(2, made.Count);
        // The originals are switched off and not destroyed; left on, they would be drawn a second
        // time over the merged mesh.
        Assert.All(originals, r => Assert.False(r.Enabled));
        Assert.True(lone.Enabled, "a renderer alone in its group stays as it is");
        var plain = made.Single(r => r.material is null);
        Assert.Equal(3 * cube.TriangleCount, plain.mesh!.TriangleCount);
        var (centre, radius) = plain.WorldBounds;
        // The plain parts stand at x = 100, 103 and 106 and span 99.5 to 106.5, hence the centre
        // of 103 and a radius of at least 3.5.
        Assert.Equal(new Vector3(103, 0, 0), centre, new Vector3Comparer(1e-4f));
        Assert.True(radius >= 3.5f);

        // The merged mesh must follow its root: with the root at (0, 0, 50) the centre moves to
        // (3, 0, 50).
        root.Transform.Position = new Vector3(0, 0, 50);
        Assert.Equal(new Vector3(3, 0, 50), plain.WorldBounds.Center, new Vector3Comparer(1e-4f));
    }

    /// <summary>
    /// A copy of a level-of-detail template switches its own two renderers by the main camera's distance, and
    /// only once the camera is past the line by the hysteresis either way.
    /// </summary>
    [Fact]
    public void LodGroupShowsOneLookByTheCameraDistanceWithHysteresis()
    {
        var template = SceneObject.CreateTemplate("House");
        var cube = new MeshBuilder().Box(Vector3.Zero, Vector3.One, Color.White).ToMesh();
        var near = template.AddComponent<MeshRenderer>();
        near.mesh = cube;
        var far = new SceneObject("Far", template.Transform).AddComponent<MeshRenderer>();
        far.mesh = cube;
        var lod = template.AddComponent<LodGroup>();
        (lod.near, lod.far, lod.distance, lod.hysteresis) = (near, far, 100f, 10f);

        var eye = new SceneObject("Eye") { Tag = Camera.MainCameraTag };
        eye.AddComponent<Camera>();
        var house = SceneObject.Instantiate(template, new Vector3(0, 0, 500), Quaternion.Identity)!;
        var copy = house.GetComponent<LodGroup>()!;
        // The copy's references must lead to its own renderers. If they still led to the
        // template's, the copy would switch the wrong object.
        Assert.NotSame(near, copy.near);
        Assert.Same(house.Transform.Find("Far")!.SceneObject.GetComponent<MeshRenderer>(), copy.far);

        // (camera z, far look showing): out past the line, back inside the band, through to near, out inside the band.
        (float Z, bool Far)[] path = [(0f, true), (395f, true), (405f, true), (415f, false), (395f, false), (385f, true)];
        // The house stands at z = 500 and the line at 100, give or take 10. z = 405 is 95 away and
        // stays far, 415 is 85 away and turns near, 395 is 105 away and stays near, 385 is 115
        // away and turns far.
        foreach (var (z, showingFar) in path)
        {
            eye.Transform.Position = new Vector3(0, 0, z);
            // Runs a full stride of frames, so that the group gets its turn to measure the
            // distance before its state is read.
            Frames(LodGroup.Stride);
            Assert.Equal(showingFar, copy.ShowingFar);
            Assert.Equal(!showingFar, copy.near!.Enabled);
            Assert.Equal(showingFar, copy.far!.Enabled);
        }
    }

    [Fact]
    public void ParticlesEmitAtTheirRateAndInBurstsThenDie()
    {
        var o = new SceneObject("Sparks");
        var p = o.AddComponent<ParticleSystem>();
        p.rateOverTime = 50f;
        p.lifetimeMin = p.lifetimeMax = 0.5f;
        p.bursts.Add(new ParticleBurst { time = 0.1f, count = 30 });
        p.duration = 10f;
        // Four frames are 0.08 s, so 50 a second gives 4 particles. The burst of 30 at 0.1 s falls
        // within the next two.
        Frames(4);
        Assert.InRange(p.ParticleCount, 3, 5);
        Frames(2);
        Assert.InRange(p.ParticleCount, 34, 36);
        Frames(50);
        // By now the burst has died, and the steady count is rate times lifetime: 50 * 0.5 = 25.
        Assert.InRange(p.ParticleCount, 24, 26);
        p.Stop();
        // Stop ends the emission and leaves living particles to finish; 30 frames are 0.6 s,
        // longer than their 0.5 s.
        Frames(30);
        Assert.Equal(0, p.ParticleCount);
        Assert.False(p.IsAlive);

        p.maxParticles = 7;
        // Emit works on a stopped system too, but is cut to the room under maxParticles.
        p.Emit(20);
        Assert.Equal(7, p.ParticleCount);
    }

    [Fact]
    public void ParticlesFallChangeSizeAndColourOverTheirLife()
    {
        var o = new SceneObject("Drop");
        // Particles leave along the object's +Z; a pitch of -90 turns that straight up.
        o.Transform.Rotation = MathUtil.Euler(-90f, 0f, 0f);
        var p = o.AddComponent<ParticleSystem>();
        // Keeps the system from emitting by itself, so that particle 0 is the one sent by Emit.
        p.playOnAwake = false;
        p.coneAngle = 0f;
        p.speedMin = p.speedMax = 5f;
        p.gravityModifier = 1f;
        p.lifetimeMin = p.lifetimeMax = 2f;
        p.startSize = 1f;
        p.endSize = 0f;
        p.startColor = Color.White;
        p.endColor = new Color(1f, 0f, 0f, 0f);
        Frames(1);
        p.Emit(1);
        // 0.5 s is a quarter of the 2 s life, so size and green, both going from 1 to 0, should
        // stand at 0.75.
        Frames(25);
        var (position, size, color) = p.GetParticle(0);
        Assert.True(position.Y > 1f, "it was thrown up: " + position);
        Assert.InRange(size, 0.7f, 0.8f);
        Assert.InRange(color.g, 0.7f, 0.8f);
        // 1.5 s in total, still within the particle's life, so index 0 is valid and means the same
        // particle.
        Frames(50);
        Assert.True(p.GetParticle(0).Position.Y < position.Y, "gravity brings it down");
    }

    [Fact]
    public void TrailsFollowWhileEmittingFadeAwayAndRestartAfterAGap()
    {
        var o = new SceneObject("Wheel");
        var trail = o.AddComponent<TrailRenderer>();
        trail.time = 0.5f;
        trail.minVertexDistance = 0.5f;
        for (var i = 0; i < 10; i++)
        {
            // Steps of 0.3 pass the least spacing of 0.5 at every second frame: points at 0, 0.6,
            // 1.2, 1.8 and 2.4 make five, and the range leaves room for the moving end.
            o.Transform.Position = new Vector3(0, 0, i * 0.3f);
            Frames(1);
        }

        Assert.InRange(trail.PointCount, 5, 7);
        Assert.True(trail.GetPoint(trail.PointCount - 1).Z > 2f);
        trail.emitting = false;
        // Jumps while not emitting, then waits 0.6 s, longer than the trail's 0.5 s, for the old
        // points to fade.
        o.Transform.Position = new Vector3(0, 0, 10);
        Frames(30);
        Assert.Equal(0, trail.PointCount);
        trail.emitting = true;
        Frames(1);
        // A single point at the new place shows that no strip is drawn across the gap.
        Assert.Equal(1, trail.PointCount);
        Assert.Equal(10f, trail.GetPoint(0).Z);
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;

        /// <summary>
        /// Vectors within the tolerance count as equal and must share a hash code; a constant is
        /// the simple way to keep that rule.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }

    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(90f, 0f, true)]
    [InlineData(-30f, 15f, true)]
    [InlineData(45f, 100f, false)]
    [InlineData(0f, 180f, false)]
    public void AContactShadowLiesLevelUnderItsObjectAndHidesWhenItTipsOver(float yaw, float roll, bool shown)
    {
        var car = new SceneObject("Car");
        var shadow = car.AddComponent<ContactShadow>();
        shadow.size = new Vector2(2f, 4f);
        // X is the offset to the right and Y the offset ahead, so the patch's middle lies one unit
        // in front of the object.
        shadow.center = new Vector2(0f, 1f);
        car.Transform.Position = new Vector3(5, 2, -3);
        car.Transform.Rotation = MathUtil.Euler(0f, yaw, roll);
        // The patch is placed by a frame; its position and visibility cannot be checked before one
        // has run.
        Frames(1);
        var patch = car.Transform.Find(ContactShadow.ChildName)!;
        var renderer = patch.SceneObject.GetComponent<MeshRenderer>()!;
        Assert.Equal(shown, renderer.Enabled);
        Assert.False(renderer.castShadows);
        if (shown)
        {
            // Checked with a roll of 15 degrees as well: the patch takes the heading from its
            // object but not the tilt.
            var up = Vector3.Transform(Vector3.UnitY, patch.Rotation);
            Assert.True(up.Y > 0.999f, "the patch lies level: " + up);
            // Its middle sits a metre ahead of the origin along the heading, just above it.
            var ahead = Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(0f, yaw, 0f));
            var expected = new Vector3(5, 2 + shadow.lift, -3) + ahead;
            Assert.True(Vector3.Distance(expected, patch.Position) < 0.05f, patch.Position + " vs " + expected);
            var (min, max) = renderer.WorldBox;
            Assert.InRange(max.Y - min.Y, 0f, 0.01f);
        }
    }

    [Fact]
    public void CopiesOfAnObjectWithAContactShadowHaveOneEach()
    {
        var template = SceneObject.CreateTemplate("Walker");
        template.AddComponent<ContactShadow>();
        var a = SceneObject.Instantiate(template);
        // Made from a and not from the template. If a already has its patch as a child, the copy
        // brings one along and must not gain a second.
        var b = SceneObject.Instantiate(a);
        Frames(1);
        foreach (var o in new[] { a, b })
        {
            var patches = 0;
            for (var i = 0; i < o.Transform.ChildCount; i++)
            {
                patches += o.Transform.GetChild(i).SceneObject.Name == ContactShadow.ChildName ? 1 : 0;
            }

            Assert.Equal(1, patches);
        }
    }
}
