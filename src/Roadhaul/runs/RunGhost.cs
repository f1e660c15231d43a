using Roadhaul.Controls;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Input;
using Roadhaul.Engine.Rendering;
using Roadhaul.Engine.Replay;
using Roadhaul.Scenes.Models;

namespace Roadhaul.Runs;

/// <summary>
/// The best run's ghost: a see-through truck that drives the best run's poses beside the player,
/// at the player's own run time, with no body, collider or trigger of its own. It shows from the
/// truck's release while the ghost is on (G toggles it, and the choice is kept) and the level has a
/// best run; not while a replay is watched, which is that run already.
/// </summary>
public sealed class RunGhost : Behaviour
{
    public const byte Alpha = 90;

    private PoseTrack? _track;
    private bool _loaded;

    public RunClock Clock { get; set; } = null!;

    /// <summary>The ghost truck, built hidden.</summary>
    public SceneObject Body { get; set; } = null!;

    /// <summary>True when the run began with a ghost to race (the panel then offers the new one).</summary>
    public bool Raced { get; private set; }

    /// <summary>Builds a see-through truck under <paramref name="root"/> for the ghost of <paramref name="clock"/>'s level.</summary>
    public static RunGhost Build(SceneObject root, RunClock clock)
    {
        var body = TruckModel.Build(root, Rgba.Hex(0x9fe8ff), "GhostTruck");
        var renderers = new List<MeshRenderer>();
        body.GetAllInChildren(renderers);
        foreach (var renderer in renderers)
        {
            renderer.Color = renderer.Color.WithAlpha(Alpha);
            renderer.BlobShadow = false;
        }
        body.SetActive(false);
        var ghost = root.Add(new RunGhost { Clock = clock, Body = body });
        clock.Ghost = ghost;
        return ghost;
    }

    protected override void OnFrame()
    {
        var input = Game.Input;
        if (Clock.IsReleased && !Clock.IsWon && input.WasPressed(GameActions.Ghost))
        {
            RunBook.Of(Game).Records.Ghost = !RunBook.Of(Game).Records.Ghost;
        }
        if (Clock.IsReleased && !_loaded)
        {
            _loaded = true;
            _track = RunBook.Of(Game).Deck?.Playing is null ? RunFiles.BestGhost(Game, Clock.Key, Game.Log.Warning) : null;
            Raced = _track is not null && RunBook.Of(Game).Records.Ghost;
        }
        var show = _track is not null && RunBook.Of(Game).Records.Ghost && Clock.IsReleased
            && _track.Sample((float)Clock.Seconds, out var position, out var rotation);
        if (show)
        {
            _track!.Sample((float)Clock.Seconds, out position, out rotation);
            Body.Transform.Position = position;
            Body.Transform.Rotation = rotation;
        }
        if (Body.ActiveSelf != show)
        {
            Body.SetActive(show);
        }
    }
}
