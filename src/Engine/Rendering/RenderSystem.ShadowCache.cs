using System.Numerics;
using System.Runtime.InteropServices;
using Quillmoor.Engine.Diagnostics;
using Raylib_cs;

namespace Quillmoor.Engine.Rendering;

/// <summary>
/// The shadow map's cache of what stands still. Casters that have not moved for <see cref="StillFrames"/> frames
/// are drawn once into a larger depth map, anchored in the light's space on the shadow map's own texel grid with
/// a margin of a quarter of the map on each side. Each frame the part under the view is copied into the shadow
/// map, and only the casters that move are drawn over it. When the view nears the cache's edge the cache is
/// moved by whole texels (its kept part copied across) and only the uncovered strips are drawn; a caster that
/// appears is drawn in, and one that moves or goes has its rectangle cleared and the still casters there drawn
/// again. The light's depth runs from a plane kept fixed while the view stays within it, so cached depths stay
/// comparable from frame to frame.
/// </summary>
public sealed unsafe partial class RenderSystem
{
    /// <summary>How many frames a caster must stand still before it is drawn into the cache.</summary>
    internal const int StillFrames = 30;

    private const int ReadFramebuffer = 0x8CA8;
    private const int DrawFramebuffer = 0x8CA9;
    private const int Framebuffer = 0x8D40;

    /// <summary>More dirty rectangles than this in a frame are drawn as the one around them all.</summary>
    private const int MaxDirty = 8;

    private static int epochs;
    private readonly List<CachedCaster> cached = new(512);
    private readonly List<(MeshRenderer Renderer, float Distance)> cacheDraws = new(512);
    private readonly List<(MeshRenderer Renderer, float Distance)> cacheAdded = new(64);
    private readonly List<TexelRect> dirty = new(MaxDirty * 2);
    private ShadowMap? cacheMap;
    private ShadowMap? cacheSpare;
    private int cacheEpoch;
    private int cacheFrame;
    private long anchorX;
    private long anchorY;
    private float cacheTexel;
    private Vector3 cacheDirection;
    private int cacheMask;
    private float depthOrigin;
    private float depthRange;

    /// <summary>How the cache fared this frame, for tests and the profile: casters drawn into it, rebuilt from nothing, moved.</summary>
    internal (int Drawn, bool Rebuilt, bool Moved, int Cached) CacheFrame { get; private set; }

    private readonly record struct TexelRect(int X0, int Y0, int X1, int Y1)
    {
        public bool IsEmpty => X1 <= X0 || Y1 <= Y0;

        public bool Overlaps(TexelRect o) => X0 < o.X1 && o.X0 < X1 && Y0 < o.Y1 && o.Y0 < Y1;

        public bool Contains(TexelRect o) => X0 <= o.X0 && Y0 <= o.Y0 && o.X1 <= X1 && o.Y1 <= Y1;

        public TexelRect Clamp(int size) => new(Math.Max(0, X0), Math.Max(0, Y0), Math.Min(size, X1), Math.Min(size, Y1));

        public TexelRect Union(TexelRect o) => new(Math.Min(X0, o.X0), Math.Min(Y0, o.Y0), Math.Max(X1, o.X1), Math.Max(Y1, o.Y1));

        public TexelRect Offset(long dx, long dy) => new((int)(X0 - dx), (int)(Y0 - dy), (int)(X1 - dx), (int)(Y1 - dy));
    }

    private struct CachedCaster
    {
        public MeshRenderer renderer;
        public TexelRect rect;
        public int seen;
    }

