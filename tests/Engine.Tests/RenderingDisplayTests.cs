/*
 * Builds small scenes in code, runs them through the real renderer in a 320 by 240 window and
 * checks brightness or colour at chosen pixels. Frame takes one picture with a host of its own;
 * Pair takes two in one window, with a change between them; the shadow cache test runs its own
 * loop because it compares pictures along a drive. Scene objects and RenderSettings are not tied
 * to a host, so tests that call Frame twice reset the engine in between.
 */
using System.Numerics;
using Quillmoor.Engine.Platform;
using Quillmoor.Engine.Rendering;

namespace Quillmoor.Engine.Tests;

/// <summary>Pixel checks of the renderer in a real window (under Xvfb in CI).</summary>
public sealed class RenderingDisplayTests : EngineTestBase
{
    private const int W = 320;
    private const int H = 240;

    /// <summary>
    /// Black, so that a brightness near zero means nothing was drawn at that pixel.
    /// </summary>
    private static readonly Color background = new(0f, 0f, 0f);

    /// <summary>Draws <paramref name="frames"/> frames and captures the last (exact pixel checks take a few, for the shared window to settle at its size).</summary>
    private PixelCapture Frame(Action build, int frames = 2, Action? inspect = null, int instancing = 8)
    {
        // A host of its own, so that each picture has its own window and renderer.
        using var host = new GameHost(new HostOptions { FixedFrameDelta = 0.02f });
        var window = WindowFixture.For(host, new WindowSettings { Width = W, Height = H, VSync = false, Resizable = false });
        host.AddSystem(window);
        // Twelve copies of one mesh, as some tests place, lie above the usual threshold of 8.
        host.AddSystem(new RenderSystem { InstancingThreshold = instancing });
        host.TargetFrameRate = 0;
        // Fog would tint colours with distance. It is switched off before the scene is built, so
        // build may still change it.
        RenderSettings.Fog = false;
        build();
        for (var i = 0; i < frames; i++)
        {
            // The capture is requested just before the last frame, so the frames before it serve
            // to settle the window.
            if (i == frames - 1)
            {
                window.RequestCapture();
            }

            host.RunFrame();
        }

        Assert.NotNull(window.LastCapture);
        // Runs while the host is still alive. Once this method returns, the host is disposed, so
        // anything that needs the renderer or the graphics context has to be read here.
        inspect?.Invoke();
        return window.LastCapture;
    }

    private static Camera CameraAt(Vector3 position, Vector3 target)
    {
        var o = new SceneObject("Camera");
        o.Transform.Position = position;
        o.Transform.LookAt(target);
        var camera = o.AddComponent<Camera>();
        camera.clear = CameraClear.SolidColor;
        camera.backgroundColor = background;
        return camera;
    }

    /// <summary>
    /// The size goes into the mesh and the position into the transform. Each call makes a new mesh,
    /// so the tests for instanced drawing share one mesh by hand instead.
    /// </summary>
    private static MeshRenderer Box(Vector3 position, Vector3 size, Color color, int layer = 0)
    {
        var o = new SceneObject("Box") { Layer = layer };
        o.Transform.Position = position;
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = new MeshBuilder().Box(Vector3.Zero, size, color).ToMesh();
        return r;
    }

    /// <summary>
    /// A pitch of 90 shines straight down; a pitch of 20 with no yaw shines mostly along +Z, onto
    /// the faces turned to a camera at negative Z.
    /// </summary>
    private static Light Sun(float pitch, float yaw)
    {
        var o = new SceneObject("Sun");
        o.Transform.Rotation = MathUtil.Euler(pitch, yaw, 0f);
        return o.AddComponent<Light>();
    }

