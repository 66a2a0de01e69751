using System.Numerics;
using Raylib_cs;

namespace Quillmoor.Engine.Rendering;

/// <summary>What the renderer's last shadow pass used: enough for another loop to draw the same shadow map and sample it alike.</summary>
/// <param name="Drawn">Whether the pass ran in the last frame.</param>
/// <param name="LightViewProjection">The sun's view and projection the map was drawn with.</param>
/// <param name="Size">The map's texels on each side.</param>
/// <param name="BiasDepth">The depth bias in map depth units (the lit shader's shadowParams.y).</param>
/// <param name="NormalOffset">How far positions move along their normal before the lookup, in world units.</param>
/// <param name="Filter">The shadow filter the lit programs were made for (see <see cref="Shaders.LitFragment"/>).</param>
internal readonly record struct ShadowSetup(bool Drawn, Matrix4x4 LightViewProjection, int Size, float BiasDepth, float NormalOffset, int Filter);

// Read-only views of the renderer's frame for the render benchmark's hand-written reference loop.
public sealed unsafe partial class RenderSystem
{
    internal ShadowSetup LastShadowSetup =>
        new(shadowReady, lightViewProjection, shadowMap?.Size ?? 0, shadowBiasDepth, shadowTexelWorld * 1.5f, filter);

    /// <summary>Whether single draws of the material use the lit program that samples a texture.</summary>
    internal static bool UsesTexturedProgram(Material m) => Textured(m);

    /// <summary>A depth-only framebuffer made as the renderer makes its shadow map (null when it cannot be); disposing it frees it.</summary>
    internal static IDisposable? CreateShadowTarget(int size, bool compare, out RenderTexture2D target)
    {
        var map = ShadowMap.Create(size);
        target = map?.Target ?? default;
        map?.SetCompare(compare);
        return map;
    }
}