    /// <summary>
    /// Draws the shadow map from the cache plus the moving casters; false when the cache cannot be made (the
    /// caller then draws the whole map).
    /// </summary>
    private bool DrawCachedShadowMap(int mask, Matrix4x4 orient, Vector3 center, float radius, float texel, float behind, Frustum shadowed, Vector3 dir)
    {
        var map = shadowMap!;
        var n = map.Size;
        var margin = n / 4;
        var size = n + (2 * margin);
        var ix = (long)MathF.Floor(center.X / texel);
        var iy = (long)MathF.Floor(center.Y / texel);
        var lower = center.Z - radius - behind;
        var upper = center.Z + radius;
        var rebuilt = false;
        var moved = false;
        if (cacheMap is null || cacheMap.Size != size || cacheTexel != texel || cacheDirection != dir || cacheMask != mask ||
            lower < depthOrigin || upper > depthOrigin + depthRange)
        {
            if (cacheMap?.Size != size)
            {
                cacheMap?.Dispose();
                cacheSpare?.Dispose();
                cacheSpare = null;
                cacheMap = ShadowMap.Create(size);
                if (cacheMap is null)
                {
                    Log.Warning("no shadow cache: its depth map could not be made; the whole shadow map is drawn every frame");
                    RenderTuning.ShadowCache = false;
                    return false;
                }
            }

            // Depth from a plane well before the view, over a range with room to drive on either way: 24-bit
            // depth over 1,000 metres still resolves a tenth of a millimetre.
            depthRange = Math.Max(1024f, 4f * (upper - lower));
            depthOrigin = lower - ((depthRange - (upper - lower)) / 2f);
            (cacheTexel, cacheDirection, cacheMask) = (texel, dir, mask);
            (anchorX, anchorY) = (ix, iy);
            Rebuild(size);
            rebuilt = true;
        }
        else if (Math.Abs(ix - anchorX) > margin || Math.Abs(iy - anchorY) > margin)
        {
            if (!MoveCache(ix - anchorX, iy - anchorY, size))
            {
                (anchorX, anchorY) = (ix, iy);
                Rebuild(size);
                rebuilt = true;
            }

            moved = !rebuilt;
        }

        var half = (size / 2f) * texel;
        var cacheView = orient * Matrix4x4.CreateTranslation(-(anchorX * texel), -(anchorY * texel), -depthOrigin);
        var cacheProjection = RenderMath.Orthographic(half, half, 0f, depthRange);
        var cacheViewProjection = cacheView * cacheProjection;
        var lightView = orient * Matrix4x4.CreateTranslation(-(ix * texel), -(iy * texel), -depthOrigin);
        var lightProjection = RenderMath.Orthographic(radius, radius, 0f, depthRange);
        lightViewProjection = lightView * lightProjection;
        shadowBiasDepth = Math.Max(0f, RenderSettings.ShadowBias) / depthRange;

        // Sort this frame's casters: the still ones into the cache (if not there yet), the moving ones into the map.
        cacheFrame++;
        var frustum = new Frustum(lightViewProjection);
        var bounds = new TexelRect(0, 0, size, size);
        opaque.Clear();
        cacheAdded.Clear();
        foreach (var r in MeshRenderer.AllEnabled)
        {
            if (!IsCaster(r, mask))
            {
                continue;
            }

            var still = TrackStillness(r);
            if (r.shadowEpoch == cacheEpoch)
            {
                ref var entry = ref CollectionsMarshal.AsSpan(cached)[r.shadowSlot];
                if (still)
                {
                    entry.seen = cacheFrame;
                    continue;
                }

                Dirty(entry.rect);
                Forget(r.shadowSlot);
            }
            else if (still)
            {
                var rect = RectOf(r, cacheViewProjection, 1f / half, size);
                if (rect.Overlaps(bounds))
                {
                    r.shadowEpoch = cacheEpoch;
                    r.shadowSlot = cached.Count;
                    cached.Add(new CachedCaster { renderer = r, rect = rect, seen = cacheFrame });
                    cacheAdded.Add((r, 0f));
                }

                // A still caster beyond the cache is beyond the map too.
                continue;
            }

            if (ShadowReachesView(r, frustum, shadowed, dir))
            {
                opaque.Add((r, 0f));
            }
        }

        // Gone, disabled or no longer casting: its place is drawn again without it.
        for (var i = cached.Count - 1; i >= 0; i--)
        {
            if (cached[i].seen != cacheFrame)
            {
                Dirty(cached[i].rect);
                Forget(i);
            }
        }

        var drawn = UpdateCache(cacheView, cacheProjection, size);
        CacheFrame = (drawn, rebuilt, moved, cached.Count);

        // The view's part of the cache, then what moves over it.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        var (sx, sy) = ((int)(ix - anchorX + margin), (int)(iy - anchorY + margin));
        if (!Blit(cacheMap!, map, sx, sy, 0, 0, n, n))
        {
            // Without copies there is no cache: this frame and the next draw the whole map.
            Log.Warning("no shadow cache: the driver cannot copy depth between maps; the whole shadow map is drawn every frame");
            RenderTuning.ShadowCache = false;
            DisposeCache();
            return false;
        }

        Raylib.BeginTextureMode(map.Target);
        Begin3D(lightView, lightProjection);
        Rlgl.DisableBackfaceCulling();
        DrawCasters(opaque);
        End3D();
        Raylib.EndTextureMode();
        return true;
    }