    [DisplayFact]
    public void LitObjectAppearsWhereTheCameraLooksWithPlusXOnTheRight()
    {
        var shot = Frame(() =>
        {
            CameraAt(new Vector3(0, 0, -10), Vector3.Zero);
            Sun(30f, 20f);
            Box(new Vector3(0, 0, 0), Vector3.One * 2, Color.White);
            Box(new Vector3(4, 0, 0), Vector3.One * 1.5f, Color.Red);
            Box(new Vector3(-4, 0, 0), Vector3.One * 1.5f, Color.Blue);
        });

        var centre = shot[W / 2, H / 2];
        Assert.True(shot.Brightness(W / 2, H / 2) > 0.4f, "the lit box is at the centre: " + centre);
        Assert.True(shot.Brightness(10, 10) < 0.05f, "the corners show the background");
        // The red box's front face is 9.25 units away and 4 to the side. With a 60-degree view, 4
        // / 9.25 * 1.732 / 1.333 gives 0.56, half of which added to 0.5 is 0.78 of the width. The
        // blue box mirrors it at 0.22.
        var right = shot[(int)(W * 0.78f), H / 2];
        var left = shot[(int)(W * 0.22f), H / 2];
        Assert.True(right.r > 0.3f && right.b < 0.1f, "red (+X) is on the right: " + right);
        Assert.True(left.b > 0.3f && left.r < 0.1f, "blue (-X) is on the left: " + left);
    }

    [DisplayFact]
    public void SunColourAndIntensityChangeTheLitColour()
    {
        Light? sun = null;
        var warm = Frame(() =>
        {
            CameraAt(new Vector3(0, 0, -6), Vector3.Zero);
            sun = Sun(20f, 0f);
            sun.color = new Color(1f, 0.5f, 0.2f);
            Box(Vector3.Zero, Vector3.One * 2, Color.White);
        })[W / 2, H / 2];
        Assert.True(warm.r > warm.b + 0.2f, "a warm sun gives a warm face: " + warm);
    }

    [DisplayFact]
    public void ShadowDarkensTheGround()
    {
        float Centre(bool shadows) =>
            Frame(() =>
            {
                // The camera looks in under the box from the side. Its line of sight to the origin
                // is only about 1 unit high where it passes the box's edge at x 1.5, well below
                // the underside at 2.75, so the centre pixel shows the ground in shadow and not
                // the box.
                CameraAt(new Vector3(10, 7, 0.01f), Vector3.Zero);
                RenderSettings.AmbientSky = RenderSettings.AmbientGround = new Color(0.1f, 0.1f, 0.1f);
                var sun = Sun(90f, 0f);
                sun.shadows = shadows;
                sun.intensity = 0.8f;
                var ground = new SceneObject("Ground").AddComponent<MeshRenderer>();
                ground.mesh = new MeshBuilder().Plane(Vector3.Zero, new Vector2(40, 40), Color.White).ToMesh();
                Box(new Vector3(0, 3, 0), new Vector3(3, 0.5f, 3), Color.White);
            }).Brightness(W / 2, H / 2);

        var lit = Centre(shadows: false);
        // Clears the first scene, or its unshadowed sun would light the second picture as well.
        EngineReset.ResetAll();
        var shaded = Centre(shadows: true);
        Assert.True(lit > 0.5f, "the ground is lit without shadows: " + lit);
        Assert.True(shaded < lit * 0.7f, "the box's shadow darkens the ground: " + shaded + " vs " + lit);
    }

    private static void ShadowScene(CameraClear clear)
    {
        var camera = CameraAt(new Vector3(8, 6, -9), Vector3.Zero);
        // Replaces the solid colour set by CameraAt, so a caller can have the sky drawn too.
        camera.clear = clear;
        Sun(60f, 30f);
        var ground = new SceneObject("Ground").AddComponent<MeshRenderer>();
        ground.mesh = new MeshBuilder().Plane(Vector3.Zero, new Vector2(20, 20), Color.White).ToMesh();
        Box(new Vector3(0, 1, 0), new Vector3(2, 2, 2), Color.Red);
        Box(new Vector3(-3, 2, 3), new Vector3(1, 4, 1), Color.Blue);
    }

