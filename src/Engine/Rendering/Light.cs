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

    /// <summary>
    /// The shadow map's size as drawn: twice <see cref="ShadowResolution"/> at the high level, and while the renderer
    /// chooses the level itself (so that stepping down never makes a new map mid-drive), for shadow edges that
    /// do not step texel by texel.
    /// </summary>
    public static int EffectiveShadowResolution =>
        Quality >= RenderQuality.High || AutoQuality ? ShadowResolution * 2 : ShadowResolution;

    /// <summary>Depth offset against self-shadowing, in world units (grows on faces turned away from the sun).</summary>
    public static float ShadowBias { get; set; }

    /// <summary>How much the renderer draws (a settings screen reads and sets this; setting it turns <see cref="AutoQuality"/> off).</summary>
    public static RenderQuality Quality { get; set; }

    /// <summary>Whether the high level smooths the 3D picture's edges with a post filter (the UI is drawn after it, sharp).</summary>
    public static bool AntiAliasing { get; set; }

    /// <summary>Whether the renderer picks <see cref="Quality"/> itself from the frame times (see <see cref="QualityGovernor"/>).</summary>
    public static bool AutoQuality { get; set; }

    /// <summary>The sizes the 3D picture can be drawn at, as fractions of the window's, largest first.</summary>
    public static IReadOnlyList<float> RenderScales { get; } = [1f, 0.85f, 0.7f, 0.5f];

    /// <summary>
    /// The 3D picture's size as a fraction of the window's (one of <see cref="RenderScales"/>): below 1 the world is
    /// drawn into a smaller picture and scaled up with a sharpening filter; the interface is always drawn at full size.
    /// </summary>
    public static float RenderScale { get; set; }

    /// <summary>The largest render scale <see cref="QualityGovernor"/> starts from (and never goes above) while choosing.</summary>
    public static float AutoTopScale { get; private set; }

    /// <summary>
    /// Fixes the quality level and render scale, or (level null) lets the renderer choose both, from the highest
    /// level at <paramref name="scale"/> down. A scale between the offered ones is taken to the next smaller one.
    /// </summary>
    public static void ChooseQuality(RenderQuality? level, float scale = 1f)
    {
        AutoQuality = level is null;
        Quality = level ?? RenderQuality.High;
        RenderScale = SnapScale(scale);
        AutoTopScale = RenderScale;
        QualityGovernor.Restart();
    }

    /// <summary>The offered render scale at or just below <paramref name="scale"/> (1 for anything that is not a number).</summary>
    public static float SnapScale(float scale)
    {
        if (!float.IsFinite(scale) || scale >= 1f)
        {
            return 1f;
        }

        foreach (var s in RenderScales)
        {
            if (scale >= s - 0.001f)
            {
                return s;
            }
        }

        return RenderScales[^1];
    }

    /// <summary>
    /// Reads a quality as the command line gives it: "low", "medium", "high" or "auto", optionally with a render
    /// scale after an at sign ("high@0.7", "auto@0.85": auto starting from that scale). False for anything else,
    /// including a scale that is not one of <see cref="RenderScales"/>.
    /// </summary>
    public static bool TryParseQuality(string? text, out RenderQuality? level, out float scale)
    {
        level = null;
        scale = 1f;
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }

        var at = text.IndexOf('@', StringComparison.Ordinal);
        var name = at < 0 ? text : text[..at];
        if (at >= 0)
        {
            if (!float.TryParse(text.AsSpan(at + 1), System.Globalization.NumberStyles.AllowDecimalPoint, System.Globalization.CultureInfo.InvariantCulture, out var given)
                || !RenderScales.Any(s => MathF.Abs(s - given) < 0.001f))
            {
                return false;
            }

            scale = SnapScale(given);
        }

        switch (name)
        {
            case "low": level = RenderQuality.Low; return true;
            case "medium": level = RenderQuality.Medium; return true;
            case "high": level = RenderQuality.High; return true;
            case "auto": return true;
            default: return false;
        }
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
        RenderScale = 1f;
        AutoTopScale = 1f;
        AutoQuality = false;
        AntiAliasing = true;
        Shadows = true;
    }
}