    /// <summary>Counts the frames a renderer has kept its place and mesh; true once it counts as still.</summary>
    private static bool TrackStillness(MeshRenderer r)
    {
        var version = r.Transform.Version;
        var mesh = r.mesh!;
        if (version != r.shadowVersion || !ReferenceEquals(mesh, r.shadowMesh) || mesh.Version != r.shadowMeshVersion)
        {
            var world = r.World;
            var same = ReferenceEquals(mesh, r.shadowMesh) && mesh.Version == r.shadowMeshVersion && world == r.shadowWorld;
            r.shadowVersion = version;
            r.shadowMesh = mesh;
            r.shadowMeshVersion = mesh.Version;
            r.shadowWorld = world;
            if (!same)
            {
                r.shadowStill = 0;
                return false;
            }
        }

        if (r.shadowStill < StillFrames)
        {
            r.shadowStill++;
        }

        return r.shadowStill >= StillFrames;
    }

    /// <summary>The cache's texels a renderer's bounding sphere covers, with a texel to spare.</summary>
    private static TexelRect RectOf(MeshRenderer r, Matrix4x4 viewProjection, float scale, int size)
    {
        var (center, radius) = r.WorldBounds;
        var p = Vector4.Transform(new Vector4(center, 1f), viewProjection);
        var x = ((p.X * 0.5f) + 0.5f) * size;
        var y = ((p.Y * 0.5f) + 0.5f) * size;
        // The projection's scale turns world lengths across the light into clip units.
        var reach = radius * scale * 0.5f * size;
        return new TexelRect((int)MathF.Floor(x - reach) - 1, (int)MathF.Floor(y - reach) - 1, (int)MathF.Ceiling(x + reach) + 1, (int)MathF.Ceiling(y + reach) + 1);
    }

    private void Rebuild(int size)
    {
        foreach (var e in cached)
        {
            e.renderer.shadowEpoch = 0;
        }

        cached.Clear();
        cacheEpoch = ++epochs;
        dirty.Clear();
        dirty.Add(new TexelRect(0, 0, size, size));
    }

    /// <summary>Moves the cache's anchor by whole texels, keeping what both places share; false when they share nothing.</summary>
    private bool MoveCache(long dx, long dy, int size)
    {
        if (Math.Abs(dx) >= size || Math.Abs(dy) >= size)
        {
            return false;
        }

        cacheSpare ??= ShadowMap.Create(size);
        if (cacheSpare is null)
        {
            return false;
        }

        var w = size - (int)Math.Abs(dx);
        var h = size - (int)Math.Abs(dy);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        if (!Blit(cacheMap!, cacheSpare, (int)Math.Max(0, dx), (int)Math.Max(0, dy), (int)Math.Max(0, -dx), (int)Math.Max(0, -dy), w, h))
        {
            return false;
        }

        (cacheMap, cacheSpare) = (cacheSpare, cacheMap);
        anchorX += dx;
        anchorY += dy;
        var bounds = new TexelRect(0, 0, size, size);
        for (var i = cached.Count - 1; i >= 0; i--)
        {
            ref var e = ref CollectionsMarshal.AsSpan(cached)[i];
            e.rect = e.rect.Offset(dx, dy);
            if (!e.rect.Overlaps(bounds))
            {
                Forget(i);
            }
        }

        // Whatever the old place did not cover: a strip along each side that moved.
        dirty.Clear();
        if (dx != 0)
        {
            dirty.Add(dx > 0 ? new TexelRect(size - (int)dx, 0, size, size) : new TexelRect(0, 0, (int)-dx, size));
        }

        if (dy != 0)
        {
            dirty.Add(dy > 0 ? new TexelRect(0, size - (int)dy, size, size) : new TexelRect(0, 0, size, (int)-dy));
        }

        return true;
    }