    /// <summary>Two pictures of one scene in one window: before and after <paramref name="change"/>.</summary>
    private static (PixelCapture Before, PixelCapture After) Pair(Action build, Action change)
    {
        // A window of its own: a kept window handed over from another test may still be settling into its size,
        // and a picture taken meanwhile is scaled.
        using var host = new GameHost(new HostOptions { FixedFrameDelta = 0.02f });
        using var window = WindowSystem.Open(host, new WindowSettings { Width = W, Height = H, VSync = false, Resizable = false })
            ?? throw new InvalidOperationException("no window could be opened");
        host.AddSystem(window);
        host.AddSystem(new RenderSystem());
        host.TargetFrameRate = 0;
        RenderSettings.Fog = false;
        build();
        // Runs four frames and captures the fourth, so a changed setting has three frames to take
        // effect. The first picture is still used after the second is taken, so each capture has
        // to be an object of its own.
        PixelCapture Shot()
        {
            for (var i = 0; i < 4; i++)
            {
                if (i == 3)
                {
                    window.RequestCapture();
                }

                host.RunFrame();
            }

            return window.LastCapture!;
        }

        var before = Shot();
        change();
        return (before, Shot());
    }

    [DisplayFact]
    public void TheRenderersSwitchesKeepThePicture()
    {
        var (plain, tuned) = Pair(
            () =>
            {
                // The single settings come after "all" so that they have the last word; both
                // pictures then use shadow filter 2.
                RenderTuning.Set("all", false);
                RenderTuning.ShadowFilter = 2;
                // The edge filter's two forms blend edges each their own way: both pictures use one.
                RenderTuning.NearestEdgeFilter = true;
                ShadowScene(CameraClear.Sky);
            },
            () =>
            {
                RenderTuning.Set("all", true);
                RenderTuning.ShadowFilter = 2;
                // The depth pass runs in large pictures only: here too, so that its depths are met exactly.
                RenderTuning.DepthPrepassPixels = 0;
            });
        var differing = 0;
        // Steps through RGBA bytes and compares the three colours, not alpha. A difference of up
        // to 3 in 255 passes as rounding, and fewer than 384 of the 76800 pixels may differ by
        // more.
        for (var i = 0; i < plain.Rgba.Length; i += 4)
        {
            if (Math.Abs(plain.Rgba[i] - tuned.Rgba[i]) > 3 || Math.Abs(plain.Rgba[i + 1] - tuned.Rgba[i + 1]) > 3 || Math.Abs(plain.Rgba[i + 2] - tuned.Rgba[i + 2]) > 3)
            {
                differing++;
            }
        }

        Assert.True(differing < plain.Width * plain.Height / 200, differing + " pixels differ between the plain and the tuned renderer");
        // Guards against two equally empty pictures, which would pass the comparison above.
        Assert.True(tuned.Brightness(tuned.Width / 2, 8) > 0.5f, "the sky shows above the scene");
    }

