namespace Quillmoor.Engine;

/// <summary>One key of a <see cref="Curve"/>: a value at a time with the slopes on either side.</summary>
[Serializable]
public struct Keyframe
{
    public float time;
    public float value;
    public float inTangent;
    public float outTangent;

    public Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f)
    {
        this.time = time;
        this.value = value;
        this.inTangent = inTangent;
        this.outTangent = outTangent;
    }
}

/// <summary>
/// An authored curve: keys sorted by time, cubic Hermite between neighbours, held flat before the
/// first key and after the last. Immutable after construction, so instances are shared freely.
/// </summary>
[Serializable]
public sealed class Curve
{
    public Keyframe[] keys;

    public Curve()
    {
        keys = [];
    }

    public Curve(params Keyframe[] keys)
    {
        this.keys = keys.OrderBy(k => k.time).ToArray();
    }

    public int Length => keys.Length;

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static Curve Linear(float t0, float v0, float t1, float v1)
    {
        var slope = t1 == t0 ? 0f : (v1 - v0) / (t1 - t0);
        return new Curve(new Keyframe(t0, v0, slope, slope), new Keyframe(t1, v1, slope, slope));
    }

    public static Curve Constant(float t0, float t1, float value) =>
        new(new Keyframe(t0, value), new Keyframe(t1, value));

    /// <summary>An S-shaped ease from (t0, v0) to (t1, v1) with flat ends.</summary>
    public static Curve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    /// <summary>A curve through the points with tangents that make it smooth (Catmull-Rom style slopes).</summary>
    public static Curve Smooth(params (float Time, float Value)[] points)
    {
        var sorted = points.OrderBy(p => p.Time).ToArray();
        var result = new Keyframe[sorted.Length];
        for (var i = 0; i < sorted.Length; i++)
        {
            var prev = sorted[Math.Max(0, i - 1)];
            var next = sorted[Math.Min(sorted.Length - 1, i + 1)];
            var span = next.Time - prev.Time;
            var slope = span == 0f ? 0f : (next.Value - prev.Value) / span;
            result[i] = new Keyframe(sorted[i].Time, sorted[i].Value, slope, slope);
        }

        return new Curve(result);
    }

    public float Evaluate(float time)
    {
        var k = keys;
        if (k.Length == 0)
        {
            return 0f;
        }

        if (time <= k[0].time || k.Length == 1)
        {
            return k[0].value;
        }

        var last = k.Length - 1;
        if (time >= k[last].time)
        {
            return k[last].value;
        }

        // Binary search for the segment [lo, lo + 1] that holds the time.
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (k[mid].time <= time)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }

        return Hermite(k[lo], k[hi], time);
    }

    private static float Hermite(in Keyframe a, in Keyframe b, float time)
    {
        var dt = b.time - a.time;
        if (dt <= 0f)
        {
            return a.value;
        }

        // Infinite tangents make a step.
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent))
        {
            return a.value;
        }

        var t = (time - a.time) / dt;
        var t2 = t * t;
        var t3 = t2 * t;
        var h00 = (2f * t3) - (3f * t2) + 1f;
        var h10 = t3 - (2f * t2) + t;
        var h01 = (-2f * t3) + (3f * t2);
        var h11 = t3 - t2;
        return (h00 * a.value) + (h10 * dt * a.outTangent) + (h01 * b.value) + (h11 * dt * b.inTangent);
    }
}
