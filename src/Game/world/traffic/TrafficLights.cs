using MyGame.Content;
using Quillmoor.Engine;
using Quillmoor.Engine.Rendering;

namespace MyGame;

/// <summary>
/// The traffic lights of a junction: the block's road and the cross road take turns (green, amber, red), and
/// each light shows its road's aspect with one lamp lit bright and the other two dark. The lamps of all the
/// junction's lights are one mesh, made in each of the junction's four states with the template: a change of
/// state swaps the mesh.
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

    /// <summary>The lamps as each state of the junction shows them, in the order of <see cref="StateIndex"/>; shared by every copy.</summary>
    public Mesh[] states = [];

    private float time;
    private int shown = -1;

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

    /// <summary>The four states a junction goes through: the block's road green or amber, then the cross road's.</summary>
    public static int StateIndex(Aspect road, Aspect cross) =>
        road == Aspect.Green ? 0 : road == Aspect.Amber ? 1 : cross == Aspect.Green ? 2 : 3;

    /// <summary>
    /// The lamps of every state, made once from the lamp mesh as built (its lamps in their lit colours): in each,
    /// the lamp of its road's aspect lit and the other two dark.
    /// </summary>
    public static Mesh[] StateMeshes(Mesh lamps, int[] roads, int[] starts, int[] counts)
    {
        var aspects = new[] { (Aspect.Green, Aspect.Red), (Aspect.Amber, Aspect.Red), (Aspect.Red, Aspect.Green), (Aspect.Red, Aspect.Amber) };
        var meshes = new Mesh[aspects.Length];
        for (var s = 0; s < aspects.Length; s++)
        {
            var colours = lamps.Colors.ToArray();
            for (var light = 0; light < roads.Length; light++)
            {
                var lit = (int)(roads[light] == 0 ? aspects[s].Item1 : aspects[s].Item2);
                for (var lamp = 0; lamp < 3; lamp++)
                {
                    var i = (light * 3) + lamp;
                    var c = lamp == lit ? LitColours[lamp] : CityPalette.Shade(LitColours[lamp], DarkShare);
                    var end = Math.Min(starts[i] + counts[i], colours.Length);
                    for (var v = starts[i]; v < end; v++)
                    {
                        colours[v] = c;
                    }
                }
            }

            meshes[s] = new Mesh([.. lamps.Positions], [.. lamps.Normals], colours, [.. lamps.Uvs], lamps.Name + " " + s);
        }

        return meshes;
    }

    protected override void Start() => Apply();

    protected override void Update()
    {
        time += Time.DeltaTime;
        Apply();
    }

    private void Apply()
    {
        var state = StateIndex(Showing(0), Showing(1));
        if (lamps is null || state == shown || state >= states.Length)
        {
            return;
        }

        shown = state;
        lamps.mesh = states[state];
    }
}