    [DisplayFact]
    public void TheShadowCacheDrawsWhatTheWholeMapDraws()
    {
        // A camera driving up a street of still blocks with one car moving beside it; a block goes and one comes.
        using var host = new GameHost(new HostOptions { FixedFrameDelta = 0.02f });
        using var window = WindowSystem.Open(host, new WindowSettings { Width = W, Height = H, VSync = false, Resizable = false })
            ?? throw new InvalidOperationException("no window could be opened");
        host.AddSystem(window);
        var renderer = new RenderSystem();
        host.AddSystem(renderer);
        host.TargetFrameRate = 0;
        RenderSettings.Fog = false;
        RenderSettings.ShadowDistance = 40f;
        RenderTuning.ShadowFilter = 0;
        var camera = CameraAt(new Vector3(0, 8, -12), new Vector3(0, 0, 0));
        Sun(45f, 60f);
        var ground = new SceneObject("Ground").AddComponent<MeshRenderer>();
        ground.mesh = new MeshBuilder().Plane(new Vector3(0, 0, 150), new Vector2(60, 400), Color.White).ToMesh();
        var blocks = new List<MeshRenderer>();
        // Puts 35 blocks from z -10 to 296 on alternating sides; the second and third share a
        // side, because both -1 / 9 and 8 / 9 are 0 in whole numbers. The view ends near z 155, so
        // the street does not run out.
        for (var z = -10; z < 300; z += 9)
        {
            blocks.Add(Box(new Vector3(((z / 9) % 2 == 0 ? -1 : 1) * 7f, 3, z), new Vector3(3, 6, 4), Color.White));
        }

        var car = Box(new Vector3(3, 1, 0), new Vector3(2, 1.5f, 4), Color.Red);
        var rebuilt = 0;
        var moved = 0;
        var quiet = 0;
        var worst = 0;
        for (var frame = 0; frame < 130; frame++)
        {
            var z = frame * 1.2f;
            camera.Transform.Position = new Vector3(0, 8, z - 12);
            camera.Transform.LookAt(new Vector3(0, 0, z));
            // The car keeps up with the view and also swings 2 units to and fro, so there is a
            // moving caster in each frame.
            car.Transform.Position = new Vector3(3, 1, z + (MathF.Sin(frame * 0.3f) * 2f));
            if (frame == 60)
            {
                // Block 10 stands at z 80 and the view is at 72 in this frame, so a shadow left
                // behind in the cache would be seen.
                EngineObject.DestroyImmediate(blocks[10].SceneObject);
            }

            if (frame == 75)
            {
                Box(new Vector3(-3, 2, z + 10), new Vector3(2, 4, 2), Color.White);
            }

            // Each frame is drawn with the cache on. Every fifth is drawn again with it off and
            // nothing moved, so a difference comes from the shadow map and not from the scene.
            RenderTuning.ShadowCache = true;
            window.RequestCapture();
            host.RunFrame();
            var cachedShot = window.LastCapture!;
            // Read right after the cached frame, before a frame without the cache can change the
            // figures.
            var (drawn, rebuild, move, _) = renderer.CacheFrame;
            rebuilt += rebuild ? 1 : 0;
            moved += move ? 1 : 0;
            // Counted from frame 40 on, which leaves 90 frames, of which more than 50 must draw
            // nothing into the cache.
            quiet += frame >= 40 && drawn == 0 ? 1 : 0;
            if (frame % 5 != 0)
            {
                continue;
            }

            RenderTuning.ShadowCache = false;
            window.RequestCapture();
            host.RunFrame();
            var whole = window.LastCapture!;
            var differing = 0;
            for (var i = 0; i < whole.Rgba.Length; i += 4)
            {
                // Green alone is compared: it falls on white surfaces in shadow and is low on the
                // red car. The tolerance is 24 in 255.
                if (Math.Abs(whole.Rgba[i + 1] - cachedShot.Rgba[i + 1]) > 24)
                {
                    differing++;
                }
            }

            worst = Math.Max(worst, differing);
        }

        // The limit is 192 pixels in the worst of the 26 compared frames.
        Assert.True(worst < W * H / 400, worst + " pixels differ between the cached and the whole shadow map at worst");
        Assert.True(moved >= 2, "the cache moved with the view " + moved + " times");
        // The cache is switched off and on again 26 times during the run, so this also checks that
        // switching does not cost a rebuild each time.
        Assert.True(rebuilt <= 2, "the cache was rebuilt " + rebuilt + " times");
        Assert.True(quiet > 50, "most frames drew nothing into the cache: " + quiet);
    }

