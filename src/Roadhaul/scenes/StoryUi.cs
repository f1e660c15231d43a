/*
 * Lays out a story level's screen in one pass through Build, which calls a private helper for each
 * dialog. Later children of the canvas draw over earlier ones, so the order of the calls is also
 * the stacking order. Most pieces start inactive, and their objects are stored in GameManager
 * fields, through which they can be shown during play. Helpers return only what Build still has to
 * connect: the resume and next buttons for their keys, and the result lines for the run clock.
 * RecoverButton is called separately, with an existing driving-controls object. The class keeps no
 * state about a level; that lives in GameManager and the scene objects.
 */
using System.Numerics;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Rendering;
using Roadhaul.Engine.Ui;
using Roadhaul.Engine.Vehicles;
using Roadhaul.Hud;
using Roadhaul.Menu;
using Roadhaul.Runs;
using Roadhaul.Scenes.Pictures;
using Roadhaul.State;
using Roadhaul.Story;
using static Roadhaul.Scenes.MenuUi;

namespace Roadhaul.Scenes;

/// <summary>
/// The story scene's screen: the coin counter, the in-play buttons (under the object that lets
/// touches through, <c>EventSystem</c>), the driving controls, the prompts and the panels, each
/// bound to its <see cref="GameManager"/> field and button method.
/// </summary>
public static class StoryUi
{
    public static readonly Rgba Black = Rgba.Hex(0x000000);

