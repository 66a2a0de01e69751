using System.Numerics;
using System.Runtime.InteropServices;
using Quillmoor.Engine.Diagnostics;
using Quillmoor.Engine.Platform;
using Raylib_cs;

namespace Quillmoor.Engine.Rendering;

/// <summary>
/// Draws the 3D world (order 0 in the frame contract of <see cref="WindowSystem"/>). In <see cref="Render"/> it
/// starts the frame's drawing, renders the sun's shadow map around the main camera, then draws the cameras:
/// those asked for one frame and those with a render texture first, then the screen cameras by depth. Each
/// camera clears to its sky or colour, draws the opaque renderers its layer mask and view volume let through
/// (grouped by material), then the transparent ones back to front, then particles and trails.
/// Last come the <see cref="ScreenText"/> lines. Systems with a higher order (the UI) draw 2D over the
/// result in their own Render; the window system presents the frame in EndFrame.
/// </summary>
public sealed unsafe partial class RenderSystem : EngineSystem
{
    /// <summary>Visible copies of one mesh with one material from this many on are drawn in one instanced call.</summary>
    public int InstancingThreshold { get; set; } = 8;

    private readonly Shader depthShader;
    private readonly Shader depthInstanced;
    private readonly Shader sky;
    private readonly Shader edgeFilter;
    private readonly int edgeTexel;
    private readonly Shader edgeNearest;
    private readonly int edgeNearestTexel;
    private RenderTexture2D edgeTarget;
    private bool edgeTargetLoaded;
    private readonly Shader upscale;
    private readonly Shader edgeUpscale;
    private readonly (int Texel, int Pixel) upscaleLoc;
    private readonly (int Texel, int Pixel) edgeUpscaleLoc;
    private RenderTexture2D sceneTarget;
    private bool sceneTargetLoaded;
    private Mesh? warmMesh;
    private bool variantsWarm;
    private bool upscaleWarm;
    private readonly Raylib_cs.Material depthMaterial;
    private readonly Raylib_cs.Material depthInstancedMaterial;
    private readonly LitProgram?[] programs = new LitProgram?[32];
    private readonly bool depthCompare;
    private readonly Dictionary<(Mesh, Material, bool), int> groupIndex = new(256);
    private readonly List<InstanceGroup> groups = new(256);
    private Matrix4x4[] instanceMatrices = new Matrix4x4[1024];
    private readonly Texture2D white;
    private readonly List<(MeshRenderer Renderer, float Distance)> opaque = new(1024);
    private readonly List<(MeshRenderer Renderer, float Distance)> transparent = new(64);
    private readonly List<Camera> cameras = new(8);
    private ShadowMap? shadowMap;
    private Matrix4x4 lightViewProjection;
    private bool shadowReady;
    private int drawsSinceFlush;
    private int filter;
    private (float Fov, float Aspect, float Near, float Far, bool Ortho, float Size) radiusKey;
    private float radiusCached;

    public RenderSystem()
    {
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("the renderer needs an open window");
        }

        depthShader = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        depthInstanced = Raylib.LoadShaderFromMemory(Shaders.DepthInstancedVertex, Shaders.DepthFragment);
        sky = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        edgeFilter = Raylib.LoadShaderFromMemory(null, Shaders.EdgeFilterFragment);
        edgeTexel = Raylib.GetShaderLocation(edgeFilter, "texel");
        edgeNearest = Raylib.LoadShaderFromMemory(null, Shaders.EdgeFilterNearestFragment);
        edgeNearestTexel = Raylib.GetShaderLocation(edgeNearest, "texel");
        upscale = Raylib.LoadShaderFromMemory(null, Shaders.UpscaleFragment);
        upscaleLoc = (Raylib.GetShaderLocation(upscale, "texel"), Raylib.GetShaderLocation(upscale, "pixel"));
        edgeUpscale = Raylib.LoadShaderFromMemory(null, Shaders.EdgeUpscaleFragment);
        edgeUpscaleLoc = (Raylib.GetShaderLocation(edgeUpscale, "texel"), Raylib.GetShaderLocation(edgeUpscale, "pixel"));
        var fallback = Rlgl.GetShaderIdDefault();
        if (depthShader.Id == fallback || depthInstanced.Id == fallback || sky.Id == fallback || edgeFilter.Id == fallback
            || upscale.Id == fallback || edgeUpscale.Id == fallback || edgeNearest.Id == fallback)
        {
            throw new InvalidOperationException("the renderer's shaders did not compile");
        }

        depthInstanced.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(depthInstanced, "instanceTransform");
        depthMaterial = Raylib.LoadMaterialDefault();
        depthMaterial.Shader = depthShader;
        depthInstancedMaterial = Raylib.LoadMaterialDefault();
        depthInstancedMaterial.Shader = depthInstanced;
        white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

        // The driver's depth comparison needs two texture parameters rlgl cannot set; without them, the shader's own tests.
        depthCompare = Gl.TextureParameters(white.Id, []);

