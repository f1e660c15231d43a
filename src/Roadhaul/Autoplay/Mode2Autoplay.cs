using System.Globalization;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Ui;
using Roadhaul.Mode2;
using Roadhaul.Scenes;
using Roadhaul.State;

namespace Roadhaul.Autoplay;

/// <summary>
/// Plays training courses N..M as a person would: takes the course as the menu's course button
/// does, waits out the opening, presses engine start and seat belt, drives along the course into its
/// bay and presses Next on the completion panel. Done when the last course's panel shows.
/// </summary>
public sealed class Mode2Autoplay : IAutoplay
{
    /// <summary>Game seconds a course may take from scene start to the completion panel.</summary>
    public const double CourseTimeLimit = 240;

    /// <summary>Game seconds the completion panel is looked at before Next is pressed.</summary>
    public const double PanelDwell = 1.5;

    private readonly int _first;
    private readonly int _last;
    private Phase _phase = Phase.Launch;
    private int _course;
    private double _courseStarted;
    private GameManager2? _manager;
    private Mode2Driver? _driver;
    private int _coinsAtStart = -1;
    private double _arrivedFor;
    private double _panelFor;

    private enum Phase
    {
        Launch,
        WaitScene,
        Opening,
        Belt,
        Driving,
        Winning,
        NextPressed,
    }

    public Mode2Autoplay(int first, int last)
    {
        _first = first;
        _last = last;
        _course = first;
        Plan = first == last ? $"mode2:{first}" : $"mode2:{first}-{last}";
    }

    public string Plan { get; }
    public string? Detail { get; private set; }

    /// <summary>Reads "N" or "N-M" with 1 ≤ N ≤ M ≤ 10; null for anything else.</summary>
    public static Mode2Autoplay? Parse(string argument)
    {
        var parts = argument.Split('-');
        if (parts.Length is < 1 or > 2 ||
            !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var first) ||
            !int.TryParse(parts[^1], NumberStyles.None, CultureInfo.InvariantCulture, out var last) ||
            first < 1 || last > 10 || first > last)
        {
            return null;
        }
        return new Mode2Autoplay(first, last);
    }

    public AutoplayStatus Step(Game game)
    {
        if (_coinsAtStart < 0)
        {
            _coinsAtStart = game.Settings.GetInt(Keys.Coins, 0);
        }
        if (_phase is not Phase.Launch and not Phase.WaitScene && game.Clock.Time - _courseStarted > CourseTimeLimit)
        {
            return Fail($"course {_course} not finished after {CourseTimeLimit:0} s ({_phase}{_driver?.Describe()})");
        }
        return _phase switch
        {
            Phase.Launch => Launch(game),
            Phase.WaitScene => WaitForScene(game),
            Phase.Opening => PressEngineStart(game),
            Phase.Belt => PressSeatBelt(game),
            Phase.Driving => Drive(game),
            Phase.Winning => LeaveCompletionPanel(game),
            Phase.NextPressed => WaitForReload(game),
            _ => AutoplayStatus.Running,
        };
    }

    // What the menu's course button leaves behind: the course chosen, the scene on its way
    // (unless the game was started right on that course).
    private AutoplayStatus Launch(Game game)
    {
        if (game.ActiveScene?.Name != SceneNames.Mode2 || GlobalState.Of(game).levels_Mode2 != _course)
        {
            GlobalState.Of(game).levels_Mode2 = _course;
            game.LoadScene(SceneNames.Mode2);
        }
        _phase = Phase.WaitScene;
        return AutoplayStatus.Running;
    }

    private AutoplayStatus WaitForScene(Game game)
    {
        if (game.ActiveScene?.Name == SceneNames.Mode2 && FindManager(game) is { } manager && !game.IsLoadPending)
        {
            if (GlobalState.Of(game).levels_Mode2 != _course)
            {
                return Fail($"the scene opened course {GlobalState.Of(game).levels_Mode2}, expected {_course}");
            }
            _manager = manager;
            _driver = null;
            _courseStarted = game.Clock.Time;
            _phase = Phase.Opening;
        }
        return AutoplayStatus.Running;
    }

    private AutoplayStatus PressEngineStart(Game game)
    {
        if (Press(game, _manager!.BTN[0]))
        {
            _phase = Phase.Belt;
        }
        return AutoplayStatus.Running;
    }

    private AutoplayStatus PressSeatBelt(Game game)
    {
        if (Press(game, _manager!.BTN[1]))
        {
            _driver = new Mode2Driver(game, _manager, TrainingGround.Course(_course));
            _arrivedFor = 0;
            _panelFor = 0;
            _phase = Phase.Driving;
        }
        return AutoplayStatus.Running;
    }

    private AutoplayStatus Drive(Game game)
    {
        if (GlobalState.Of(game).GameComplete)
        {
            _driver!.Release();
            _phase = Phase.Winning;
            return AutoplayStatus.Running;
        }
        _driver!.Step();
        if (_driver.Status == AutopilotStatus.Stuck)
        {
            return Fail($"course {_course}: the truck is stuck{_driver.Describe()}");
        }
        if (_driver.Status == AutopilotStatus.Arrived)
        {
            _arrivedFor += game.Clock.DeltaTime;
            if (_arrivedFor > 5)
            {
                return Fail($"course {_course}: parked but the finish never fired{_driver.Describe()}");
            }
        }
        return AutoplayStatus.Running;
    }

    /// <summary>Reads the completion panel a moment, then is done after the last course or presses Next.</summary>
    private AutoplayStatus LeaveCompletionPanel(Game game)
    {
        if (!_manager!.Complete_panel!.IsActive)
        {
            return AutoplayStatus.Running;
        }
        // A moment to read the panel, as a person would.
        _panelFor += game.Clock.DeltaTime;
        if (_panelFor < PanelDwell)
        {
            return AutoplayStatus.Running;
        }
        if (_course == _last)
        {
            var earned = game.Settings.GetInt(Keys.Coins, 0) - _coinsAtStart;
            Detail = $"courses {_first}-{_last} complete, {earned} coins earned";
            return AutoplayStatus.Done;
        }
        var next = _manager.Complete_panel.Find("Next")?.Get<UiButton>();
        if (next is null || !AutoplayPress.TryPress(game, next))
        {
            if (next is not null && _panelFor < PanelDwell + AutoplayPress.ReachTimeout)
            {
                return AutoplayStatus.Running; // not reachable yet (an overlay is up): wait, as a person would
            }
            return Fail($"the Next button of course {_course} could not be pressed");
        }
        _course++;
        _phase = Phase.NextPressed;
        return AutoplayStatus.Running;
    }

    // Next reloads the scene two seconds later; the new manager is a different object.
    private AutoplayStatus WaitForReload(Game game)
    {
        if (FindManager(game) is { } reloaded && reloaded != _manager)
        {
            _phase = Phase.WaitScene;
        }
        return AutoplayStatus.Running;
    }

    private AutoplayStatus Fail(string why)
    {
        Detail = why;
        _driver?.Release();
        return AutoplayStatus.Failed;
    }

    private static GameManager2? FindManager(Game game)
    {
        var all = game.FindAll<GameManager2>();
        return all.Count == 1 ? all[0] : null;
    }

    private static bool Press(Game game, SceneObject button) => button.Get<UiButton>() is { } b && AutoplayPress.TryPress(game, b);
}
