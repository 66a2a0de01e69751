using System.Numerics;
using Raylib_cs;

namespace Quillmoor.Engine.Rendering;

public static partial class RenderBenchmark
{
    /// <summary>
    /// What the engine draws, drawn the way a hand-written raylib program would: the GPU meshes the engine's static
    /// merging made, kept in plain arrays; a depth-only pass with the engine's depth shader into a depth texture of
    /// the engine's size, from the sun's matrix of the engine's last frame; the main view with the engine's lit
    /// shader (the variants the engine uses), the frame's uniforms set once a frame and a material's when it
    /// changes; the sky on the far plane, the edge filter when the engine's quality runs it, and the same overlay
    /// lines. It submits as the engine's switches have the engine do it (near to far, the sky last, a flush every
    /// so many draws, copies of one mesh instanced from the engine's threshold on), so that what separates the two
    /// loops is the engine's own work, not a different picture or another way of feeding the rasteriser.
    /// <para>
    /// Culling: the loop culls its arrays itself every frame, with the same <see cref="Frustum"/> tests as the
    /// engine (sphere, then box, against the view; sphere against the sun's volume and the sweep into the shadowed
    /// slice of the view for the casters), rather than replaying lists captured from an engine frame: a program
    /// drawing a moving view culls each frame, so the loop pays for it as the engine does. The sets it gets are the
    /// engine's (a test compares the draws, the triangles and the pictures).
    /// </para>
    /// </summary>
    internal sealed unsafe class EquivalentLoop : BareLoop, IDisposable
    {
        private readonly RenderSystem renderer;
        private readonly Camera camera;
        private readonly Item[] items;
        private readonly Batch[] batches;
        private readonly List<(int Item, float Distance)> visible = new(256);
        private readonly List<(int Item, float Distance)> casters = new(256);
        private readonly Shader depthShader;
        private readonly Shader depthInstanced;
        private readonly Raylib_cs.Material depthMaterial;
        private readonly Raylib_cs.Material depthInstancedMaterial;
        private readonly Shader sky;
        private readonly Shader edgeFilter;
        private readonly int edgeTexel;
        private readonly LitShader?[] programs = new LitShader?[4];
        private readonly bool[] uniformsSet = new bool[4];
        private readonly int filter;
        private readonly Texture2D white;
        private RenderTexture2D edgeTarget;
        private IDisposable? shadowMap;
        private RenderTexture2D shadowTarget;
        private int shadowSize;
        private ShadowSetup setup;
        private bool shadows;
        private int sinceFlush;
        private int draws;
        private long triangles;

        public EquivalentLoop(RenderSystem renderer, Camera camera)
        {
            this.renderer = renderer;
            this.camera = camera;
            var indexed = RenderTuning.IndexedMeshes;
            var list = new List<Item>(256);
            var batchOf = new Dictionary<(Mesh, Material, bool), int>();
            var batchList = new List<Batch>();
            foreach (var r in MeshRenderer.AllEnabled)
            {
                var m = r.EffectiveMaterial;
                // The city has no transparent surfaces: the loop draws the opaque pass alone.
                if (r.mesh is not { VertexCount: > 0 } mesh || m.transparent || (camera.cullingMask & (1 << r.SceneObject.Layer)) == 0)
                {
                    continue;
                }

                // Copies of one mesh with one material (the blocks' ground tiles) are drawn in one instanced call
                // where a pass sees as many of them as the engine wants for its own instancing.
                if (!batchOf.TryGetValue((mesh, m, r.receiveShadows), out var batch))
                {
                    batch = batchList.Count;
                    batchOf[(mesh, m, r.receiveShadows)] = batch;
                    batchList.Add(new Batch(list.Count));
                }

                batchList[batch].Size++;
                var (center, radius) = r.WorldBounds;
                var (min, max) = r.WorldBox;
                list.Add(new Item(mesh.Gpu(indexed), mesh.ShadowGpu(indexed), RenderMath.ToRaylib(r.World), center, radius, min, max, m,
                    r.castShadows && !m.unlit, r.receiveShadows, mesh.TriangleCount, RenderSystem.UsesTexturedProgram(m) ? 2 : 0, batch));
            }

            items = [.. list];
            batches = [.. batchList];
            foreach (var b in batches)
            {
                b.Matrices = new Matrix4x4[b.Size];
            }

            filter = renderer.LastShadowSetup.Filter;
            depthShader = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
            depthInstanced = Raylib.LoadShaderFromMemory(Shaders.DepthInstancedVertex, Shaders.DepthFragment);
            depthInstanced.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(depthInstanced, "instanceTransform");
            depthMaterial = Raylib.LoadMaterialDefault();
            depthMaterial.Shader = depthShader;
            depthInstancedMaterial = Raylib.LoadMaterialDefault();
            depthInstancedMaterial.Shader = depthInstanced;
            sky = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
            edgeFilter = Raylib.LoadShaderFromMemory(null, RenderTuning.NearestEdgeFilter ? Shaders.EdgeFilterNearestFragment : Shaders.EdgeFilterFragment);
            edgeTexel = Raylib.GetShaderLocation(edgeFilter, "texel");
            white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        }