    /// <summary>
    /// Builds the screen and returns the checkpoint indicator, which belongs to the truck's handler,
    /// and the driving HUD, which the scene ties to the truck once the level is built.
    /// </summary>
    public static SceneObject Build(SceneObject canvas, GameManager m, int level, out DrivingHud hud)
    {
        var top = Panel(canvas, "TopBar", TopRight(-20, 76, 250, LevelStyle.HudButton), Card, LevelStyle.ButtonRadius, blocks: false).Owner;
        Image(top, "CoinIcon", Icons.Coin, UiRect.At(new Vector2(0, 0.5f), 12, 0, 40, 40));
        m.coins = Text(top, "Coins", "0", UiRect.At(new Vector2(0, 0.5f), 62, 0, 170, 44), 30, Accent, TextAlign.Left, bold: true);
        Text(canvas, "Level", MenuContent.LevelTitle(level), TopCenter(0, 80, 640, 40), 26, Rgba.White, bold: true);

        // The driving controls come first so that the panels draw over them.
        var controls = canvas.CreateChild("Game_controller");
        // This panel fills the screen, so it must not block input, or its empty area would swallow
        // touches meant for what lies beneath.
        controls.Add(new UiPanel { Rect = UiRect.Fill, BlocksInput = false });
        controls.Add<DrivingControls>();
        controls.SetActive(false);
        m.Game_controller = controls;
        // The HUD over the driving controls, under everything built after it.
        hud = DrivingHudUi.Create(canvas, controls, HudRoutes.StoryJob(level));
        // The timer sits on the HUD's panel and is kept until the end of the method, where the run
        // clock takes it together with the result lines.
        var timer = RunUi.HudTimer(hud.Panel);

        // The whole group starts hidden. The engine, belt and tipping buttons are also switched
        // off one by one, so showing the group brings up just the pause and camera buttons until
        // something asks for the others.
        var events = Group(canvas, "EventSystem", active: false);
        m.EventSystem = events;
        var keys = new LevelKeys();
        keys.Pause = LevelStyle.HudButtonAt(events, "PauseButton", "", TopLeft(20, 76, LevelStyle.HudButton, LevelStyle.HudButton), m.Pause, LevelStyle.PauseIcon);
        keys.Camera = LevelStyle.HudButtonAt(events, "CameraButton", "View", TopLeft(94, 76, 126, LevelStyle.HudButton), m.ChangeCamera, LevelStyle.CameraIcon);

        // Made with no click action because its handler also needs the belt button, which is built
        // further down. Both sit at the same corner offset, so only one of them should show at a
        // time.
        var engine = Button(events, "EngineStartBtn", "Start engine", BottomRight(-40, -236, 250, 86), null, Go, Icons.Power, 27);
        engine.Owner.SetActive(false);
        m.EngineStartBtn = engine.Owner;
        keys.EngineStart = engine;
        var belt = Button(events, "SeatBeltBtn", "Fasten seat belt", BottomRight(-40, -236, 280, 86), m.seat_belt, Accent, Icons.Check, 25);
        belt.Owner.SetActive(false);
        keys.SeatBelt = belt;
        // Despite the variable's name this is the "Tipping..." button. It has no click action and
        // serves as a notice.
        var horn = Button(events, "DumpBtn", "Tipping...", BottomRight(-40, -320, 220, 70), null, CardLight, null, 24);
        horn.Owner.SetActive(false);
        // The positions matter to code that indexes this array: 0 is an empty, inactive group
        // holding its place, 1 the tipping notice and 2 the seat belt button.
        m.BTN = [Group(canvas, "BTN0", active: false), horn.Owner, belt.Owner];
        // The key turns, then the view goes into the cab while the belt is fastened.
        engine.OnClick(m.engin_strt);
        engine.OnClick(() =>
        {
            // Hiding this button before showing the belt keeps the two from overlapping, and stops
            // the engine being started a second time from here.
            engine.Owner.SetActive(false);
            belt.Owner.SetActive(true);
            m.Vehicle_Camera_copy.SetActive(true);
        });

        // On the canvas, not among the in-play buttons: a seen opening can be skipped before they show.
        // Under the coins, clear of the walking joystick and the letterbox of the level-4 opening.
        var skip = Button(canvas, "Skip", "Skip", TopRight(-20, 150, 170, 64), m.SkipOpening, CardLight, Icons.Play, 26);
        skip.Owner.SetActive(false);
        m.Skip = skip.Owner;
        keys.Skip = skip;

        // Index 0 is the fuel run's prompt and index 1 the trailer job's; the numbers in the
        // object names are not the indices. Both occupy the same place and start hidden.
        m.instruction = [Prompt(canvas, "Instruction2", "Drive the tanker to the town's fuel station.\nStart the engine, then fasten your belt."),
            Prompt(canvas, "Instruction4", "Pick up the trailer at the logistics yard,\nthen take the highway north.")];

        var chk = Panel(canvas, "Checkpoint", TopCenter(0, 130, 380, 56), Go.WithAlpha(230), 16, blocks: false).Owner;
        Text(chk, "Text", "Checkpoint!", UiRect.Fill, 30, Rgba.White, bold: true);
        chk.SetActive(false);

        var effect = Panel(canvas, "RingEffect", UiRect.Centered(0, -150, 220, 70), Rgba.Hex(0x27c8f5, 220), 35, blocks: false).Owner;
        Text(effect, "Text", "+100", UiRect.Fill, 38, Rgba.White, bold: true);
        m.effect = effect;

        FailAreaHint(canvas);

        var letterbox = Group(canvas, "black_panel");
        Panel(letterbox, "Top", UiRect.At(Vector2.Zero, 0, 0, 1280, 70), Black, 0, blocks: false);
        Panel(letterbox, "Bottom", UiRect.At(new Vector2(0, 1), 0, 0, 1280, 70), Black, 0, blocks: false);
        // Only level 4 begins with the bars showing; on other levels they exist but stay hidden,
        // so the field is set either way.
        letterbox.SetActive(level == 4);
        m.black_panel = letterbox;

        // Covers everything built so far, while the pause, fail, complete and loading panels
        // created after it still draw on top.
        m.Black_Panel2 = Panel(canvas, "Black_Panel2", UiRect.Fill, Black, 0).Owner;
        m.Black_Panel2.SetActive(false);

        keys.Resume = PausePanel(canvas, m);
        FailPanel(canvas, m);
        keys.Next = CompletePanel(canvas, m, level, out var lines);
        // The truck is looked up through a delegate because Players may still be empty while the
        // screen is built; until it has an entry the clock gets null. The complete panel must be
        // built first, since it supplies the lines.
        var clock = canvas.Add(new RunClock { Key = RunRecords.StoryKey(level), Controls = controls, Truck = () => m.Players.Length > 0 ? m.Players[0] : null, Hud = timer, Panel = lines });
        // The row goes on the card that holds the time line, at 286, between the lines at 212 and
        // the next button at 350. The record key and the game are read at the click, not now.
        lines.AddButtons(lines.Time.Owner.Parent!, 286, () => RunFiles.WatchBest(m.Game, clock.Key), m.Restart);
        LoadingPanel(canvas, m);
        return chk;
    }

    /// <summary>
    /// The "Recover" button, among the driving controls so that it shows and takes its key only with
    /// them; hidden until a recovery applies.
    /// </summary>
    public static UiButton RecoverButton(SceneObject controls)
    {
        // Created without a click action; the caller receives the button and has to attach one.
        var recover = Button(controls, "RecoverButton", "Recover", BottomRight(-40, -334, 230, 72), null, Danger, Icons.Wheel, 26);
        recover.Owner.SetActive(false);
        new LevelKeys().Recover = recover;
        return recover;
    }

