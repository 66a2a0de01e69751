using MyGame.Content;
using Quillmoor.Engine;
using Quillmoor.Engine.Rendering;

namespace MyGame;

/// <summary>
/// The traffic lights of a junction: the block's road and the cross road take turns (green, amber, red), and
/// each light shows its road's aspect with one lamp lit bright and the other two dark. The lamps of all the
/// junction's lights are one mesh; its colours are rewritten only when an aspect changes.
/// </summary>
public sealed class TrafficLights : Behaviour
{
    /// <summary>What a light shows, in the order of its lamps from the top.</summary>
    public enum Aspect
    {
        Red,
        Amber,
        Green,
    }

    /// <summary>The colour of each lamp lit (red, amber, green); dark lamps show it dimmed.</summary>
    public static IReadOnlyList<Color> LitColours { get; } = [Color.Hex("#FF3B4E"), Color.Hex("#FFC21A"), Color.Hex("#3DF27A")];

    /// <summary>How much of its lit colour a dark lamp keeps.</summary>
    public const float DarkShare = 0.22f;

    private static Material? lampMaterial;

    static TrafficLights()
    {
        EngineReset.Register(static () => lampMaterial = null);
    }

    /// <summary>The lamps' material: unlit, so that a lit lamp glows in shade and sun alike.</summary>
    public static Material LampMaterial => lampMaterial ??= new Material("traffic lamps") { unlit = true };

    public MeshRenderer? lamps;

    /// <summary>Per light: the road it serves (0 the block's road, 1 the cross road).</summary>
    public int[] roads = [];

    /// <summary>Per light and lamp (light * 3 + lamp): the first vertex and the count of the lamp's vertices.</summary>
    public int[] rangeStarts = [];
    public int[] rangeCounts = [];

    public float greenSeconds = 7f;
    public float amberSeconds = 2f;

    /// <summary>Where in its cycle the junction starts, in seconds.</summary>
    public float phase;

    private float time;
    private Mesh? own;
    private readonly Aspect[] shown = [Aspect.Red, Aspect.Red];
    private bool applied;

    /// <summary>The seconds of one whole cycle: each road green then amber in turn.</summary>
    public float Cycle => 2f * (greenSeconds + amberSeconds);

    /// <summary>What the lights of a road (0 or 1) show now.</summary>
    public Aspect Showing(int road) => AspectAt(time + phase, road);

    /// <summary>What the lights of a road show a given time into the cycle.</summary>
    public Aspect AspectAt(float seconds, int road)
    {
        var half = greenSeconds + amberSeconds;
        var t = ((seconds % Cycle) + Cycle) % Cycle;
        if (road != 0)
        {
            t = (t + half) % Cycle;
        }

        return t < greenSeconds ? Aspect.Green : t < half ? Aspect.Amber : Aspect.Red;
    }

    protected override void Start() => Apply();

    protected override void Update()
    {
        time += Time.DeltaTime;
        Apply();
    }

    private void Apply()
    {
        if (lamps?.mesh is not { } mesh)
        {
            return;
        }

        var a0 = Showing(0);
        var a1 = Showing(1);
        if (applied && a0 == shown[0] && a1 == shown[1])
        {
            return;
        }

        // Each junction changes its own copy of the template's lamps.
        if (own is null)
        {
            own = new Mesh([.. mesh.Positions], [.. mesh.Normals], [.. mesh.Colors], [.. mesh.Uvs], mesh.Name);
            lamps.mesh = own;
        }

        shown[0] = a0;
        shown[1] = a1;
        applied = true;
        var colours = own.Colors;
        for (var light = 0; light < roads.Length; light++)
        {
            var lit = (int)shown[roads[light] == 0 ? 0 : 1];
            for (var lamp = 0; lamp < 3; lamp++)
            {
                var i = (light * 3) + lamp;
                if (i >= rangeStarts.Length || i >= rangeCounts.Length)
                {
                    return;
                }

                var c = lamp == lit ? LitColours[lamp] : CityPalette.Shade(LitColours[lamp], DarkShare);
                var end = Math.Min(rangeStarts[i] + rangeCounts[i], colours.Length);
                for (var v = rangeStarts[i]; v < end; v++)
                {
                    colours[v] = c;
                }
            }
        }

        own.MarkChanged();
    }
}
