using System.Numerics;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Rendering;
using Roadhaul.Engine.Ui;
using Roadhaul.Scenes.Pictures;
using static Roadhaul.Scenes.MenuUi;

namespace Roadhaul.Runs;

/// <summary>The run's timer on the HUD and its lines on the completion panel.</summary>
public static class RunUi
{
    public static readonly Rgba Gold = Rgba.Hex(0xffc531);
    public static readonly Rgba Unearned = Rgba.Hex(0x52607a);

    public static readonly Picture StarPicture = new Picture("star", "Star").Star(0.5f, 0.52f, 0.46f, Rgba.White);

    /// <summary>The timer card, beside the speed card and below the prompts at the top centre; it shows with the rest of the HUD.</summary>
    public static RunHudTimer HudTimer(SceneObject hudPanel)
    {
        var card = Panel(hudPanel, "RunTimer", TopRight(-226, 258, 190, 46), Hud.DrivingHudUi.HudCard, 14, blocks: false).Owner;
        var label = Text(card, "Label", "TIME", TopLeft(12, 4, 54, 40), 14, Muted, TextAlign.Left, bold: true);
        var minutes = Text(card, "Minutes", "0", TopLeft(62, 2, 44, 44), 30, Rgba.White, TextAlign.Right, bold: true);
        var seconds = Text(card, "Seconds", RunTimes.SecondTexts[0], TopLeft(106, 2, 46, 44), 30, Rgba.White, TextAlign.Left, bold: true);
        var tenths = Text(card, "Tenths", RunTimes.TenthTexts[0], TopLeft(150, 8, 34, 36), 22, Muted, TextAlign.Left, bold: true);
        return new RunHudTimer(card, label, minutes, seconds, tenths);
    }

    /// <summary>A story level's button shows its best time, at its right end; nothing before a first finish.</summary>
    public static void StoryTileBest(Game game, SceneObject button, int level)
    {
        if (RunBook.Of(game).Records.Best(RunRecords.StoryKey(level)) is { } best)
        {
            Text(button, "BestTime", "Best " + RunTimes.Format(best.Seconds), TopRight(-14, 40, 150, 26), 17, Gold, TextAlign.Right, bold: true);
        }
    }

    /// <summary>A course's tile shows its best stars and time along its foot; nothing before a first finish.</summary>
    public static void CourseTileBest(Game game, SceneObject button, int course)
    {
        if (RunBook.Of(game).Records.Best(RunRecords.CourseKey(course)) is not { } best)
        {
            return;
        }
        for (var i = 0; i < 3; i++)
        {
            Image(button, $"BestStar{i + 1}", StarPicture, BottomLeft(8 + i * 22, -6, 20, 20)).Color = i < best.Stars ? Gold : Unearned;
        }
        Text(button, "BestTime", RunTimes.Format(best.Seconds), BottomRight(-8, -4, 90, 24), 17, Rgba.White, TextAlign.Right, bold: true);
    }

    /// <summary>
    /// The panel's time and best lines at <paramref name="y"/> from the card's top, the "NEW BEST"
    /// tag, and for a course three stars in <paramref name="stars"/> (replacing a fixed picture).
    /// </summary>
    public static RunPanelLines PanelLines(SceneObject card, float y, SceneObject? stars = null)
    {
        var time = Text(card, "RunTime", "", TopCenter(0, y, 560, 36), 28, Rgba.White, bold: true);
        var best = Text(card, "RunBest", "", TopCenter(0, y + 36, 560, 30), 22, Muted);
        var tag = Panel(card, "NewBest", TopCenter(200, y - 2, 130, 34), Gold, 10, blocks: false).Owner;
        Text(tag, "Text", "NEW BEST", UiRect.Fill, 18, Rgba.Hex(0x1d2633), bold: true);
        tag.SetActive(false);
        var starImages = new List<UiImage>(3);
        if (stars is not null)
        {
            for (var i = 0; i < 3; i++)
            {
                var size = i == 1 ? 84f : 64f;
                var image = Image(stars, $"Star{i + 1}", StarPicture, UiRect.At(new Vector2(0.5f, 0.5f), (i - 1) * 92, i == 1 ? -6 : 4, size, size));
                image.Color = Unearned;
                starImages.Add(image);
            }
        }
        return new RunPanelLines(time, best, tag, starImages);
    }
}

/// <summary>The completion panel's run lines: the time, the best and the stars.</summary>
public sealed class RunPanelLines(UiText time, UiText best, SceneObject newBest, IReadOnlyList<UiImage> stars)
{
    public UiText Time { get; } = time;
    public UiText Best { get; } = best;
    public SceneObject NewBest { get; } = newBest;
    public IReadOnlyList<UiImage> Stars { get; } = stars;

    /// <summary>"Watch best run" (the best kept as a replay) and "Race new ghost" (after beating the ghost), side by side.</summary>
    public SceneObject? Watch { get; private set; }
    public SceneObject? Race { get; private set; }

    public void AddButtons(SceneObject card, float y, Action watch, Action race)
    {
        Watch = Button(card, "WatchBest", "Watch best run", TopCenter(-135, y, 250, 52), watch, CardLight, Icons.Play, 21).Owner;
        Race = Button(card, "RaceGhost", "Race new ghost", TopCenter(135, y, 250, 52), race, Go, Icons.Play, 21).Owner;
        Watch.SetActive(false);
        Race.SetActive(false);
    }

    public void Show(RunOutcome outcome, bool graded, bool canWatch = false, bool canRace = false)
    {
        Watch?.SetActive(canWatch);
        Race?.SetActive(canRace);
        Time.Text = "Time " + RunTimes.Format(outcome.Seconds);
        Best.Text = outcome.Previous is { } previous
            ? outcome.IsNewBest ? $"Best before {RunTimes.Format(previous.Seconds)}" : $"Best {RunTimes.Format(previous.Seconds)}"
            : outcome.IsNewBest ? "Your first finish" : "A replay";
        NewBest.SetActive(outcome.IsNewBest);
        for (var i = 0; i < Stars.Count; i++)
        {
            Stars[i].Color = graded && i < outcome.Stars ? RunUi.Gold : RunUi.Unearned;
        }
    }
}
