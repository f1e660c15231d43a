using System.Numerics;
using Roadhaul.Autoplay;
using Roadhaul.Engine.Core;
using Roadhaul.Scenes;
using Roadhaul.State;

namespace Roadhaul.Story;

/// <summary>
/// On the story truck: remembers the last checkpoint it passed (a "Checkpoint" zone, a ring, or the
/// hitch marker once a trailer is picked up) and gives the pose to put the truck back at: the nearest
/// point of the level's road to it, facing along the route. Before any checkpoint, the level's start
/// marker (<c>strt_position</c>) stands in.
/// </summary>
public sealed class StoryRecoverySpot : Behaviour
{
    public GameManager game = null!;

    /// <summary>Where the last checkpoint passed stands; null until the first.</summary>
    public Vector3? LastCheckpoint { get; private set; }

    protected override void OnEnterTrigger(SceneObject other)
    {
        var tag = other.Tag;
        if (tag is "Checkpoint" or "checkpoint")
        {
            LastCheckpoint = other.Transform.Position;
        }
        var hitch = tag switch
        {
            "L3Trailer" => 5,
            "L4Trailer" => 6,
            "L5Trailer" => 8,
            _ => -1,
        };
        if (hitch >= 0 && hitch < game.strt_position.Length)
        {
            LastCheckpoint = game.strt_position[hitch].Transform.Position;
        }
    }

    /// <summary>The pose to recover the truck to now.</summary>
    public Pose Spot()
    {
        var level = Math.Clamp(GlobalState.Of(Game).levels, 1, 5);
        var from = LastCheckpoint ?? (level - 1 < game.strt_position.Length
            ? game.strt_position[StartSlot.ForLevel(level)].Transform.Position
            : Owner.Transform.Position);
        return StoryRoutes.OnRoute(level, from);
    }
}