        // Every variant a change of level can ask for is compiled now, so that stepping down never stalls a frame.
        foreach (var f in depthCompare ? [1, 3] : (ReadOnlySpan<int>)[0])
        {
            filter = f;
            for (var i = 0; i < 4; i++)
            {
                _ = Program((i & 1) != 0, (i & 2) != 0);
            }
        }
    }

    public override int Order => 0;

    /// <summary>Whether the shadow map was drawn this frame.</summary>
    public bool ShadowsDrawn => shadowReady;

    public override void Render()
    {
        WindowSystem.EnsureDrawing();
        CollectCameras();
        shadowReady = false;
        if (!cameras.Exists(static c => c.targetTexture is null))
        {
            // Nothing draws on the window: show the sky rather than last frame's leftovers.
            ClearSky(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), CameraClear.Sky, Color.Black);
        }

        if (cameras.Count > 0)
        {
            var main = Camera.Main;
            filter = !depthCompare ? 0 : RenderTuning.ShadowFilter is >= 0 and <= 3 ? RenderTuning.ShadowFilter : RenderSettings.Quality >= RenderQuality.High ? 3 : 1;
            if (main is not null && main.shadows && RenderSettings.Shadows && RenderSettings.Quality > RenderQuality.Low)
            {
                RenderProfile.Begin(RenderPass.Shadow);
                DrawShadowMap(main);
                RenderProfile.End();
            }

            var filtered = false;
            foreach (var camera in cameras)
            {
                // The first camera on the window draws into a texture that the edge filter then copies to the window,
                // or, below full render scale, into a smaller one that is scaled up to the window.
                var first = !filtered && camera.targetTexture is null;
                var aa = RenderSettings.AntiAliasing && RenderSettings.Quality >= RenderQuality.High;
                var scaled = first && RenderSettings.RenderScale < 1f && EnsureSceneTarget(RenderSettings.RenderScale);
                var smooth = first && !scaled && aa && EnsureEdgeTarget();
                RenderProfile.Begin(camera.targetTexture is null ? RenderPass.Main : RenderPass.Offscreen);
                DrawCamera(camera, scaled ? sceneTarget : smooth ? edgeTarget : null);
                RenderProfile.End();
                if (smooth || scaled)
                {
                    filtered = true;
                    RenderProfile.Begin(RenderPass.EdgeFilter);
                    if (scaled)
                    {
                        DrawUpscaled(aa);
                    }
                    else
                    {
                        WarmUpscale(edgeTarget.Texture);
                        DrawEdgeFiltered();
                    }

                    RenderProfile.End();
                }
            }
        }

        Camera.Requested.Clear();
        ScreenText.DrawQueued();
        QualityGovernor.Watch(RenderSettings.Quality > RenderQuality.Low && Camera.Main is { shadows: true });
    }

    public override void Dispose()
    {
        shadowMap?.Dispose();
        warmMesh?.Dispose();
        DisposeCache();
        ParticleSystem.ReleaseDot();
        if (Raylib.IsWindowReady())
        {
            foreach (var p in programs)
            {
                if (p is not null)
                {
                    Raylib.UnloadShader(p.Shader);
                }
            }

            Raylib.UnloadShader(sky);
            Raylib.UnloadShader(edgeFilter);
            Raylib.UnloadShader(edgeNearest);
            Raylib.UnloadShader(upscale);
            Raylib.UnloadShader(edgeUpscale);
            if (edgeTargetLoaded)
            {
                Raylib.UnloadRenderTexture(edgeTarget);
            }

            if (sceneTargetLoaded)
            {
                Raylib.UnloadRenderTexture(sceneTarget);
            }

            Raylib.UnloadShader(depthShader);
            Raylib.UnloadShader(depthInstanced);
        }

        base.Dispose();
    }

    private void CollectCameras()
    {
        cameras.Clear();
        foreach (var c in Camera.Requested)
        {
            if (c.Exists() && !cameras.Contains(c))
            {
                cameras.Add(c);
            }
        }

        foreach (var c in Camera.AllEnabled)
        {
            if (!cameras.Contains(c))
            {
                cameras.Add(c);
            }
        }

        // Render textures first (a screen camera or the UI may show them this frame), then by depth.
        cameras.Sort(static (a, b) =>
        {
            var ta = a.targetTexture is null ? 1 : 0;
            var tb = b.targetTexture is null ? 1 : 0;
            return ta != tb ? ta.CompareTo(tb) : a.depth.CompareTo(b.depth);
        });
    }

    /// <summary>The window-sized texture the edge filter reads; false when it cannot be made.</summary>
    private bool EnsureEdgeTarget()
    {
        if (EnsureTarget(ref edgeTarget, ref edgeTargetLoaded, 1f))
        {
            return true;
        }

        Log.Warning("no edge filter: its texture could not be made");
        RenderSettings.AntiAliasing = false;
        return false;
    }

    /// <summary>
    /// The smaller texture the main camera draws into below full render scale: the window's size times
    /// <paramref name="scale"/>. False when it cannot be made (the window's size is drawn then).
    /// </summary>
    private bool EnsureSceneTarget(float scale)
    {
        if (EnsureTarget(ref sceneTarget, ref sceneTargetLoaded, scale))
        {
            return true;
        }

        Log.Warning("no render scale: the smaller picture's texture could not be made; the full size is drawn");
        RenderSettings.RenderScale = 1f;
        return false;
    }

    /// <summary>A bilinear render texture of the window's size times <paramref name="scale"/>, made anew when that size changes.</summary>
    private static bool EnsureTarget(ref RenderTexture2D target, ref bool loaded, float scale)
    {
        var (w, h) = ((int)MathF.Round(Raylib.GetScreenWidth() * scale), (int)MathF.Round(Raylib.GetScreenHeight() * scale));
        if (w <= 0 || h <= 0)
        {
            return false;
        }

        if (loaded && target.Texture.Width == w && target.Texture.Height == h)
        {
            return true;
        }

        if (loaded)
        {
            Raylib.UnloadRenderTexture(target);
        }

        target = Raylib.LoadRenderTexture(w, h);
        loaded = target.Id != 0;
        if (loaded)
        {
            Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        }

        return loaded;
    }

    /// <summary>
    /// Has the driver build the upscale filters' code now, by one pixel drawn with each that the full picture
    /// then covers, so that the first smaller picture does not wait for it.
    /// </summary>
    private void WarmUpscale(Texture2D t)
    {
        if (upscaleWarm)
        {
            return;
        }

        upscaleWarm = true;
        foreach (var shader in (ReadOnlySpan<Shader>)[upscale, edgeUpscale])
        {
            Raylib.BeginShaderMode(shader);
            Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, -t.Height), new Rectangle(0, 0, 1, 1), Vector2.Zero, 0f, Raylib_cs.Color.White);
            Raylib.EndShaderMode();
            Rlgl.DrawRenderBatchActive();
        }
    }

    /// <summary>
    /// A software driver builds a shader's machine code the first time it draws with it in a given state (the
    /// target's format, the shadow map's comparison, depth writes on or off). Every lit variant a change of
    /// quality level can switch to draws a speck behind the camera once, in both depth-write states, while the
    /// first shadowed picture is drawn, so that a later change of level never stalls a frame.
    /// </summary>
    private void WarmVariants(Camera camera)
    {
        variantsWarm = true;
        warmMesh ??= new MeshBuilder().Box(Vector3.Zero, new Vector3(0.01f), Color.White).ToMesh();
        var behind = RenderMath.ToRaylib(Matrix4x4.CreateTranslation(camera.Transform.Position - (camera.Transform.Forward * 1000f)));
        var indexed = RenderTuning.IndexedMeshes;
        var gpu = warmMesh.Gpu(indexed);
        foreach (var p in programs)
        {
            if (p is null)
            {
                continue;
            }

            p.Material.Maps[1].Texture = shadowMap is not null ? shadowMap.DepthTexture : white;
            for (var pass = 0; pass < 2; pass++)
            {
                if (pass == 1)
                {
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.DisableDepthMask();
                }

                if (p.Instanced)
                {
                    var m = behind;
                    Raylib.DrawMeshInstanced(gpu, p.Material, &m, 1);
                    if (Rlgl.EnableVertexArray(gpu.VaoId))
                    {
                        for (uint a = 4; a < 8; a++)
                        {
                            Rlgl.DisableVertexAttribute(a);
                        }

                        Rlgl.DisableVertexArray();
                    }
                }
                else
                {
                    Raylib.DrawMesh(gpu, p.Material, behind);
                }

                if (pass == 1)
                {
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.EnableDepthMask();
                }
            }
        }
    }

    /// <summary>Scales the smaller picture up to the window, sharpened, and at the high level edge-filtered in the same pass.</summary>
    private void DrawUpscaled(bool edgeFiltered)
    {
        var t = sceneTarget.Texture;
        var (shader, loc) = edgeFiltered ? (edgeUpscale, edgeUpscaleLoc) : (upscale, upscaleLoc);
        var (w, h) = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Raylib.SetShaderValue(shader, loc.Texel, new Vector2(1f / t.Width, 1f / t.Height), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(shader, loc.Pixel, new Vector2(1f / w, 1f / h), ShaderUniformDataType.Vec2);
        Raylib.BeginShaderMode(shader);
        Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, -t.Height), new Rectangle(0, 0, w, h), Vector2.Zero, 0f, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        RenderProfile.CountDraw(2, 4);
    }

    private void DrawEdgeFiltered()
    {
        if (RenderTuning.NearestEdgeFilter)
        {
            DrawFiltered(edgeTarget.Texture, edgeNearest, edgeNearestTexel);
        }
        else
        {
            DrawFiltered(edgeTarget.Texture, edgeFilter, edgeTexel);
        }
        RenderProfile.CountDraw(2, 4);
    }

    /// <summary>Copies a picture to the bound target through a filter shader that takes the size of a texel.</summary>
    internal static void DrawFiltered(Texture2D t, Shader filter, int texelLocation)
    {
        Raylib.SetShaderValue(filter, texelLocation, new Vector2(1f / t.Width, 1f / t.Height), ShaderUniformDataType.Vec2);
        Raylib.BeginShaderMode(filter);
        Raylib.DrawTextureRec(t, new Rectangle(0, 0, t.Width, -t.Height), Vector2.Zero, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
    }

    private void DrawCamera(Camera camera, RenderTexture2D? into = null)
    {
        var target = camera.targetTexture;
        if (target is not null && !target.IsLoaded)
        {
            return;
        }

        var (w, h) = camera.PixelSize;
        if (target is not null)
        {
            Raylib.BeginTextureMode(target.Target);
        }
        else if (into is { } texture)
        {
            Raylib.BeginTextureMode(texture);
        }

        // The pixels drawn: the window's, or the smaller picture's below full render scale.
        var (cw, ch) = target is null && into is { } t ? (t.Texture.Width, t.Texture.Height) : (w, h);
        var skyLast = RenderTuning.SkyLast && camera.clear == CameraClear.Sky;
        if (skyLast)
        {
            Raylib.ClearBackground(RenderMath.ToRaylib(RenderSettings.SkyHorizon));
        }
        else
        {
            ClearSky(cw, ch, camera.clear, camera.backgroundColor);
        }

        var view = camera.ViewMatrix;
        var projection = camera.ProjectionFor(h > 0 ? w / (float)h : 1f);
        var viewProjection = view * projection;
        Begin3D(view, projection);
        var shadows = camera.shadows && shadowReady;
        if (!variantsWarm && shadows && camera == Camera.Main)
        {
            WarmVariants(camera);
        }

        for (var i = 0; i < 4; i++)
        {
            SetFrameUniforms(Program((i & 1) != 0, (i & 2) != 0), camera, shadows);
        }

        var frustum = new Frustum(viewProjection);
        var eye = camera.Transform.Position;
        var box = RenderTuning.BoxCulling;
        opaque.Clear();
        transparent.Clear();
        foreach (var r in MeshRenderer.AllEnabled)
        {
            if (r.mesh is null || r.mesh.VertexCount == 0 || (camera.cullingMask & (1 << r.SceneObject.Layer)) == 0)
            {
                continue;
            }

            var (center, radius) = r.WorldBounds;
            if (!frustum.Intersects(center, radius))
            {
                continue;
            }

            if (box)
            {
                var (min, max) = r.WorldBox;
                if (!frustum.Intersects(min, max))
                {
                    continue;
                }
            }

            if (r.EffectiveMaterial.transparent)
            {
                transparent.Add((r, Vector3.DistanceSquared(center, eye)));
            }
            else
            {
                opaque.Add((r, Vector3.DistanceSquared(center, eye) - (radius * radius)));
            }
        }

        // Near to far, so that hidden fragments fail the depth test before they are shaded.
        opaque.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        var state = default(DrawState);
        CountInstances(opaque);
        // The depth pass pays where pixels are many: at 720p the lit pixels it saves cost less than the vertices it adds.
        var prepass = RenderTuning.DepthPrepass && camera == Camera.Main && (long)cw * ch >= RenderTuning.DepthPrepassPixels;
        if (prepass)
        {
            DrawDepthPrepass();
        }

        foreach (var (r, _) in opaque)
        {
            if (prepass ? !InstancedGroup(r) : !TakeInstance(r, r.EffectiveMaterial))
            {
                DrawRenderer(r, ref state);
            }
        }

        DrawInstances(lit: true);
        if (skyLast)
        {
            RenderProfile.End();
            RenderProfile.Begin(RenderPass.Sky);
            DrawSkyOnFarPlane();
            RenderProfile.End();
            RenderProfile.Begin(target is null ? RenderPass.Main : RenderPass.Offscreen);
        }

        state = default;
        if (transparent.Count > 0)
        {
            transparent.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            foreach (var (r, _) in transparent)
            {
                DrawRenderer(r, ref state);
            }

            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }

        Rlgl.DisableBackfaceCulling();
        ParticleSystem.DrawAll(camera, frustum);
        TrailRenderer.DrawAll(camera, frustum);
        End3D();
        if (target is not null || into is not null)
        {
            Raylib.EndTextureMode();
        }
    }

    /// <summary>The sky's gradient over every pixel the opaque meshes left at the far plane.</summary>
    private void DrawSkyOnFarPlane()
    {
        DrawSkyQuad(sky);
        RenderProfile.CountDraw(2, 4);
    }

    /// <summary>The sky's gradient as a quad on the far plane, drawn with <paramref name="shader"/> where the depth buffer is still clear.</summary>
    internal static void DrawSkyQuad(Shader shader)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Raylib.BeginShaderMode(shader);
        var top = RenderMath.ToRaylib(RenderSettings.SkyTop);
        var horizon = RenderMath.ToRaylib(RenderSettings.SkyHorizon);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(top.R, top.G, top.B, 255);
        Rlgl.Vertex2f(-1f, 1f);
        Rlgl.Color4ub(horizon.R, horizon.G, horizon.B, 255);
        Rlgl.Vertex2f(-1f, -1f);
        Rlgl.Vertex2f(1f, -1f);
        Rlgl.Color4ub(top.R, top.G, top.B, 255);
        Rlgl.Vertex2f(1f, 1f);
        Rlgl.End();
        Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>What the lit draws of a pass have set so far.</summary>
    private struct DrawState
    {
        public LitProgram? program;
        public Material? material;
        public int receive;
    }

    private void DrawRenderer(MeshRenderer r, ref DrawState state)
    {
        var m = r.EffectiveMaterial;
        var program = Program(instanced: false, Textured(m));
        if (!ReferenceEquals(m, state.material) || !ReferenceEquals(program, state.program))
        {
            state.material = m;
            state.program = program;
            ApplyMaterial(program, m);
            state.receive = -1;
        }

        var wantReceive = r.receiveShadows ? 1 : 0;
        if (wantReceive != state.receive)
        {
            ApplySurface(program, m, r.receiveShadows);
            state.receive = wantReceive;
        }

        var mesh = r.mesh!;
        var indexed = RenderTuning.IndexedMeshes;
        Raylib.DrawMesh(mesh.Gpu(indexed), program.Material, RenderMath.ToRaylib(r.World));
        CountDraw(mesh.TriangleCount, mesh.GpuVertexCount(indexed));
    }

    private void CountDraw(long triangleCount, long vertexCount)
    {
        FrameStats.CountDraw(triangleCount);
        RenderProfile.CountDraw(triangleCount, vertexCount);
        if (RenderTuning.FlushEvery > 0 && ++drawsSinceFlush >= RenderTuning.FlushEvery)
        {
            // Hand the queued triangles to the rasteriser's threads while this thread bins the next ones.
            Gl.Flush();
            drawsSinceFlush = 0;
        }
    }

    private static bool Textured(Material m) => !RenderTuning.UntexturedVariant || m.texture is { IsLoaded: true };

    /// <summary>The lit program for instanced or single draws, with or without a texture, for the frame's shadow filter.</summary>
    private LitProgram Program(bool instanced, bool textured)
    {
        var vertexLit = RenderTuning.VertexLighting;
        var index = (vertexLit ? 16 : 0) + (filter * 4) + (instanced ? 1 : 0) + (textured ? 2 : 0);
        return programs[index] ??= LitProgram.Create(instanced, textured, filter, vertexLit);
    }

    private void ApplyMaterial(LitProgram p, Material m)
    {
        p.Material.Maps[0].Color = RenderMath.ToRaylib(m.baseColor);
        p.Material.Maps[0].Texture = m.texture is { IsLoaded: true } t ? t.Handle : white;
        var e = new Vector3(m.emission.r, m.emission.g, m.emission.b);
        Raylib.SetShaderValue(p.Shader, p.Loc.Emission, e, ShaderUniformDataType.Vec3);
        if (m.doubleSided)
        {
            Rlgl.DisableBackfaceCulling();
        }
        else
        {
            Rlgl.EnableBackfaceCulling();
        }
    }

    private static void ApplySurface(LitProgram p, Material m, bool receiveShadows)
    {
        var surface = new Vector4(m.vertexColors ? 1f : 0f, receiveShadows ? 1f : 0f, m.unlit ? 1f : 0f, 0f);
        Raylib.SetShaderValue(p.Shader, p.Loc.Surface, surface, ShaderUniformDataType.Vec4);
    }

    /// <summary>
    /// Groups the renderers of a pass by mesh and material and counts them, to know which groups are worth
    /// instancing; each large group gets its slice of one matrix buffer. Rebuilt every pass from reused storage,
    /// so driving on through new blocks neither allocates nor keeps old meshes alive.
    /// </summary>
    private void CountInstances(List<(MeshRenderer Renderer, float Distance)> renderers)
    {
        groupIndex.Clear();
        groups.Clear();
        foreach (var (r, _) in renderers)
        {
            var key = (r.mesh!, r.EffectiveMaterial, r.receiveShadows);
            if (!groupIndex.TryGetValue(key, out var index))
            {
                index = groups.Count;
                groupIndex[key] = index;
                groups.Add(new InstanceGroup { mesh = r.mesh!, material = r.EffectiveMaterial, receiveShadows = r.receiveShadows });
            }

            CollectionsMarshal.AsSpan(groups)[index].count++;
        }

        var offset = 0;
        foreach (ref var group in CollectionsMarshal.AsSpan(groups))
        {
            group.instanced = group.count >= InstancingThreshold;
            if (group.instanced)
            {
                group.offset = offset;
                offset += group.count;
            }
        }

        if (instanceMatrices.Length < offset)
        {
            instanceMatrices = new Matrix4x4[Math.Max(offset, instanceMatrices.Length * 2)];
        }
    }

    /// <summary>
    /// Lays the opaque renderers' depth down first, positions only and no colour, so that the lit pass after it
    /// shades each pixel once: the ground under the road, the road under the kerbs and the backs of buildings
    /// no longer cost a lit pixel each. Queues the instanced groups' matrices for the lit pass too.
    /// </summary>
    private void DrawDepthPrepass()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(false, false, false, false);
        var indexed = RenderTuning.IndexedMeshes;
        var culling = true;
        Rlgl.EnableBackfaceCulling();
        foreach (var (r, _) in opaque)
        {
            var m = r.EffectiveMaterial;
            if (m.doubleSided == culling)
            {
                culling = !m.doubleSided;
                if (culling)
                {
                    Rlgl.EnableBackfaceCulling();
                }
                else
                {
                    Rlgl.DisableBackfaceCulling();
                }
            }

            // Small things hide little: their depth costs a draw and saves few pixels. Instanced copies are
            // only queued for the lit pass.
            if (!TakeInstance(r, m) && r.WorldBounds.Radius >= PrepassRadius)
            {
                Raylib.DrawMesh(r.mesh!.ShadowGpu(indexed), depthMaterial, RenderMath.ToRaylib(r.World));
                CountDraw(r.mesh.TriangleCount, r.mesh.ShadowVertexCount(indexed));
            }
        }

        Rlgl.EnableBackfaceCulling();
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(true, true, true, true);
    }

    /// <summary>Renderers smaller than this (bounding radius, world units) are left out of the depth pass.</summary>
    internal const float PrepassRadius = 6f;

    private bool InstancedGroup(MeshRenderer r) =>
        CollectionsMarshal.AsSpan(groups)[groupIndex[(r.mesh!, r.EffectiveMaterial, r.receiveShadows)]].instanced;

    /// <summary>Queues a renderer for instanced drawing if its group is large enough; false to draw it alone.</summary>
    private bool TakeInstance(MeshRenderer r, Material m)
    {
        ref var group = ref CollectionsMarshal.AsSpan(groups)[groupIndex[(r.mesh!, m, r.receiveShadows)]];
        if (!group.instanced)
        {
            return false;
        }

        instanceMatrices[group.offset + group.filled] = RenderMath.ToRaylib(r.World);
        group.filled++;
        return true;
    }

    /// <summary>The renderers of one mesh and material in a pass, and where their matrices sit when instanced.</summary>
    private struct InstanceGroup
    {
        public Mesh mesh;
        public Material material;
        public bool receiveShadows;
        public int count;
        public bool instanced;
        public int offset;
        public int filled;
    }

    private void DrawInstances(bool lit)
    {
        foreach (ref readonly var group in CollectionsMarshal.AsSpan(groups))
        {
            if (!group.instanced || group.filled == 0)
            {
                continue;
            }

            var m = group.material;
            var program = Program(instanced: true, Textured(m));
            if (lit)
            {
                ApplyMaterial(program, m);
                ApplySurface(program, m, group.receiveShadows);
            }

            var span = instanceMatrices.AsSpan(group.offset, group.filled);
            var indexed = RenderTuning.IndexedMeshes;
            var gpu = lit ? group.mesh.Gpu(indexed) : group.mesh.ShadowGpu(indexed);
            fixed (Matrix4x4* transforms = span)
            {
                Raylib.DrawMeshInstanced(gpu, lit ? program.Material : depthInstancedMaterial, transforms, span.Length);
            }

            // The instance matrices sit at attributes 4 to 7 of the mesh's vertex array, on a buffer raylib has
            // already freed: switch them off so that plain draws of the mesh never read them.
            if (Rlgl.EnableVertexArray(gpu.VaoId))
            {
                for (uint a = 4; a < 8; a++)
                {
                    Rlgl.DisableVertexAttribute(a);
                }

                Rlgl.DisableVertexArray();
            }

            CountDraw((long)group.mesh.TriangleCount * span.Length, (long)(lit ? group.mesh.GpuVertexCount(indexed) : group.mesh.ShadowVertexCount(indexed)) * span.Length);
        }
    }

    private void SetFrameUniforms(LitProgram p, Camera camera, bool shadows)
    {
        var (lit, loc) = (p.Shader, p.Loc);
        var sun = Light.Sun;
        var dir = sun?.Direction ?? -Vector3.UnitY;
        var sunColor = sun is null ? Vector3.Zero : new Vector3(sun.color.r, sun.color.g, sun.color.b) * Math.Max(0f, sun.intensity);
        Raylib.SetShaderValue(lit, loc.SunDirection, dir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, loc.SunColor, sunColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, loc.AmbientSky, Rgb(RenderSettings.AmbientSky), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, loc.AmbientGround, Rgb(RenderSettings.AmbientGround), ShaderUniformDataType.Vec3);
        var fog = RenderSettings.FogColor;
        Raylib.SetShaderValue(lit, loc.FogColor, new Vector4(fog.r, fog.g, fog.b, 1f), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(lit, loc.FogRange, new Vector3(RenderSettings.FogStart, RenderSettings.FogEnd, RenderSettings.Fog ? 1f : 0f), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, loc.ViewPosition, camera.Transform.Position, ShaderUniformDataType.Vec3);
        var strength = shadows && sun is not null ? Math.Clamp(sun.shadowStrength, 0f, 1f) : 0f;
        var size = shadowMap?.Size ?? 1;
        Raylib.SetShaderValue(lit, loc.ShadowParams, new Vector3(1f / size, shadowBiasDepth, strength), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValueMatrix(lit, loc.LightViewProjection, RenderMath.ToRaylib(lightViewProjection));
        Raylib.SetShaderValue(lit, loc.ShadowNormalOffset, shadowTexelWorld * 1.5f, ShaderUniformDataType.Float);
        // A shadow sampler must never read the plain white texture: the map stays bound (strength 0 ignores it).
        p.Material.Maps[1].Texture = shadowMap is not null && (shadows || filter != 0) ? shadowMap.DepthTexture : white;
    }

    private float shadowBiasDepth;
    private float shadowTexelWorld;

    private void DrawShadowMap(Camera main)
    {
        var sun = Light.Sun;
        if (sun is null || !sun.shadows || sun.shadowStrength <= 0f || sun.intensity <= 0f)
        {
            return;
        }

        var resolution = Math.Clamp(RenderSettings.EffectiveShadowResolution, 256, 8192);
        if (shadowMap is null || shadowMap.Size != resolution)
        {
            shadowMap?.Dispose();
            shadowMap = ShadowMap.Create(resolution);
            if (shadowMap is null)
            {
                return;
            }
        }

        shadowMap.SetCompare(filter != 0);

        // A sphere around the part of the main camera's view that gets shadows. Its radius depends on the
        // projection alone, so the map's texels keep their size from frame to frame, and its centre moves in
        // whole texels, so that edges do not crawl as the camera moves.
        var distance = Math.Max(1f, RenderSettings.ShadowDistance);
        var (w, h) = main.PixelSize;
        var aspect = h > 0 ? w / (float)h : 1f;
        var near = Math.Max(0.001f, main.nearClip);
        var far = Math.Max(near + 0.01f, Math.Min(main.DrawDistance, distance));
        var slice = main.orthographic
            ? RenderMath.Orthographic(main.orthographicSize * aspect, main.orthographicSize, near, far)
            : RenderMath.Perspective(Math.Clamp(main.fieldOfView, 1f, 179f), aspect, near, far);
        Matrix4x4.Invert(slice, out var inverse);
        Matrix4x4.Invert(main.ViewMatrix, out var cameraToWorld);
        var center = Vector3.Zero;
        Span<Vector3> corners = stackalloc Vector3[8];
        for (var i = 0; i < 8; i++)
        {
            var ndc = new Vector4((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1, 1);
            var p = Vector4.Transform(ndc, inverse);
            corners[i] = new Vector3(p.X, p.Y, p.Z) / p.W;
            center += corners[i];
        }

        center /= 8f;
        var key = (main.fieldOfView, aspect, near, far, main.orthographic, main.orthographicSize);
        if (key != radiusKey)
        {
            var r = 0f;
            foreach (var c in corners)
            {
                r = Math.Max(r, Vector3.Distance(c, center));
            }

            radiusKey = key;
            radiusCached = MathF.Ceiling(r);
        }

        var radius = radiusCached;
        center = Vector3.Transform(center, cameraToWorld);
        var dir = sun.Direction;
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var orient = Matrix4x4.CreateLookAtLeftHanded(Vector3.Zero, dir, up);
        var c0 = Vector3.Transform(center, orient);
        var texel = 2f * radius / shadowMap.Size;
        shadowTexelWorld = texel;
        var shadowed = new Frustum(main.ViewMatrix * slice);
        // Casters up to this far beyond the view's sphere still throw shadows into it.
        const float behind = 60f;
        if (RenderTuning.ShadowCache && DrawCachedShadowMap(main.cullingMask, orient, c0, radius, texel, behind, shadowed, dir))
        {
            shadowReady = true;
            return;
        }

        c0.X = MathF.Floor(c0.X / texel) * texel;
        c0.Y = MathF.Floor(c0.Y / texel) * texel;
        var lightView = orient * Matrix4x4.CreateTranslation(-c0.X, -c0.Y, -(c0.Z - radius - behind));
        var range = (2f * radius) + behind;
        var lightProjection = RenderMath.Orthographic(radius, radius, 0f, range);
        lightViewProjection = lightView * lightProjection;
        shadowBiasDepth = Math.Max(0f, RenderSettings.ShadowBias) / range;

        Raylib.BeginTextureMode(shadowMap.Target);
        Rlgl.ClearScreenBuffers();
        Begin3D(lightView, lightProjection);
        Rlgl.DisableBackfaceCulling();
        var frustum = new Frustum(lightViewProjection);
        opaque.Clear();
        foreach (var r in MeshRenderer.AllEnabled)
        {
            if (!IsCaster(r, main.cullingMask))
            {
                continue;
            }

            if (ShadowReachesView(r, frustum, shadowed, dir))
            {
                opaque.Add((r, 0f));
            }
        }

        DrawCasters(opaque);

        End3D();
        Raylib.EndTextureMode();
        shadowReady = true;
    }

    /// <summary>Whether a renderer throws a shadow for a camera that sees the layers of <paramref name="mask"/>.</summary>
    private static bool IsCaster(MeshRenderer r, int mask) =>
        r.castShadows && r.mesh is not null && r.mesh.VertexCount > 0 && !r.EffectiveMaterial.transparent && !r.EffectiveMaterial.unlit &&
        (mask & (1 << r.SceneObject.Layer)) != 0;

    /// <summary>Whether a caster stands in the light's frustum and its shadow can fall into the shadowed view.</summary>
    private static bool ShadowReachesView(MeshRenderer r, Frustum light, Frustum shadowed, Vector3 dir)
    {
        var (center, radius) = r.WorldBounds;
        return light.Intersects(center, radius) && (!RenderTuning.CullShadowCasters || shadowed.IntersectsSwept(center, radius, dir));
    }

    /// <summary>Draws shadow casters into the bound depth target, repeated meshes instanced.</summary>
    private void DrawCasters(List<(MeshRenderer Renderer, float Distance)> casters)
    {
        CountInstances(casters);
        foreach (var (r, _) in casters)
        {
            if (!TakeInstance(r, r.EffectiveMaterial))
            {
                var indexed = RenderTuning.IndexedMeshes;
                Raylib.DrawMesh(r.mesh!.ShadowGpu(indexed), depthMaterial, RenderMath.ToRaylib(r.World));
                CountDraw(r.mesh.TriangleCount, r.mesh.ShadowVertexCount(indexed));
            }
        }

        DrawInstances(lit: false);
    }

    /// <summary>Starts drawing in 3D with a view and projection, depth-tested, back faces culled.</summary>
    internal static void Begin3D(Matrix4x4 view, Matrix4x4 projection)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(RenderMath.ToRaylib(projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(RenderMath.ToRaylib(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        // Faces wind clockwise seen from the front: OpenGL's front faces are our back faces.
        Rlgl.SetCullFace(0);
    }

    /// <summary>Back to the 2D state rlgl expects.</summary>
    internal static void End3D()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Rlgl.EnableBackfaceCulling();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }

    private static void ClearSky(int w, int h, CameraClear clear, Color background)
    {
        if (clear == CameraClear.SolidColor)
        {
            Raylib.ClearBackground(RenderMath.ToRaylib(background));
            return;
        }

        Raylib.ClearBackground(RenderMath.ToRaylib(RenderSettings.SkyHorizon));
        Raylib.DrawRectangleGradientV(0, 0, w, h, RenderMath.ToRaylib(RenderSettings.SkyTop), RenderMath.ToRaylib(RenderSettings.SkyHorizon));
        Rlgl.DrawRenderBatchActive();
    }

    private static Vector3 Rgb(Color c) => new(c.r, c.g, c.b);

    /// <summary>A variant of the lit shader with its uniform locations and the raylib material that draws with it.</summary>
    private sealed class LitProgram
    {
        private LitProgram(Shader shader)
        {
            Shader = shader;
            Loc = new Locations(shader);
            var material = Raylib.LoadMaterialDefault();
            material.Shader = shader;
            Material = material;
        }

        public Shader Shader { get; }

        public Locations Loc { get; }

        /// <summary>The raylib material (its maps live in native memory, so a copy edits the same maps).</summary>
        public Raylib_cs.Material Material { get; }

        public bool Instanced { get; private init; }

        public static LitProgram Create(bool instanced, bool textured, int filter, bool vertexLit)
        {
            var shader = vertexLit
                ? Raylib.LoadShaderFromMemory(Shaders.LitVertexLit(instanced, filter), Shaders.LitFragmentLit(textured, filter))
                : Raylib.LoadShaderFromMemory(instanced ? Shaders.LitInstancedVertex : Shaders.LitVertex, Shaders.LitFragment(textured, filter));
            if (shader.Id == Rlgl.GetShaderIdDefault())
            {
                throw new InvalidOperationException("the renderer's shaders did not compile");
            }

            if (instanced)
            {
                // Instanced drawing feeds each instance's model matrix to the attribute at the model-matrix location.
                shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
            }

            return new LitProgram(shader) { Instanced = instanced };
        }
    }

    private sealed class Locations
    {
        public Locations(Shader s)
        {
            SunDirection = Raylib.GetShaderLocation(s, "sunDirection");
            SunColor = Raylib.GetShaderLocation(s, "sunColor");
            AmbientSky = Raylib.GetShaderLocation(s, "ambientSky");
            AmbientGround = Raylib.GetShaderLocation(s, "ambientGround");
            Emission = Raylib.GetShaderLocation(s, "emission");
            Surface = Raylib.GetShaderLocation(s, "surface");
            FogColor = Raylib.GetShaderLocation(s, "fogColor");
            FogRange = Raylib.GetShaderLocation(s, "fogRange");
            ViewPosition = Raylib.GetShaderLocation(s, "viewPosition");
            ShadowParams = Raylib.GetShaderLocation(s, "shadowParams");
            LightViewProjection = Raylib.GetShaderLocation(s, "lightVP");
            ShadowNormalOffset = Raylib.GetShaderLocation(s, "shadowNormalOffset");
        }

        public int SunDirection { get; }

        public int SunColor { get; }

        public int AmbientSky { get; }

        public int AmbientGround { get; }

        public int Emission { get; }

        public int Surface { get; }

        public int FogColor { get; }

        public int FogRange { get; }

        public int ViewPosition { get; }

        public int ShadowParams { get; }

        public int LightViewProjection { get; }

        public int ShadowNormalOffset { get; }
    }

    /// <summary>A depth-only framebuffer whose depth texture the lit shader samples.</summary>
    private sealed class ShadowMap : IDisposable
    {
        private ShadowMap(RenderTexture2D target, int size)
        {
            Target = target;
            Size = size;
        }

        public RenderTexture2D Target { get; }

        public int Size { get; }

        public Texture2D DepthTexture => Target.Depth;

        /// <summary>Whether the driver compares depths on lookup (with bilinear filtering) rather than returning them.</summary>
        public bool Compare { get; private set; }

        public void SetCompare(bool compare)
        {
            if (compare == Compare)
            {
                return;
            }

            // Compared by the driver with bilinear filtering: four texels' tests blended in one lookup.
            Compare = compare && Gl.TextureParameters(Target.Depth.Id, [
                (Gl.TextureCompareMode, Gl.CompareRefToTexture), (Gl.TextureCompareFunc, Gl.Lequal),
                (Gl.TextureMinFilter, Gl.Linear), (Gl.TextureMagFilter, Gl.Linear)]);
            if (!Compare)
            {
                Gl.TextureParameters(Target.Depth.Id, [(Gl.TextureCompareMode, 0), (Gl.TextureMinFilter, Gl.Nearest), (Gl.TextureMagFilter, Gl.Nearest)]);
            }
        }

        public static ShadowMap? Create(int size)
        {
            var fbo = Rlgl.LoadFramebuffer();
            if (fbo == 0)
            {
                Log.Warning("no shadow map: the framebuffer could not be made");
                return null;
            }

            var depth = Rlgl.LoadTextureDepth(size, size, false);
            Rlgl.EnableFramebuffer(fbo);
            Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            var complete = Rlgl.FramebufferComplete(fbo);
            Rlgl.DisableFramebuffer();
            if (!complete)
            {
                Rlgl.UnloadFramebuffer(fbo);
                Log.Warning("no shadow map: the depth framebuffer is incomplete");
                return null;
            }

            var target = new RenderTexture2D
            {
                Id = fbo,
                Texture = new Texture2D { Id = 0, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
                Depth = new Texture2D { Id = depth, Width = size, Height = size, Mipmaps = 1, Format = (PixelFormat)19 },
            };
            return new ShadowMap(target, size);
        }

        public void Dispose()
        {
            if (Raylib.IsWindowReady())
            {
                Rlgl.UnloadTexture(Target.Depth.Id);
                Rlgl.UnloadFramebuffer(Target.Id);
            }
        }
    }
}