        public override int DrawCalls => draws;

        public override long Triangles => triangles;

        protected override string Detail => OverlayDetail;

        protected override void Draw()
        {
            draws = 0;
            triangles = 0;
            Array.Clear(uniformsSet);
            setup = renderer.LastShadowSetup;
            shadows = setup.Drawn && EnsureShadowMap(setup.Size);
            if (shadows)
            {
                DrawShadowMap();
            }

            var (w, h) = camera.PixelSize;
            var smooth = RenderSettings.AntiAliasing && RenderSettings.Quality >= RenderQuality.High && EnsureEdgeTarget(w, h);
            if (smooth)
            {
                Raylib.BeginTextureMode(edgeTarget);
            }

            var skyLast = RenderTuning.SkyLast;
            Raylib.ClearBackground(RenderMath.ToRaylib(RenderSettings.SkyHorizon));
            if (!skyLast)
            {
                Raylib.DrawRectangleGradientV(0, 0, w, h, RenderMath.ToRaylib(RenderSettings.SkyTop), RenderMath.ToRaylib(RenderSettings.SkyHorizon));
                Rlgl.DrawRenderBatchActive();
            }

            var view = camera.ViewMatrix;
            var projection = camera.ProjectionFor(w / (float)h);
            RenderSystem.Begin3D(view, projection);
            Rlgl.EnableBackfaceCulling();
            var frustum = new Frustum(view * projection);
            var eye = camera.Transform.Position;
            var box = RenderTuning.BoxCulling;
            visible.Clear();
            for (var i = 0; i < items.Length; i++)
            {
                ref readonly var item = ref items[i];
                if (frustum.Intersects(item.Center, item.Radius) && (!box || frustum.Intersects(item.Min, item.Max)))
                {
                    visible.Add((i, Vector3.DistanceSquared(item.Center, eye) - (item.Radius * item.Radius)));
                }
            }

            // Near to far, so that hidden fragments fail the depth test before they are shaded.
            visible.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
            DrawItems(visible, lit: true);
            if (skyLast)
            {
                RenderSystem.DrawSkyQuad(sky);
            }

            RenderSystem.End3D();
            if (smooth)
            {
                Raylib.EndTextureMode();
                RenderSystem.DrawFiltered(edgeTarget.Texture, edgeFilter, edgeTexel);
            }
        }

        public void Dispose()
        {
            if (!Raylib.IsWindowReady())
            {
                return;
            }

            foreach (var p in programs)
            {
                if (p is not null)
                {
                    Raylib.UnloadShader(p.Shader);
                }
            }

            Raylib.UnloadShader(depthShader);
            Raylib.UnloadShader(depthInstanced);
            Raylib.UnloadShader(sky);
            Raylib.UnloadShader(edgeFilter);
            if (edgeTarget.Id != 0)
            {
                Raylib.UnloadRenderTexture(edgeTarget);
            }

            shadowMap?.Dispose();
        }

        /// <summary>The casters the engine's culling lets through, into a depth texture from the sun's matrices.</summary>
        private void DrawShadowMap()
        {
            var dir = Light.Sun!.Direction;
            var (w, h) = camera.PixelSize;
            var near = Math.Max(0.001f, camera.nearClip);
            var far = Math.Max(near + 0.01f, Math.Min(camera.DrawDistance, Math.Max(1f, RenderSettings.ShadowDistance)));
            // The slice of the (perspective) view that gets shadows: casters whose shadow cannot reach it are left out.
            var shadowed = new Frustum(camera.ViewMatrix * RenderMath.Perspective(Math.Clamp(camera.fieldOfView, 1f, 179f), w / (float)h, near, far));
            var light = new Frustum(setup.LightViewProjection);
            var sweep = RenderTuning.CullShadowCasters;
            casters.Clear();
            for (var i = 0; i < items.Length; i++)
            {
                ref readonly var item = ref items[i];
                if (item.Casts && light.Intersects(item.Center, item.Radius) && (!sweep || shadowed.IntersectsSwept(item.Center, item.Radius, dir)))
                {
                    casters.Add((i, 0f));
                }
            }

            Raylib.BeginTextureMode(shadowTarget);
            Rlgl.ClearScreenBuffers();
            // The sun's view and projection in one matrix.
            RenderSystem.Begin3D(Matrix4x4.Identity, setup.LightViewProjection);
            Rlgl.DisableBackfaceCulling();
            DrawItems(casters, lit: false);
            RenderSystem.End3D();
            Raylib.EndTextureMode();
        }

