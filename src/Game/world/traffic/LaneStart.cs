using Quillmoor.Engine;

namespace MyGame;

/// <summary>
/// When a lane starts. A held taxi crosses a block in about two seconds, so a lane that started only when its own
/// block became current would send its first vehicle after the taxi had gone: with <see cref="startEarly"/> the lane
/// starts already when the segment before its own becomes current (the taxi a block away, the lane in view down
/// the road), and the behaviour's own Init only starts it when it has not started yet. Each lane keeps its own.
/// </summary>
internal sealed class LaneStart
{
    private PlayerController? player;
    private LevelSegmentPoint? before;
    private bool resolved;

    /// <summary>The segment whose becoming current starts the lane early; none when it starts with its own.</summary>
    public LevelSegmentPoint? Before => before;

    /// <summary>Finds the lane's segment, the one before it and the player, once (on the lane's first frame).</summary>
    public void Resolve(Behaviour lane, bool early)
    {
        resolved = true;
        if (!early)
        {
            return;
        }

        var segment = lane.SceneObject.GetComponentInParent<LevelSegmentPoint>();
        var level = lane.SceneObject.GetComponentInParent<Level>();
        var index = segment is null || level is null ? -1 : level.IndexOf(segment);
        before = index > 0 ? level!.segments[index - 1] : null;
        player = before is null ? null : level!.Player;
    }

    /// <summary>Whether the lane should start now: the segment before its own is the player's current one.</summary>
    public bool Due(Behaviour lane, bool early)
    {
        if (!resolved)
        {
            Resolve(lane, early);
        }

        return before is not null && player.Exists() && ReferenceEquals(player.targetPoint, before);
    }
}