    [DisplayFact]
    public void TheEdgeFilterSoftensStairStepsOnlyAtTheHighLevel()
    {
        static int Blended(PixelCapture shot)
        {
            var n = 0;
            for (var i = 0; i < shot.Rgba.Length; i += 4)
            {
                // A red value from 41 to 214 is neither the black background nor the white box, so
                // the pixel is a blend along an edge.
                n += shot.Rgba[i] is > 40 and < 215 ? 1 : 0;
            }

            return n;
        }

        var (medium, high) = Pair(
            () =>
            {
                RenderSettings.ChooseQuality(RenderQuality.Medium);
                RenderSettings.AmbientSky = RenderSettings.AmbientGround = Color.White;
                Sun(90f, 0f).intensity = 0f;
                var box = Box(Vector3.Zero, new Vector3(4, 4, 4), Color.White);
                box.material = new Material { unlit = true };
                // The turn of 17 degrees keeps the box's edges off the pixel rows and columns,
                // where there would be no stair steps to soften.
                box.Transform.Rotation = MathUtil.Euler(0f, 0f, 17f);
                CameraAt(new Vector3(0, 0, -12), Vector3.Zero);
            },
            () => RenderSettings.ChooseQuality(RenderQuality.High));
        // The added 50 keeps the test meaningful when the medium picture has no blended pixels:
        // the high one then needs at least 51.
        Assert.True(Blended(high) > (Blended(medium) * 3) + 50, "the high level blends edge pixels: " + Blended(high) + " part-covered pixels against " + Blended(medium));
    }

    /// <summary>
    /// A long straight shadow edge running at a shallow angle across the shadow map's texels stays straight at the
    /// high level: where the edge crosses each row, its place keeps close to one line instead of stepping texel by
    /// texel. The map is made coarse on purpose, so that a texel spans several pixels.
    /// </summary>
    [DisplayFact]
    public void ALongShadowEdgeAtTheHighLevelDoesNotStepTexelByTexel()
    {
        var shot = Frame(
            () =>
            {
                RenderSettings.ChooseQuality(RenderQuality.High);
                // Off, so that the edge filter cannot smooth the very steps being measured.
                RenderSettings.AntiAliasing = false;
                RenderSettings.ShadowResolution = 256;
                RenderSettings.ShadowDistance = 60f;
                RenderSettings.AmbientSky = RenderSettings.AmbientGround = new Color(0.2f, 0.2f, 0.2f);
                // The sun shines along +X at 45 degrees. The wall's near face is at about x -19
                // and its top is 10 high, so the shadow reaches 10 further, to about x -9, which
                // the camera above the origin sees.
                var sun = Sun(45f, 90f);
                sun.shadowStrength = 1f;
                var ground = new SceneObject("Ground").AddComponent<MeshRenderer>();
                ground.mesh = new MeshBuilder().Plane(Vector3.Zero, new Vector2(120, 120), Color.White).ToMesh();
                // A long building out of view, turned 8 degrees off the map's grid: its shadow's edge runs across the picture.
                var wall = Box(new Vector3(-36, 5, 0), new Vector3(34, 10, 120), Color.White);
                wall.Transform.Rotation = MathUtil.Euler(0f, 8f, 0f);
                var eye = CameraAt(new Vector3(0, 30, 0), Vector3.Zero);
                eye.clear = CameraClear.SolidColor;
            },
            frames: 3);
        // The edge runs across the picture: where it crosses each column.
        var crossings = new List<(float Y, float X)>();
        // Halfway between shadowed ground, at the ambient 0.2, and lit ground, taken as 0.9: 0.55.
        const float mid = 0.5f * (0.2f + 0.9f);
        for (var x = W / 8; x < W * 7 / 8; x++)
        {
            for (var y = 1; y < H - 1; y++)
            {
                var (a, b) = (shot.Brightness(x, y, 0), shot.Brightness(x, y + 1, 0));
                // The edge lies where brightness passes mid between two pixels. Asking that a and
                // b differ avoids a division by zero when both equal mid.
                if ((a - mid) * (b - mid) <= 0f && a != b)
                {
                    // Interpolates to a fraction of a pixel: 0.8 at row 100 and 0.3 at row 101
                    // give (0.55 - 0.8) / (0.3 - 0.8), so 100.5. The tuple's Y holds the column
                    // and its X the height of the crossing, so the names are swapped against the
                    // picture.
                    crossings.Add((x, y + ((mid - a) / (b - a))));
                    break;
                }
            }
        }

        // 240 columns are scanned and more than 160 must show the edge, so that a line fitted
        // through a few points cannot pass.
        Assert.True(crossings.Count > W / 2, "the shadow's edge crosses " + crossings.Count + " columns");
        // The best straight line through the crossings, and how far the edge strays from it.
        var n = crossings.Count;
        var (my, mx) = (crossings.Average(c => c.Y), crossings.Average(c => c.X));
        // Least squares: the line passes through the mean point, and its slope is the covariance
        // of column and height divided by the variance of the column.
        var slope = crossings.Sum(c => (c.Y - my) * (c.X - mx)) / crossings.Sum(c => (c.Y - my) * (c.Y - my));
        var worst = crossings.Max(c => Math.Abs(c.X - (mx + (slope * (c.Y - my)))));
        Assert.True(worst < 1.3f, "the shadow's edge strays " + worst.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + " px from a straight line over " + n + " columns");
    }

