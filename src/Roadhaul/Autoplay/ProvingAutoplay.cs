using Roadhaul.Engine.Core;
using Roadhaul.Engine.Input;
using Roadhaul.Scenes;
using Roadhaul.State;

namespace Roadhaul.Autoplay;

/// <summary>
/// <c>--autoplay proving</c>: the autopilot takes the truck once round the proving ground's loop,
/// turns into the infield and drives through the hitch zone, tows the trailer round the loop again
/// and parks in the finishing bay. Done reports how far the truck stands from the end marker.
/// <c>--autoplay proving:tour</c> instead shows the place off for a minute: the truck on its lap
/// while the keys step through every camera mode and both control schemes, then the driver gets out
/// and walks with the dog.
/// </summary>
public sealed class ProvingAutoplay(bool tour = false) : IAutoplay
{
    /// <summary>Game seconds at which the tour presses C (the next camera mode).</summary>
    public static readonly double[] TourCameraPresses = [8, 14, 20, 26, 32, 38];

    public const double TourSchemePress = 42;
    public const double TourWalkPress = 47;
    public const double TourLength = 62;

    /// <summary>Game seconds the whole run may take before the plan gives up.</summary>
    public const double TimeLimit = 900;

    private NestedSteps<AutoplayStep>? _script;

    public string Plan => tour ? "proving:tour" : "proving";
    public string? Detail { get; private set; }

    /// <summary>Parking error at the end, metres and degrees.</summary>
    public float DistanceError { get; private set; }

    public float HeadingError { get; private set; }

    public AutoplayStatus Step(Game game)
    {
        _script ??= new NestedSteps<AutoplayStep>(Script(game).GetEnumerator());
        return _script.MoveNext() ? _script.Current.Status : AutoplayStatus.Done;
    }

    private IEnumerable<AutoplayStep> Script(Game game)
    {
        if (game.ActiveScene?.Name != SceneNames.Proving)
        {
            game.LoadScene(SceneNames.Proving);
            yield return AutoplayStatus.Running;
        }
        // One frame for the scene's first runs.
        yield return AutoplayStatus.Running;
        var start = game.Clock.Time;
        var truck = game.FindObject(ProvingScene.TruckName);
        var pilot = truck?.Get<Autopilot>();
        var hitch = game.FindObject("HitchZone")?.Get<ProvingHitch>();
        if (pilot is null || hitch is null)
        {
            Detail = "the proving ground has no truck with an autopilot, or no hitch zone";
            yield return AutoplayStatus.Failed;
            yield break;
        }

        var lap = ProvingGround.LapToHitch();
        pilot.DriveTo(lap, Pose.Facing(lap[^1], System.Numerics.Vector3.UnitX));
        if (tour)
        {
            yield return AutoplayStep.Run(Tour(game, start));
            yield break;
        }
        while (!hitch.IsHitched)
        {
            if (Failed(game, pilot, start, "on the lap to the trailer", out var failed))
            {
                yield return failed;
                yield break;
            }
            if (pilot.Status == AutopilotStatus.Arrived)
            {
                Detail = "drove the lap but never entered the hitch zone";
                yield return AutoplayStatus.Failed;
                yield break;
            }
            yield return AutoplayStatus.Running;
        }
        pilot.Stop();
        // The hitch holds the truck for a moment, then lets it go.
        var hitchedAt = game.Clock.Time;
        while (game.Clock.Time - hitchedAt < 1.0)
        {
            yield return AutoplayStatus.Running;
        }

        pilot.DriveTo(ProvingGround.TowToEndBay(), ProvingGround.EndBay);
        while (pilot.Status == AutopilotStatus.Driving)
        {
            if (Failed(game, pilot, start, "towing the trailer to the end bay", out var failed))
            {
                yield return failed;
                yield break;
            }
            yield return AutoplayStatus.Running;
        }
        DistanceError = pilot.DistanceError;
        HeadingError = MathF.Abs(pilot.HeadingError);
        if (pilot.Status != AutopilotStatus.Arrived)
        {
            Detail = $"stopped towing: {pilot.Problem}";
            yield return AutoplayStatus.Failed;
            yield break;
        }
        Detail = FormattableString.Invariant($"parked {DistanceError:0.00} m {HeadingError:0.0}° from the end marker after {game.Clock.Time - start:0} s");
        yield return AutoplayStatus.Done;
    }

    private IEnumerable<AutoplayStep> Tour(Game game, double start)
    {
        var presses = new List<(double At, Key Key)>();
        foreach (var at in TourCameraPresses)
        {
            presses.Add((at, Key.C));
        }
        presses.Add((TourSchemePress, Key.V));
        presses.Add((TourSchemePress + 3, Key.V));
        presses.Add((TourWalkPress, Key.F));
        var next = 0;
        var held = false;
        while (game.Clock.Time - start < TourLength)
        {
            var t = game.Clock.Time - start;
            if (held)
            {
                game.Input.SetKey(presses[next - 1].Key, false);
                held = false;
            }
            else if (next < presses.Count && t >= presses[next].At)
            {
                game.Input.SetKey(presses[next].Key, true);
                held = true;
                if (presses[next].Key == Key.F && game.FindObject("Driver") is { } driver)
                {
                    var walk = driver.Get<WalkingAutopilot>() ?? driver.Add(new WalkingAutopilot());
                    walk.WalkTo([new(-22, 0, 47), new(-10, 0, 47), new(-10, 0, 33), new(-30, 0, 31)]);
                }
                next++;
            }
            yield return AutoplayStatus.Running;
        }
        Detail = "toured the cameras, the control schemes and the walk";
        yield return AutoplayStatus.Done;
    }

    private bool Failed(Game game, Autopilot pilot, double start, string where, out AutoplayStatus status)
    {
        status = AutoplayStatus.Failed;
        if (pilot.Status == AutopilotStatus.Stuck)
        {
            Detail = $"stuck {where}: {pilot.Problem}";
            return true;
        }
        if (game.Clock.Time - start > TimeLimit)
        {
            Detail = FormattableString.Invariant($"ran out of time {where} ({TimeLimit:0} s)");
            return true;
        }
        return false;
    }
}