    /// <summary>The line that warns, once, that the red hatched walls end the job.</summary>
    private static SceneObject FailAreaHint(SceneObject canvas)
    {
        // Starts at 196, ten units below the checkpoint banner, which covers 130 to 186, so both
        // can show together.
        var hint = Panel(canvas, "FailAreaHint", TopCenter(0, 196, 760, 60), Danger.WithAlpha(225), 18, blocks: false).Owner;
        Text(hint, "Text", "Red hatched walls mark the edge of the safe road: touching one ends the job.", UiRect.Fill, 22, Rgba.White, bold: true);
        hint.SetActive(false);
        return hint;
    }

    private static SceneObject Prompt(SceneObject canvas, string name, string text)
    {
        var prompt = Panel(canvas, name, UiRect.At(new Vector2(0.5f, 0), 0, 140, 760, 110), Card, 20, blocks: false).Owner;
        Image(prompt, "Bulb", Icons.Bulb, UiRect.At(new Vector2(0, 0.5f), 24, 0, 56, 56));
        Text(prompt, "Text", text, UiRect.At(new Vector2(0, 0.5f), 100, 0, 640, 96), 24, Rgba.White, TextAlign.Left);
        prompt.SetActive(false);
        return prompt;
    }

    private static UiButton PausePanel(SceneObject canvas, GameManager m)
    {
        var pause = LevelStyle.PausePanel(canvas, new PauseButtons("ResumeButton", "PauseRestart", "PauseHome"),
            new PauseActions(m.Resume, m.Restart, m.Home, m.Music, m.Sound, m.Steering, m.Arrows1),
            "W/S drive, A/D steer, Space brake, C view, E engine and belt");
        m.Pause_panel = pause.Overlay;
        return pause.Resume;
    }

    private static void FailPanel(SceneObject canvas, GameManager m)
    {
        var (overlay, card) = Dialog(canvas, "Fail_Panel", 620, 340);
        Text(card, "Title", "Job failed", TopCenter(0, 26, 440, 56), 44, Danger, bold: true);
        Text(card, "Why", "The truck left the safe road.", TopCenter(0, 96, 500, 40), 24, Muted);
        Button(card, "FailRestart", "Try again", TopCenter(-130, 190, 230, 72), m.Restart, Go, null, 26);
        Button(card, "FailHome", "Home", TopCenter(130, 190, 230, 72), m.Home, ButtonBlue, Icons.Back, 26);
        m.Fail_Panel = overlay;
    }

    private static UiButton CompletePanel(SceneObject canvas, GameManager m, int level, out RunPanelLines lines)
    {
        var (overlay, card) = Dialog(canvas, "Complete_panel", 680, 500);
        Image(card, "Trophy", Icons.Trophy, TopCenter(0, 20, 90, 90));
        Text(card, "Title", "Job complete!", TopCenter(0, 112, 480, 56), 44, Accent, bold: true);
        Text(card, "Pay", "+500 coins", TopCenter(0, 170, 400, 40), 28, Rgba.White);
        lines = RunUi.PanelLines(card, 212);
        // The level changes only the label: level 4 reads "Next job", level 5 and above "Finish",
        // and both call the same method. The button ends at 350 + 72 = 422, leaving 12 units
        // before the bottom row.
        var next = Button(card, "NextButton", level >= 5 ? "Finish" : "Next job", TopCenter(0, 350, 300, 72), m.Next, Go, Icons.Play, 28);
        Button(card, "CompleteRestart", "Replay", TopCenter(-150, 434, 220, 56), m.Restart, ButtonBlue, null, 22);
        Button(card, "CompleteHome", "Home", TopCenter(150, 434, 220, 56), m.Home, ButtonBlue, Icons.Back, 22);
        overlay.Add<LevelLock>();
        m.Complete_panel = overlay;
        return next;
    }

    private static void LoadingPanel(SceneObject canvas, GameManager m)
    {
        // Built last on the canvas by Build, so it covers the other panels, dialogs included.
        var loading = Panel(canvas, "Loading_Panel", UiRect.Fill, Rgba.Hex(0x0b1426, 235), 0).Owner;
        Text(loading, "Text", "Loading...", UiRect.Centered(0, 70, 400, 50), 32, Rgba.White, bold: true);
        var spinner = loading.CreateChild("Spinner");
        spinner.Add(new UiPanel { Rect = UiRect.Centered(0, -20, 100, 100), BlocksInput = false });
        for (var i = 0; i < 8; i++)
        {
            // Each dot is 28 fainter than the one before, from 255 down to 255 - 7 * 28 = 59. Ten
            // dots would still fit; an eleventh would give -25, which the byte cast wraps to a
            // bright 231.
            Panel(spinner, $"Dot{i}", UiRect.Centered(0, 0, 14, 14), Accent.WithAlpha((byte)(255 - i * 28)), 7, blocks: false);
        }
        spinner.Add<MenuSpinner>();
        loading.SetActive(false);
        m.Loading_Panel = loading;
    }
}
