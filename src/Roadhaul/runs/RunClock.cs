using Roadhaul.Engine.Core;
using Roadhaul.Engine.Ui;

namespace Roadhaul.Runs;

/// <summary>
/// Times a level or course: the clock runs while the driving controls show, from the moment the
/// truck is released (the controls first show) to the win, so pauses, cutscenes and stops do not
/// count. The win grades the run, keeps a new best and fills the completion panel's lines. One
/// clock per level scene; <see cref="RunBook.Clock"/> is the live one.
/// </summary>
public sealed class RunClock : Behaviour
{
    private int _shownTenths = -1;
    private bool _shown;

    /// <summary>"story:N" or "course:N".</summary>
    public string Key { get; set; } = "";

    /// <summary>The course number for the stars; 0 in the story, which has no grades.</summary>
    public int Course { get; set; }

    /// <summary>The driving controls: the clock runs while they show.</summary>
    public SceneObject Controls { get; set; } = null!;

    /// <summary>Says whether the truck touches a cone, a wall or a block this frame (courses only).</summary>
    public Func<bool>? Touching { get; set; }

    /// <summary>The truck whose poses the best run's ghost drives again.</summary>
    public Func<SceneObject?>? Truck { get; set; }

    public RunHudTimer? Hud { get; set; }

    /// <summary>The best run's ghost, when the level has one built.</summary>
    public RunGhost? Ghost { get; set; }
    public RunPanelLines? Panel { get; set; }

    public bool IsReleased { get; private set; }
    public bool IsWon { get; private set; }

    /// <summary>Seconds of driving so far.</summary>
    public double Seconds { get; private set; }

    /// <summary>False once the truck has touched something it should not.</summary>
    public bool Clean { get; private set; } = true;

    public RunOutcome? Outcome { get; private set; }

    /// <summary>Raised once, on the frame the truck is first released.</summary>
    public event Action? Released;

    /// <summary>Raised once, at the win, after the records are updated.</summary>
    public event Action<RunOutcome>? Won;

    protected override void OnCreated() => RunBook.Of(Game).Clock = this;

    protected override void OnRemoved()
    {
        if (RunBook.Of(Game).Clock == this)
        {
            RunBook.Of(Game).Clock = null;
        }
    }

    protected override void OnFrame()
    {
        var driving = Controls.IsActive && !IsWon;
        if (driving && !IsReleased)
        {
            IsReleased = true;
            Released?.Invoke();
        }
        if (driving)
        {
            Seconds += Game.Clock.DeltaTime;
            if (Clean && Touching?.Invoke() == true)
            {
                Clean = false;
            }
            KeepPoses();
        }
        ShowTime(driving);
    }

    /// <summary>The win: the clock stops, the run is graded and counted. Later calls change nothing.</summary>
    public void Win()
    {
        if (IsWon)
        {
            return;
        }
        IsWon = true;
        var stars = Course > 0 ? CourseGrades.Stars(Course, Seconds, Clean) : 1;
        // A replay being watched is not a run of the player's own.
        var watched = RunBook.Of(Game).Deck?.SceneWasPlayed == true;
        var outcome = watched
            ? new RunOutcome(Seconds, stars, RunBook.Of(Game).Records.Best(Key), false)
            : RunBook.Of(Game).Records.Submit(Key, Seconds, stars);
        if (outcome.IsNewBest && RunBook.Of(Game).KeepsReplays)
        {
            RunFiles.SaveBest(Game, Key, Seconds);
        }
        Outcome = outcome;
        Game.Log.Debug($"Run {Key}: {RunTimes.Format(Seconds)}, {(Clean ? "clean" : "touched")}, {stars} star(s)");
        Panel?.Show(outcome, Course > 0, canWatch: !watched && RunFiles.BestPath(Game, Key) is not null, canRace: outcome.IsNewBest && Ghost?.Raced == true);
        Won?.Invoke(outcome);
    }

    /// <summary>The truck's pose every tenth of a second of driving, for the ghost of this run should it be the best.</summary>
    private void KeepPoses()
    {
        if (Truck?.Invoke() is not { } truck || RunBook.Of(Game).Deck is not { } deck)
        {
            return;
        }
        var poses = deck.Poses;
        var due = (int)(Seconds / Engine.Replay.PoseTrack.Interval) + 1;
        while (poses.Count < due)
        {
            poses.Add(truck.Transform.Position, truck.Transform.Rotation);
        }
    }

    private void ShowTime(bool driving)
    {
        if (Hud is null)
        {
            return;
        }
        if (driving != _shown)
        {
            _shown = driving;
            Hud.Card.SetActive(driving);
            Hud.Label.Text = RunBook.Of(Game).Deck?.Playing is not null ? "REPLAY" : "TIME";
        }
        if (!driving)
        {
            return;
        }
        var tenths = RunTimes.Tenths(Seconds);
        if (tenths == _shownTenths)
        {
            return;
        }
        _shownTenths = tenths;
        Hud.Minutes.SetNumber(tenths / 600);
        Hud.SecondsText.Text = RunTimes.SecondTexts[tenths / 10 % 60];
        Hud.TenthsText.Text = RunTimes.TenthTexts[tenths % 10];
    }
}

/// <summary>The HUD's timer: a card with the minutes, the seconds and the tenths, each its own text.</summary>
public sealed class RunHudTimer(SceneObject card, UiText label, UiText minutes, UiText seconds, UiText tenths)
{
    public SceneObject Card { get; } = card;
    public UiText Label { get; } = label;
    public UiText Minutes { get; } = minutes;
    public UiText SecondsText { get; } = seconds;
    public UiText TenthsText { get; } = tenths;
}