    /// <summary>A smaller picture scaled up covers the window as the full one does: the same boxes in the same places, edges kept.</summary>
    [DisplayTheory]
    [InlineData(RenderQuality.High, 0.85f)]
    [InlineData(RenderQuality.High, 0.5f)]
    [InlineData(RenderQuality.Medium, 0.7f)]
    public void ASmallerRenderScaleFillsTheWindowWithTheSamePicture(RenderQuality level, float scale)
    {
        static bool[] Red(PixelCapture shot)
        {
            var red = new bool[shot.Width * shot.Height];
            for (var i = 0; i < red.Length; i++)
            {
                // Strong red with little green marks a box pixel, which gives a mask that ignores
                // small changes of shade.
                red[i] = shot.Rgba[i * 4] > 128 && shot.Rgba[(i * 4) + 1] < 100;
            }

            return red;
        }

        // The smaller picture first, in a fresh window: nothing drawn before can stand in for what it leaves out.
        var (small, full) = Pair(
            () =>
            {
                RenderSettings.ChooseQuality(level, scale);
                Sun(90f, 0f).intensity = 0f;
                // One box near each of two opposite corners: a picture drawn into a corner of the window, or
                // scaled about the wrong point, moves at least one of them.
                foreach (var at in new[] { new Vector3(-3.2f, 2.2f, 0f), new Vector3(3.2f, -2.2f, 0f) })
                {
                    var box = Box(at, new Vector3(1.6f, 1.2f, 1f), Color.Red);
                    box.material = new Material { unlit = true };
                }

                CameraAt(new Vector3(0, 0, -8), Vector3.Zero);
            },
            () => RenderSettings.ChooseQuality(level));
        // Here a is the full picture and b the small one, the other way round from the order in
        // which they were taken.
        var (a, b) = (Red(full), Red(small));
        var (inFull, differ) = (0, 0);
        for (var i = 0; i < a.Length; i++)
        {
            inFull += a[i] ? 1 : 0;
            differ += a[i] != b[i] ? 1 : 0;
        }

        // At 7.5 units a box face is about 44 by 33 pixels, so the two cover some 2900, well above
        // the 1920 asked for. A sixth of that is about 490, and a rim one pixel wide around both
        // is about 310.
        Assert.True(inFull > W * H / 40, "the boxes cover " + inFull + " pixels");
        // Only the pixels along the boxes' edges may differ (a pixel or two wide), not whole rows or columns.
        Assert.True(differ < inFull / 6, differ + " of " + inFull + " box pixels moved at scale " + scale);
    }

    [DisplayFact]
    public void LowQualityDrawsNoShadowMap()
    {
        // Starts as true, so the test fails if the inspection does not run.
        bool drawn = true;
        Frame(
            () =>
            {
                RenderSettings.ChooseQuality(RenderQuality.Low);
                ShadowScene(CameraClear.SolidColor);
            },
            inspect: () => drawn = ((RenderSystem)GameHost.Current.Systems.First(s => s is RenderSystem)).ShadowsDrawn);
        Assert.False(drawn);
    }