        /// <summary>One pass's items: one by one, the lit ones with their material's state set when it changes; then the batches of copies, instanced.</summary>
        private void DrawItems(List<(int Item, float Distance)> pass, bool lit)
        {
            foreach (var b in batches)
            {
                b.Seen = 0;
                b.Filled = 0;
            }

            foreach (var (i, _) in pass)
            {
                batches[items[i].Batch].Seen++;
            }

            var threshold = renderer.InstancingThreshold;
            LitShader? program = null;
            Material? material = null;
            var receive = -1;
            foreach (var (i, _) in pass)
            {
                ref readonly var item = ref items[i];
                var batch = batches[item.Batch];
                if (batch.Seen >= threshold)
                {
                    batch.Matrices[batch.Filled++] = item.World;
                    continue;
                }

                if (!lit)
                {
                    Raylib.DrawMesh(item.Shadow, depthMaterial, item.World);
                    Count(item.Triangles);
                    continue;
                }

                var p = Use(item.Program);
                if (!ReferenceEquals(p, program) || !ReferenceEquals(item.Material, material))
                {
                    (program, material, receive) = (p, item.Material, -1);
                    ApplyMaterial(p, item.Material);
                }

                if ((item.Receives ? 1 : 0) != receive)
                {
                    receive = item.Receives ? 1 : 0;
                    ApplySurface(p, item.Material, item.Receives);
                }

                Raylib.DrawMesh(item.Lit, p.Material, item.World);
                Count(item.Triangles);
            }

            foreach (var batch in batches)
            {
                if (batch.Filled == 0)
                {
                    continue;
                }

                ref readonly var first = ref items[batch.First];
                var drawWith = depthInstancedMaterial;
                if (lit)
                {
                    var p = Use(first.Program + 1);
                    ApplyMaterial(p, first.Material);
                    ApplySurface(p, first.Material, first.Receives);
                    drawWith = p.Material;
                }

                var mesh = lit ? first.Lit : first.Shadow;
                fixed (Matrix4x4* transforms = batch.Matrices)
                {
                    Raylib.DrawMeshInstanced(mesh, drawWith, transforms, batch.Filled);
                }

                // raylib leaves the instance matrices' attributes on in the mesh's vertex array, reading a buffer it
                // has freed: off again, for the plain draws of the mesh (the engine draws the same meshes).
                if (Rlgl.EnableVertexArray(mesh.VaoId))
                {
                    for (uint a = 4; a < 8; a++)
                    {
                        Rlgl.DisableVertexAttribute(a);
                    }

                    Rlgl.DisableVertexArray();
                }

                Count(first.Triangles * batch.Filled);
            }
        }

        /// <summary>The lit program (single or instanced draws, with or without a texture), its frame uniforms set on its first use in the frame.</summary>
        private LitShader Use(int index)
        {
            var p = programs[index] ??= new LitShader(instanced: (index & 1) != 0, textured: (index & 2) != 0, filter);
            if (!uniformsSet[index])
            {
                uniformsSet[index] = true;
                SetFrameUniforms(p);
            }

            return p;
        }

        private void ApplyMaterial(LitShader p, Material m)
        {
            p.Material.Maps[0].Color = RenderMath.ToRaylib(m.baseColor);
            p.Material.Maps[0].Texture = m.texture is { IsLoaded: true } t ? t.Handle : white;
            Raylib.SetShaderValue(p.Shader, p[Uniform.Emission], new Vector3(m.emission.r, m.emission.g, m.emission.b), ShaderUniformDataType.Vec3);
            if (m.doubleSided)
            {
                Rlgl.DisableBackfaceCulling();
            }
            else
            {
                Rlgl.EnableBackfaceCulling();
            }
        }

        private static void ApplySurface(LitShader p, Material m, bool receives) =>
            Raylib.SetShaderValue(p.Shader, p[Uniform.Surface], new Vector4(m.vertexColors ? 1f : 0f, receives ? 1f : 0f, m.unlit ? 1f : 0f, 0f), ShaderUniformDataType.Vec4);

