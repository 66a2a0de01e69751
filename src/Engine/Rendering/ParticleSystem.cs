using System.Numerics;
using Quillmoor.Engine.Diagnostics;
using Raylib_cs;

namespace Quillmoor.Engine.Rendering;

/// <summary>A number of particles emitted at a moment of the system's cycle.</summary>
[Serializable]
public sealed class ParticleBurst
{
    public float time;
    public int count = 10;
}

/// <summary>
/// Camera-facing particles: emitted at a rate over time and in bursts from a cone (or a sphere) around the
/// object's forward axis, each living a random lifetime, moving at a random speed under gravity and drag, and
/// changing size and colour from birth to death. Simulated in world space in game time.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    private static readonly List<ParticleSystem> enabledSystems = [];
    private static int seedCounter;

    /// <summary>The soft round dot every particle is drawn with, made on first draw (it needs the window).</summary>
    private static Texture? dot;

    public bool playOnAwake = true;
    public bool loop = true;
    public float duration = 5f;
    public float rateOverTime = 10f;
    public List<ParticleBurst> bursts = [];
    public float lifetimeMin = 1f;
    public float lifetimeMax = 1.5f;
    public float speedMin = 1f;
    public float speedMax = 2f;
    public float startSize = 0.4f;
    public float endSize = 0.1f;
    public Color startColor = Color.White;
    public Color endColor = new(1f, 1f, 1f, 0f);
    public Vector3 gravity = new(0f, -9.81f, 0f);
    public float gravityModifier;

    /// <summary>Fraction of speed lost per second.</summary>
    public float drag;

    /// <summary>Half-angle of the emission cone around forward, in degrees (180: all directions).</summary>
    public float coneAngle = 25f;

    /// <summary>Particles start anywhere within this distance of the object.</summary>
    public float shapeRadius;
    public int maxParticles = 1000;

    private Particle[] particles = [];
    private int count;
    private float cycleTime;
    private float emitDebt;
    private bool playing;
    private RandomSource random = new(1);

    static ParticleSystem()
    {
        EngineReset.Register(static () =>
        {
            enabledSystems.Clear();
            seedCounter = 0;
            ReleaseDot();
        });
    }

    public int ParticleCount => count;

    /// <summary>Whether the system emits (particles already out live on after <see cref="Stop"/>).</summary>
    public bool IsEmitting => playing;

    /// <summary>Whether anything is emitting or still alive.</summary>
    public bool IsAlive => playing || count > 0;

    internal static List<ParticleSystem> AllEnabled => enabledSystems;

    public void Play()
    {
        playing = true;
        cycleTime = 0f;
        emitDebt = 0f;
    }

    /// <summary>Stops emitting; with <paramref name="clear"/> also removes the particles out.</summary>
    public void Stop(bool clear = false)
    {
        playing = false;
        if (clear)
        {
            count = 0;
        }
    }

    public void Clear() => count = 0;

    /// <summary>Emits particles at once, whether playing or not.</summary>
    public void Emit(int n)
    {
        var origin = Transform.Position;
        var rotation = Transform.Rotation;
        for (var i = 0; i < n; i++)
        {
            Spawn(origin, rotation);
        }
    }

    /// <summary>Reads particle i's position, size and colour (for tests and tools).</summary>
    public (Vector3 Position, float Size, Color Color) GetParticle(int i)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(i, count);
        ref var p = ref particles[i];
        var t = Math.Clamp(p.age / p.lifetime, 0f, 1f);
        return (p.position, startSize + ((endSize - startSize) * t), Color.Lerp(startColor, endColor, t));
    }

    protected override void Awake()
    {
        random = new RandomSource(unchecked(++seedCounter * 7919));

        // The buffer for the most particles this system will have out, made now rather than while it emits.
        var peak = rateOverTime * Math.Max(lifetimeMin, lifetimeMax);
        foreach (var burst in bursts)
        {
            peak += Math.Max(0, burst.count);
        }

        var size = (int)Math.Clamp(MathF.Ceiling(peak), 1f, Math.Max(1, maxParticles));
        if (particles.Length < size)
        {
            particles = new Particle[size];
        }

        if (playOnAwake)
        {
            Play();
        }
    }

    protected override void OnEnable() => enabledSystems.Add(this);

    protected override void OnDisable() => enabledSystems.Remove(this);

    protected override void OnDestroy() => enabledSystems.Remove(this);

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        if (dt <= 0f)
        {
            return;
        }

        Simulate(dt);
        if (!playing)
        {
            return;
        }

        var previous = cycleTime;
        cycleTime += dt;
        foreach (var burst in bursts)
        {
            if (burst.time >= previous && burst.time < cycleTime)
            {
                Emit(burst.count);
            }
        }

        emitDebt += Math.Max(0f, rateOverTime) * dt;
        var whole = (int)emitDebt;
        if (whole > 0)
        {
            emitDebt -= whole;
            Emit(whole);
        }

        if (cycleTime >= duration)
        {
            if (loop && duration > 0f)
            {
                cycleTime -= duration;
                foreach (var burst in bursts)
                {
                    if (burst.time < cycleTime)
                    {
                        Emit(burst.count);
                    }
                }
            }
            else
            {
                playing = false;
            }
        }
    }

    private void Simulate(float dt)
    {
        var g = gravity * gravityModifier;
        var keep = Math.Clamp(1f - (drag * dt), 0f, 1f);
        for (var i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                particles[i] = particles[--count];
                i--;
                continue;
            }

            p.velocity = (p.velocity + (g * dt)) * keep;
            p.position += p.velocity * dt;
        }
    }

    private void Spawn(Vector3 origin, Quaternion rotation)
    {
        var cap = Math.Max(1, maxParticles);
        if (count >= cap)
        {
            return;
        }

        if (particles.Length <= count)
        {
            Array.Resize(ref particles, Math.Min(cap, Math.Max(16, particles.Length * 2)));
        }

        // A direction within the cone around forward.
        var cosMax = MathF.Cos(Math.Clamp(coneAngle, 0f, 180f) * MathF.PI / 180f);
        var z = cosMax + ((1f - cosMax) * random.Value);
        var phi = MathF.Tau * random.Value;
        var s = MathF.Sqrt(Math.Max(0f, 1f - (z * z)));
        var local = new Vector3(s * MathF.Cos(phi), s * MathF.Sin(phi), z);
        var direction = Vector3.Transform(local, rotation);
        var offset = shapeRadius > 0f ? direction * (shapeRadius * random.Value) : Vector3.Zero;
        particles[count++] = new Particle
        {
            position = origin + offset,
            velocity = direction * random.Range(speedMin, Math.Max(speedMin, speedMax)),
            lifetime = Math.Max(0.01f, random.Range(lifetimeMin, Math.Max(lifetimeMin, lifetimeMax))),
        };
    }

    internal static void DrawAll(Camera camera, Frustum frustum)
    {
        if (enabledSystems.Count == 0)
        {
            return;
        }

        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        if (dot is not { InCurrentContext: true })
        {
            // Made once per window: a dot from a window closed since names nothing (or another texture) here.
            dot = MakeDot();
        }

        Rlgl.SetTexture(dot is { IsLoaded: true } d ? d.Handle.Id : Rlgl.GetTextureIdDefault());
        foreach (var system in enabledSystems)
        {
            if (system.count == 0 || (camera.cullingMask & (1 << system.SceneObject.Layer)) == 0)
            {
                continue;
            }

            var reach = (system.speedMax * system.lifetimeMax) + system.shapeRadius + system.startSize + system.endSize;
            if (!frustum.Intersects(system.Transform.Position, reach + (0.5f * MathF.Abs(system.gravityModifier) * 9.81f * system.lifetimeMax * system.lifetimeMax)))
            {
                continue;
            }

            system.DrawParticles(right, up);
        }

        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    private void DrawParticles(Vector3 right, Vector3 up)
    {
        Rlgl.Begin(DrawMode.Quads);
        for (var i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            var t = p.age / p.lifetime;
            var half = 0.5f * (startSize + ((endSize - startSize) * t));
            var c = RenderMath.ToRaylib(Color.Lerp(startColor, endColor, t));
            var r = right * half;
            var u = up * half;
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.TexCoord2f(0, 0);
            Vertex(p.position - r + u);
            Rlgl.TexCoord2f(0, 1);
            Vertex(p.position - r - u);
            Rlgl.TexCoord2f(1, 1);
            Vertex(p.position + r - u);
            Rlgl.TexCoord2f(1, 0);
            Vertex(p.position + r + u);
        }

        Rlgl.End();
        FrameStats.CountDraw(count * 2L);
    }

    internal static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);

    /// <summary>Frees the dot (with the window's graphics context; the next draw makes a new one).</summary>
    internal static void ReleaseDot()
    {
        dot?.Dispose();
        dot = null;
    }

    /// <summary>
    /// White with an alpha that is full over the middle and falls smoothly to nothing at the rim, so a particle is a
    /// soft round puff rather than a square.
    /// </summary>
    internal static byte[] DotPixels(int size)
    {
        var pixels = new byte[size * size * 4];
        var centre = (size - 1) * 0.5f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = (x - centre) / (size * 0.5f);
                var dy = (y - centre) / (size * 0.5f);
                var d = Math.Clamp(MathF.Sqrt((dx * dx) + (dy * dy)), 0f, 1f);
                var edge = Math.Clamp((1f - d) * 1.5f, 0f, 1f);
                var alpha = edge * edge * (3f - (2f * edge));
                var i = ((y * size) + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)MathF.Round(alpha * 255f);
            }
        }

        return pixels;
    }

    private static Texture? MakeDot()
    {
        const int size = 32;
        var texture = Texture.FromPixels(size, size, DotPixels(size));
        texture?.SetSmooth(true);
        return texture;
    }

    private struct Particle
    {
        public Vector3 position;
        public Vector3 velocity;
        public float age;
        public float lifetime;
    }
}