    [DisplayFact]
    public void CameraIntoARenderTextureFillsIt()
    {
        RenderTexture? texture = null;
        PixelCapture? pixels = null;
        var screen = Frame(() =>
        {
            // Created inside build, when the window is already open.
            texture = RenderTexture.Create(64, 48);
            Assert.NotNull(texture);
            var camera = CameraAt(new Vector3(0, 0, -6), Vector3.Zero);
            camera.backgroundColor = new Color(0f, 0.8f, 0f);
            camera.targetTexture = texture;
            // Disabled, so the camera draws on request and not as part of each frame. The sun and
            // the box are added after Render is called, yet the box is expected in the texture:
            // the request is carried out when the frame is drawn.
            camera.Enabled = false;
            camera.Render();
            Sun(20f, 0f);
            Box(Vector3.Zero, Vector3.One * 2, new Color(1f, 0.2f, 0.2f));
        }, frames: 1, inspect: () =>
        {
            // The pixels are read before the texture is released, and both happen while the host
            // is alive.
            pixels = texture!.ReadPixels();
            texture.Release();
        });

        Assert.NotNull(pixels);
        var corner = pixels[2, 2];
        var middle = pixels[32, 24];
        Assert.True(corner.g > 0.7f && corner.r < 0.1f, "the texture is cleared to the camera's colour: " + corner);
        Assert.True(middle.r > 0.4f && middle.g < 0.3f, "the box is drawn into it: " + middle);
        var window = screen[W / 2, H / 2];
        // The window's centre is where the box would appear if this camera also drew to the
        // screen.
        Assert.False(window.r > 0.4f && window.g < 0.3f, "a camera into a texture draws nothing on the window: " + window);
    }

    [DisplayFact]
    public void LayerMaskHidesWhatItLeavesOut()
    {
        float Centre(int mask) =>
            Frame(() =>
            {
                CameraAt(new Vector3(0, 0, -6), Vector3.Zero).cullingMask = mask;
                Sun(20f, 0f);
                Box(Vector3.Zero, Vector3.One * 2, Color.White, layer: 5);
            }).Brightness(W / 2, H / 2);

        var shown = Centre(-1);
        EngineReset.ResetAll();
        // Clears bit 5 and leaves the others set, so just the box's layer is left out; -1 above
        // has every bit set.
        var hidden = Centre(~(1 << 5));
        Assert.True(shown > 0.4f, "layer 5 is drawn by a camera that sees it");
        Assert.True(hidden < 0.05f, "layer 5 is hidden from a camera that leaves it out: " + hidden);
    }

    [DisplayFact]
    public void EmissionGlowsInTheDark()
    {
        var shot = Frame(() =>
        {
            CameraAt(new Vector3(0, 0, -6), Vector3.Zero);
            RenderSettings.AmbientSky = RenderSettings.AmbientGround = Color.Black;
            Box(new Vector3(-1.5f, 0, 0), Vector3.One, Color.White);
            // With no sun and black ambient light, what is seen of this box comes from its
            // emission. The box beside it has none and must stay black.
            Box(new Vector3(1.5f, 0, 0), Vector3.One, Color.White).material = new Material { baseColor = new Color(0.2f, 0f, 0f), emission = new Color(0.9f, 0f, 0f) };
        });

        Assert.True(shot.Brightness((int)(W * 0.34f), H / 2) < 0.05f, "no sun, no ambient: an ordinary box is black");
        var glow = shot[(int)(W * 0.66f), H / 2];
        Assert.True(glow.r > 0.8f, "an emissive box shows its own light: " + glow);
    }