        private void SetFrameUniforms(LitShader p)
        {
            var s = p.Shader;
            var sun = Light.Sun;
            var sunColor = sun is null ? Vector3.Zero : new Vector3(sun.color.r, sun.color.g, sun.color.b) * Math.Max(0f, sun.intensity);
            Raylib.SetShaderValue(s, p[Uniform.SunDirection], sun?.Direction ?? -Vector3.UnitY, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s, p[Uniform.SunColor], sunColor, ShaderUniformDataType.Vec3);
            var (ambientSky, ambientGround, fog) = (RenderSettings.AmbientSky, RenderSettings.AmbientGround, RenderSettings.FogColor);
            Raylib.SetShaderValue(s, p[Uniform.AmbientSky], new Vector3(ambientSky.r, ambientSky.g, ambientSky.b), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s, p[Uniform.AmbientGround], new Vector3(ambientGround.r, ambientGround.g, ambientGround.b), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s, p[Uniform.FogColor], new Vector4(fog.r, fog.g, fog.b, 1f), ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(s, p[Uniform.FogRange], new Vector3(RenderSettings.FogStart, RenderSettings.FogEnd, RenderSettings.Fog ? 1f : 0f), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s, p[Uniform.ViewPosition], camera.Transform.Position, ShaderUniformDataType.Vec3);
            var strength = shadows && camera.shadows && sun is not null ? Math.Clamp(sun.shadowStrength, 0f, 1f) : 0f;
            Raylib.SetShaderValue(s, p[Uniform.ShadowParams], new Vector3(1f / Math.Max(1, setup.Size), setup.BiasDepth, strength), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValueMatrix(s, p[Uniform.LightVP], RenderMath.ToRaylib(setup.LightViewProjection));
            Raylib.SetShaderValue(s, p[Uniform.ShadowNormalOffset], setup.NormalOffset, ShaderUniformDataType.Float);
            p.Material.Maps[1].Texture = shadowMap is null ? white : shadowTarget.Depth;
        }

        private void Count(long triangleCount)
        {
            draws++;
            triangles += triangleCount;
            if (RenderTuning.FlushEvery > 0 && ++sinceFlush >= RenderTuning.FlushEvery)
            {
                Gl.Flush();
                sinceFlush = 0;
            }
        }

        private bool EnsureShadowMap(int size)
        {
            if (shadowMap is null || shadowSize != size)
            {
                shadowMap?.Dispose();
                shadowMap = RenderSystem.CreateShadowTarget(size, filter != 0, out shadowTarget);
                shadowSize = size;
            }

            return shadowMap is not null;
        }

        private bool EnsureEdgeTarget(int w, int h)
        {
            if (edgeTarget.Id == 0 || edgeTarget.Texture.Width != w || edgeTarget.Texture.Height != h)
            {
                if (edgeTarget.Id != 0)
                {
                    Raylib.UnloadRenderTexture(edgeTarget);
                }

                edgeTarget = Raylib.LoadRenderTexture(w, h);
                Raylib.SetTextureFilter(edgeTarget.Texture, TextureFilter.Bilinear);
            }

            return edgeTarget.Id != 0;
        }

                /// <summary>One merged mesh as the loop keeps it: its two GPU meshes, where it is, its bounds and how it is drawn.</summary>
        private readonly record struct Item(Raylib_cs.Mesh Lit, Raylib_cs.Mesh Shadow, Matrix4x4 World, Vector3 Center, float Radius, Vector3 Min, Vector3 Max,
            Material Material, bool Casts, bool Receives, long Triangles, int Program, int Batch);

        /// <summary>The items that share a mesh and material, and the matrices of those a pass draws instanced.</summary>
        private sealed class Batch(int first)
        {
            public int First { get; } = first;

            public int Size { get; set; }

            public int Seen { get; set; }

            public int Filled { get; set; }

            public Matrix4x4[] Matrices { get; set; } = [];
        }

        /// <summary>The engine's lit shader (one variant), its uniform locations and a raylib material drawing with it.</summary>
        private sealed class LitShader
        {
            private readonly int[] locations;

            public LitShader(bool instanced, bool textured, int filter)
            {
                Shader = RenderTuning.VertexLighting
                    ? Raylib.LoadShaderFromMemory(Shaders.LitVertexLit(instanced, filter), Shaders.LitFragmentLit(textured, filter))
                    : Raylib.LoadShaderFromMemory(instanced ? Shaders.LitInstancedVertex : Shaders.LitVertex, Shaders.LitFragment(textured, filter));
                if (Shader.Id == Rlgl.GetShaderIdDefault())
                {
                    throw new InvalidOperationException("the lit shader did not compile");
                }

                if (instanced)
                {
                    Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
                }

                var m = Raylib.LoadMaterialDefault();
                m.Shader = Shader;
                Material = m;
                // Each uniform's name is its member's name, lower-cased at the start.
                locations = Enum.GetNames<Uniform>().Select(n => Raylib.GetShaderLocation(Shader, char.ToLowerInvariant(n[0]) + n[1..])).ToArray();
            }

            public Shader Shader { get; }

            public Raylib_cs.Material Material { get; }

            public int this[Uniform u] => locations[(int)u];
        }

        private enum Uniform
        {
            SunDirection,
            SunColor,
            AmbientSky,
            AmbientGround,
            Emission,
            Surface,
            FogColor,
            FogRange,
            ViewPosition,
            ShadowParams,
            LightVP,
            ShadowNormalOffset,
        }
    }
}