    private void Forget(int slot)
    {
        var gone = cached[slot].renderer;
        var last = cached.Count - 1;
        if (slot != last)
        {
            var moved = cached[last];
            cached[slot] = moved;
            moved.renderer.shadowSlot = slot;
        }

        cached.RemoveAt(last);
        gone.shadowEpoch = 0;
        gone.shadowSlot = -1;
    }

    private void Dirty(TexelRect rect)
    {
        if (dirty.Count < MaxDirty)
        {
            dirty.Add(rect);
            return;
        }

        var all = rect;
        foreach (var d in dirty)
        {
            all = all.Union(d);
        }

        dirty.Clear();
        dirty.Add(all);
    }

    /// <summary>Clears and redraws the dirty rectangles of the cache and draws the casters new to it; returns the casters drawn.</summary>
    private int UpdateCache(Matrix4x4 view, Matrix4x4 projection, int size)
    {
        if (dirty.Count == 0 && cacheAdded.Count == 0)
        {
            return 0;
        }

        var drawn = 0;
        Raylib.BeginTextureMode(cacheMap!.Target);
        Begin3D(view, projection);
        Rlgl.DisableBackfaceCulling();
        foreach (var d in dirty)
        {
            var rect = d.Clamp(size);
            if (rect.IsEmpty)
            {
                continue;
            }

            cacheDraws.Clear();
            foreach (var e in cached)
            {
                if (e.rect.Overlaps(rect))
                {
                    cacheDraws.Add((e.renderer, 0f));
                }
            }

            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(rect.X0, rect.Y0, rect.X1 - rect.X0, rect.Y1 - rect.Y0);
            Rlgl.ClearScreenBuffers();
            DrawCasters(cacheDraws);
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableScissorTest();
            drawn += cacheDraws.Count;
        }

        // New casters go over what is there, but for those a dirty rectangle has drawn whole already.
        cacheDraws.Clear();
        foreach (var (r, _) in cacheAdded)
        {
            var rect = cached[r.shadowSlot].rect;
            var covered = false;
            foreach (var d in dirty)
            {
                covered |= d.Contains(rect);
            }

            if (!covered)
            {
                cacheDraws.Add((r, 0f));
            }
        }

        DrawCasters(cacheDraws);
        drawn += cacheDraws.Count;
        End3D();
        Raylib.EndTextureMode();
        dirty.Clear();
        return drawn;
    }

    /// <summary>Copies a rectangle of depth from one map to another, texel for texel; false when the driver cannot be asked.</summary>
    private static bool Blit(ShadowMap from, ShadowMap to, int sx, int sy, int dx, int dy, int w, int h)
    {
        Rlgl.BindFramebuffer(ReadFramebuffer, from.Target.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, to.Target.Id);
        var done = Gl.BlitDepth(sx, sy, sx + w, sy + h, dx, dy, dx + w, dy + h);
        Rlgl.BindFramebuffer(Framebuffer, 0);
        return done;
    }

    private void DisposeCache()
    {
        cacheMap?.Dispose();
        cacheSpare?.Dispose();
        cacheMap = cacheSpare = null;
        foreach (var e in cached)
        {
            e.renderer.shadowEpoch = 0;
        }

        cached.Clear();
    }
}
