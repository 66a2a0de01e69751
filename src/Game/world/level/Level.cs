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

    private PlayerController? player;
    private long playerSoughtFrame = -1;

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
        for (var i = 0; i < segments.Length; i++)
        {
            segments[i].indexInLevel = i;
        }

        Setup(vehiclesConfig, buildingsConfig);
    }

    /// <summary>The place of a segment in <see cref="segments"/>; -1 when it is not one of them. Constant time.</summary>
    public int IndexOf(LevelSegmentPoint? segment)
    {
        if (segment is null)
        {
            return -1;
        }

        var i = segment.indexInLevel;
        return i >= 0 && i < segments.Length && ReferenceEquals(segments[i], segment) ? i : Array.IndexOf(segments, segment);
    }

    /// <summary>
    /// The player driving this level: the one it was set up for, else the first in the scenes. The scenes are
    /// searched at most once a frame (thousands of lanes ask on a large level's first frame).
    /// </summary>
    public PlayerController? Player
    {
        get
        {
            if (player.Exists())
            {
                return player;
            }

            var frame = Time.FrameCount;
            if (playerSoughtFrame != frame)
            {
                playerSoughtFrame = frame;
                player = SceneObject.FindFirst<PlayerController>();
            }

            return player.Exists() ? player : null;
        }

        set => player = value;
    }

    /// <summary>
    /// The road distance of <paramref name="count"/> + 1 segment steps from <paramref name="startSegment"/>
    /// (the first segment when it is not in the level), cut short at the last segment.
    /// </summary>
    public float GetDistance(LevelSegmentPoint? startSegment, int count)
    {
        var start = IndexOf(startSegment);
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