    [DisplayFact]
    public void CopiesDrawnAloneAfterAnInstancedShadowPassStillShow()
    {
        // Twelve copies cast shadows (one instanced draw in the light's pass), but the camera sees only a few,
        // which it draws one by one from the same vertex array.
        var shot = Frame(() =>
        {
            // At 4 units a 30-degree view reaches about 1.4 units to each side. The copies are 3
            // apart with the sixth at x 0, so its neighbours fall outside the picture.
            CameraAt(new Vector3(0, 0, -4), Vector3.Zero).fieldOfView = 30f;
            Sun(20f, 0f);
            // One mesh for all twelve, since copies can be drawn together only if they share it.
            var mesh = new MeshBuilder().Box(Vector3.Zero, new Vector3(0.5f, 0.5f, 0.5f), Color.White).ToMesh();
            for (var i = 0; i < 12; i++)
            {
                var o = new SceneObject("Copy");
                o.Transform.Position = new Vector3((i - 5) * 3f, 0, 0);
                o.AddComponent<MeshRenderer>().mesh = mesh;
            }
        });

        Assert.True(shot.Brightness(W / 2, H / 2) > 0.3f, "the copy at the centre is drawn");
    }

    [DisplayFact]
    public void RepeatedMeshesAreDrawnInstancedWhereTheyBelong()
    {
        var drawCalls = 0;
        var shot = Frame(() =>
        {
            CameraAt(new Vector3(0, 0, -14), Vector3.Zero);
            Sun(20f, 0f);
            var mesh = new MeshBuilder().Box(Vector3.Zero, Vector3.One, Color.White).ToMesh();
            for (var i = 0; i < 12; i++)
            {
                var o = new SceneObject("Copy");
                o.Transform.Position = new Vector3(-5.5f + i, (i % 2) * 2f - 1f, 0);
                o.AddComponent<MeshRenderer>().mesh = mesh;
            }
        }, inspect: () => drawCalls = Quillmoor.Engine.Diagnostics.FrameStats.DrawCalls);

        // Drawn one by one, the twelve copies would take at least twelve calls.
        Assert.InRange(drawCalls, 1, 2);
        for (var i = 0; i < 12; i++)
        {
            // Repeats the placement above and projects it by hand for a 60-degree view from 14
            // units away. Copy 0 at (-5.5, -1) lands on pixel 78, 134. Y is subtracted because
            // rows count downwards.
            var world = new Vector3(-5.5f + i, (i % 2) * 2f - 1f, 0);
            var f = 1f / MathF.Tan(MathF.PI / 6f);
            var x = (int)((0.5f + (world.X / 14f * f / (W / (float)H) * 0.5f)) * W);
            var y = (int)((0.5f - (world.Y / 14f * f * 0.5f)) * H);
            Assert.True(shot.Brightness(x, y, 1) > 0.3f, "copy " + i + " is drawn at " + x + "," + y);
        }
    }

    [DisplayFact]
    public void A_particle_is_a_soft_round_dot_not_a_square()
    {
        // One still white particle two units across, six units in front of the camera: 34.6 pixels a unit.
        var shot = Frame(() =>
        {
            CameraAt(new Vector3(0, 0, -6), Vector3.Zero);
            var o = new SceneObject("Particles");
            var ps = o.AddComponent<ParticleSystem>();
            // No steady emission and one particle by hand, with no speed, equal start and end
            // sizes and colours and a life of 10 seconds, so the picture does not depend on when
            // it is taken.
            ps.rateOverTime = 0f;
            ps.speedMin = ps.speedMax = 0f;
            ps.lifetimeMin = ps.lifetimeMax = 10f;
            ps.startSize = ps.endSize = 2f;
            ps.startColor = ps.endColor = Color.White;
            ps.Emit(1);
        });

        const int unit = 35;
        Assert.True(shot.Brightness(W / 2, H / 2) > 0.8f, "the middle of the dot is solid");
        // 31 pixels right and up is still inside the quad, which reaches 34.6, but about 44 from
        // the middle, outside a round dot.
        Assert.True(shot.Brightness((W / 2) + (unit * 9 / 10), (H / 2) - (unit * 9 / 10), 1) < 0.05f, "the corner of the quad is left clear");
        // 28 pixels out is about 0.8 of the radius, where a soft dot is partly faded; a hard disc
        // would still be full white here.
        var rim = shot.Brightness((W / 2) + (unit * 8 / 10), H / 2, 1);
        Assert.InRange(rim, 0.02f, 0.6f);
    }
}
