using System.Numerics;

namespace Quillmoor.Engine.Rendering;

/// <summary>
/// The sun: a directional light shining along its object's forward axis, with a colour and an intensity that may
/// change at run time, and a soft shadow map that follows the main camera. The first enabled light is the sun.
/// </summary>
public sealed class Light : Behaviour
{
    private static readonly List<Light> enabledLights = [];

    public Color color = new(1f, 0.96f, 0.88f);
    public float intensity = 1f;
    public bool shadows = true;

    /// <summary>How dark full shadow is, 0 (none) to 1 (no sunlight at all).</summary>
    public float shadowStrength = 0.75f;

    static Light()
    {
        EngineReset.Register(static () => enabledLights.Clear());
    }

    /// <summary>The light in charge, if any.</summary>
    public static Light? Sun => enabledLights.Count > 0 ? enabledLights[0] : null;

    /// <summary>The direction the light travels (from the sun towards the ground).</summary>
    public Vector3 Direction => Vector3.Normalize(Transform.Forward);

    protected override void OnEnable() => enabledLights.Add(this);

    protected override void OnDisable() => enabledLights.Remove(this);

    protected override void OnDestroy() => enabledLights.Remove(this);
}

/// <summary>The look of the world beyond its objects: sky gradient, hemisphere ambient light, distance fog, shadow range.</summary>
public static class RenderSettings
{
    static RenderSettings()
    {
        EngineReset.Register(Reset);
        Reset();
    }

    public static Color SkyTop { get; set; }

    public static Color SkyHorizon { get; set; }

    /// <summary>Ambient light from above (faces pointing up get this).</summary>
    public static Color AmbientSky { get; set; }

    /// <summary>Ambient light from below (faces pointing down get this; sideways faces a mix).</summary>
    public static Color AmbientGround { get; set; }

    public static bool Fog { get; set; }

    public static Color FogColor { get; set; }

    public static float FogStart { get; set; }

    public static float FogEnd { get; set; }

    /// <summary>How far in front of the camera shadows are drawn.</summary>
    public static float ShadowDistance { get; set; }

    /// <summary>The shadow map's size in texels on each side (set before the first frame).</summary>
    public static int ShadowResolution { get; set; }

    /// <summary>Depth offset against self-shadowing, in world units (grows on faces turned away from the sun).</summary>
    public static float ShadowBias { get; set; }

    /// <summary>How much the renderer draws (a settings screen reads and sets this; setting it turns <see cref="AutoQuality"/> off).</summary>
    public static RenderQuality Quality { get; set; }

    /// <summary>Whether the high level smooths the 3D picture's edges with a post filter (the UI is drawn after it, sharp).</summary>
    public static bool AntiAliasing { get; set; }

    /// <summary>Whether the renderer picks <see cref="Quality"/> itself from the frame times (see <see cref="QualityGovernor"/>).</summary>
    public static bool AutoQuality { get; set; }

    /// <summary>Fixes the quality level, or (null) lets the renderer choose it from the highest down.</summary>
    public static void ChooseQuality(RenderQuality? level)
    {
        AutoQuality = level is null;
        Quality = level ?? RenderQuality.High;
        QualityGovernor.Restart();
    }
    /// <summary>Whether the sun's shadows are drawn at all (a graphics setting; off saves the shadow pass).</summary>
    public static bool Shadows { get; set; }

    public static void Reset()
    {
        SkyTop = new Color(0.35f, 0.6f, 0.92f);
        SkyHorizon = new Color(0.82f, 0.9f, 0.98f);
        AmbientSky = new Color(0.5f, 0.56f, 0.66f);
        AmbientGround = new Color(0.3f, 0.27f, 0.24f);
        Fog = true;
        FogColor = new Color(0.82f, 0.9f, 0.98f);
        FogStart = 120f;
        FogEnd = 450f;
        ShadowDistance = 80f;
        ShadowResolution = 1024;
        ShadowBias = 0.05f;
        Quality = RenderQuality.High;
        AutoQuality = false;
        AntiAliasing = true;
        Shadows = true;
    }
}
