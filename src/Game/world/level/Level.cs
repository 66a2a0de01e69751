using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Audio;
using Quillmoor.Engine.Rendering;

namespace MyGame;

/// <summary>The root of a built level: its sun, its ambient loop and its road segments in driving order.</summary>
public sealed class Level : Behaviour
{
    public Light? sun;
    public AudioSource? ambient;
    public LevelSegmentPoint[] segments = [];

    public void Setup(AudioClip? ambientSound, Color sunColor)
    {
        if (sun is not null)
        {
            sun.color = sunColor;
        }

        if (ambient is not null)
        {
            ambient.Stop();
            ambient.clip = ambientSound;
            ambient.Play();
        }
    }

    public void Setup(LevelVehicles? vehiclesConfig, LevelBuildings? buildingsConfig)
    {
        foreach (var segment in segments)
        {
            segment.Setup(vehiclesConfig, buildingsConfig);
        }
    }

    public void Setup(IEnumerable<LevelSegmentPoint> newSegments, LevelVehicles? vehiclesConfig, LevelBuildings? buildingsConfig)
    {
        segments = [.. newSegments];
        Setup(vehiclesConfig, buildingsConfig);
    }

    /// <summary>
    /// The road distance of <paramref name="count"/> + 1 segment steps from <paramref name="startSegment"/>
    /// (the first segment when it is not in the level), cut short at the last segment.
    /// </summary>
    public float GetDistance(LevelSegmentPoint? startSegment, int count)
    {
        var start = Array.IndexOf(segments, startSegment);
        if (start < 0)
        {
            start = 0;
        }

        var distance = 0f;
        for (var j = start; j <= start + count && j + 1 < segments.Length; j++)
        {
            distance += Vector3.Distance(segments[j + 1].position, segments[j].position);
        }

        return distance;
    }
}
