/*
 * Builds the main menu's whole object tree in one pass: a 3D yard, one controller object, then a
 * canvas whose panels are drawn over it. Build creates the controllers first and passes them to a
 * method per panel, which writes the widgets it makes into the controllers' fields and wires
 * button clicks back to the controllers' methods. Those fields are the link between the panels, so
 * a panel that reads a field while it is being built must come after the one that sets it.
 * Handlers run later, at the click, and may reach panels built after them. Values captured from
 * loops are copied into a local first.
 */
using System.Numerics;
using Roadhaul.Engine.Audio;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Rendering;
using Roadhaul.Engine.Scenes;
using Roadhaul.Engine.Settings;
using Roadhaul.Engine.Ui;
using Roadhaul.Menu;
using Roadhaul.Runs;
using Roadhaul.Scenes.Models;
using Roadhaul.Scenes.Pictures;
using Roadhaul.State;
using static Roadhaul.Scenes.MenuUi;

namespace Roadhaul.Scenes;

/// <summary>
/// The main menu: the top bar (profile card and coins) over the main, mode, story, training,
/// settings, exit, profile, flag, congratulations and loading panels, all bound to <see cref="Mainmenu"/>,
/// <see cref="PROFILE"/> and the level locks. Laid out against the 1280×720 reference.
/// </summary>
public static class MainmenuScene
{
    /// <summary>
    /// The order of the calls matters. The controllers must exist before any panel is bound to
    /// them, LoadingPanel must run before the story and course panels that receive its view, and
    /// MainPanel must run before ProfilePanel, which copies menu.Mainmenu_panel.
    /// </summary>
    public static void Build(SceneBuilder scene)
    {
        SceneKit.EnsureAds(scene);

        // The yard behind the menu; its camera carries the scene's audio listener.
        MenuBackdrop.Build(scene);

        // The controllers and both audio sources hang off this root rather than off a panel, so
        // switching a panel off leaves them alone.
        var controller = scene.Root("Menu");
        var uiSound = controller.CreateChild("UI_Sound").Add(new AudioSource { Clip = Sounds.Whoosh, Volume = 0.7f });
        var music = controller.CreateChild("BG_Music").Add(new AudioSource { Clip = Sounds.Music, Loop = true, Volume = 0.6f });
        var menu = controller.Add<Mainmenu>();
        var profile = controller.Add<PROFILE>();
        var storyLocks = controller.Add<LevelLockImages>();
        var courseLocks = controller.Add<LevelLockImages1>();
        var options = controller.Add<DesktopOptions>();
        var watches = controller.Add<RunWatchButtons>();
        menu.UI_Sound = uiSound;
        menu.BG_Music = music;

        // Both controllers get the same two lists. A saved face or flag is an index into them, so
        // reordering a list changes what a returning player sees; add new pictures at the end.
        var avatars = Avatars.All();
        var flags = Flags.All();
        menu.Pictures = avatars;
        menu.flag_pic = flags;
        profile.Pictures = avatars;
        profile.Flag_pic = flags;

        var canvas = SceneKit.Canvas(scene);
        Shade(canvas);
        TopBar(canvas, menu, profile);
        // The first count is widened to long before the addition, so that two large stored values
        // cannot overflow int. The sum only picks the tip, which therefore changes as the level
        // counts do.
        MainPanel(canvas, menu, (long)scene.Game.Settings.GetInt(Keys.Levels) + scene.Game.Settings.GetInt(Keys.Levels1));
        ModePanel(canvas, menu);
        var loading = LoadingPanel(canvas, menu);
        StoryPanel(canvas, menu, storyLocks, watches, loading, scene.Game);
        CoursePanel(canvas, menu, courseLocks, watches, loading, scene.Game);
        SettingsPanel(canvas, menu, options);
        ExitPanel(canvas, menu);
        ProfilePanel(canvas, menu, profile, avatars, flags, scene.Game.Settings);
        CongratulationsPanel(canvas, profile);
        // The loading panel covers everything, so it moves to the end of the draw order.
        canvas.AddChild(menu.Loading_panel);
    }

    /// <summary>A soft dark band down the left keeps the main panel readable over the 3D yard.</summary>
    private static void Shade(SceneObject canvas)
    {
        var shade = Group(canvas, "Shade");
        // Thirty bands of 20 units cover the left 600 units of the screen. Opacity falls in a
        // straight line: 150 at the first band, 75 at band 15 and about 5 at the last, so the edge
        // does not show.
        const int bands = 30;
        for (var i = 0; i < bands; i++)
        {
            var alpha = (byte)(150 * (1 - i / (float)bands));
            Panel(shade, $"Band{i}", TopLeft(i * 20, 0, 20, 720), Rgba.Hex(0x0b1426, alpha), 0, blocks: false);
        }
    }

    /// <summary>
    /// The same name, avatar and flag widgets go to both controllers, so a change made through
    /// either one appears on the card. The texts and pictures given here are what shows until a
    /// controller replaces them.
    /// </summary>
    private static void TopBar(SceneObject canvas, Mainmenu menu, PROFILE profile)
    {
        var bar = Group(canvas, "TopBar");
        var card = Panel(bar, "ProfileCard", TopLeft(24, 16, 380, 84), Card, 20, blocks: false).Owner;
        var avatar = Image(card, "Avatar", Avatars.Unknown(), TopLeft(8, 8, 68, 68), 14);
        var name = Text(card, "PlayerName", "New driver", TopLeft(90, 6, 280, 40), 28, Rgba.White, TextAlign.Left, bold: true);
        var flag = Image(card, "PlayerFlag", Icons.NoFlag, TopLeft(90, 48, 42, 28));
        Text(card, "Rank", "Roadhaul driver", TopLeft(142, 46, 230, 32), 19, Muted, TextAlign.Left);
        menu.MenuName = [name];
        menu.Menu = avatar;
        menu.flag = flag;
        profile.MenuName = name;
        profile.MenuProfile = avatar;
        profile.MenuCountryProfile = flag;

        var purse = Panel(bar, "CoinCounter", TopRight(-24, 16, 230, 64), Card, 20, blocks: false).Owner;
        Image(purse, "CoinIcon", Icons.Coin, TopLeft(12, 8, 48, 48));
        menu.coins = Text(purse, "coins", "0", TopLeft(66, 8, 146, 48), 34, Accent, TextAlign.Right, bold: true);
    }

    /// <summary>
    /// Sets menu.Mainmenu_panel, which ProfilePanel reads while it is being built.
    /// </summary>
    private static void MainPanel(SceneObject canvas, Mainmenu menu, long tipSeed)
    {
        var main = Group(canvas, "Mainmenu_panel");
        menu.Mainmenu_panel = main;
        Text(main, "Title", "ROADHAUL", TopLeft(60, 118, 640, 96), 88, Accent, TextAlign.Left, bold: true);
        Text(main, "Tagline", "Heavy trucks. Long roads. Your name on the cab.", TopLeft(64, 210, 640, 36), 25, Muted, TextAlign.Left);

        var play = Button(main, "PlayButton", "PLAY", TopLeft(64, 266, 420, 100), menu.play, Accent, Icons.Play, 46);
        play.CornerRadius = 20;
        Button(main, "SettingsButton", "Settings", TopLeft(64, 382, 204, 72), menu.setting, ButtonBlue, Icons.Gear, 24);
        // The lambda looks up menu.profile_panel at the click. ProfilePanel has not run yet at
        // this point, so taking the field's value now would capture nothing.
        Button(main, "ProfileButton", "Profile", TopLeft(280, 382, 204, 72), () => menu.profile_panel.SetActive(true), ButtonBlue, Icons.Person, 24);
        Button(main, "RateButton", "Rate us", TopLeft(64, 470, 204, 60), menu.Rate_us, CardLight, Icons.Star, 21);
        Button(main, "MoreGamesButton", "More games", TopLeft(280, 470, 204, 60), menu.More_games, CardLight, Icons.Grid, 21);
        Button(main, "ExitButton", "Exit", BottomLeft(24, -14, 150, 54), menu.No, Danger, Icons.Power, 22, tag: "Back");

        var extra = main.CreateChild("Extra_panel");
        extra.Add(new UiPanel { Rect = BottomRight(-24, -84, 400, 236), Color = Card, CornerRadius = 20, BlocksInput = true });
        menu.Extra_panel = extra;
        Image(extra, "TipIcon", Icons.Bulb, TopLeft(18, 16, 40, 40));
        Text(extra, "TipHeader", "DAILY TIP", TopLeft(68, 18, 300, 36), 24, Accent, TextAlign.Left, bold: true);
        // The remainder keeps the index inside the list whatever its length: with 7 tips, a seed
        // of 9 shows tip 2. Abs guards against a negative stored count, and a sum of two ints is
        // never the one long value on which Abs throws.
        Text(extra, "Tip", MenuContent.Tips[Math.Abs(tipSeed) % MenuContent.Tips.Length], TopLeft(20, 62, 362, 86), 21, Rgba.White, TextAlign.Left);
        Button(extra, "PromoButton", "Training Ground", TopLeft(18, 156, 270, 62), () =>
        {
            // Runs the handlers of the PLAY button and then of the Training Ground card, in the
            // order a player would press them, so the shortcut takes the same path as the two
            // clicks.
            menu.play();
            menu.Mode2();
        }, Go, Icons.Cone, 20);
        // What's new: the game's own promotions, shown as an interstitial.
        Button(extra, "AdsButton", "", TopLeft(298, 156, 84, 62), menu.Ads, ButtonBlue, Icons.Megaphone);
    }

    /// <summary>
    /// Sets menu.Mode_panel, which the course panel's Back button switches on again.
    /// </summary>
    private static void ModePanel(SceneObject canvas, Mainmenu menu)
    {
        var (sheet, card) = Sheet(canvas, "Mode_panel", "Choose a mode", "Drive the valley's five jobs, or sharpen your skills in the yard.");
        menu.Mode_panel = sheet;
        BackButton(card, "ModeBack", menu.mode_bk);
        ModeCard(card, "StoryButton", 60, Art.StoryCard(), "Story",
            "Five jobs across the valley, from the depot and the quarry road to the city port.", menu.playing_mode);
        ModeCard(card, "TrainingButton", 540, Art.TrainingCard(), "Training Ground",
            "Ten courses in the walled yard: bays, barrier gates, cones and reversing to a dock.", menu.Mode2);
    }

    /// <summary>
    /// The button has no label of its own; the picture and texts are children of its object, placed
    /// from the tile's edges, so moving the tile by x moves them all and the whole card is one
    /// click target.
    /// </summary>
    private static void ModeCard(SceneObject card, string name, float x, Picture art, string title, string description, Action onClick)
    {
        var button = Button(card, name, "", TopLeft(x, 116, 440, 392), onClick, CardLight);
        button.CornerRadius = 20;
        Image(button.Owner, "Art", art, TopCenter(0, 16, 408, 230), 12);
        Text(button.Owner, "Name", title, TopLeft(22, 258, 400, 44), 32, Rgba.White, TextAlign.Left, bold: true);
        Text(button.Owner, "About", description, TopLeft(22, 304, 400, 72), 20, Muted, TextAlign.Left);
    }

    /// <summary>
    /// Each job is a stack on one tile: the button, a Lock cover and a NEW marker. Everything
    /// starts as for a new player, with job 1 open and the rest covered, and the tiles are then
    /// handed to the locks component.
    /// </summary>
    private static void StoryPanel(SceneObject canvas, Mainmenu menu, LevelLockImages locks, RunWatchButtons watches, MenuLoading loading, Game game)
    {
        var (sheet, card) = Sheet(canvas, "level_panel", "Story", "Five jobs. Finish one to open the next.");
        menu.level_panel = sheet;
        BackButton(card, "LevelBack", menu.level_bk);
        var art = Art.Levels();
        var coverHue = Rgba.Hex(0x1c2540);
        for (var i = 0; i < 5; i++)
        {
            // Declared inside the loop body, so each tile's Choose keeps its own number. Capturing
            // i instead would leave every handler seeing 5, its value after the loop.
            var level = i + 1;
            // Tiles are 70 high and 82 apart, which leaves gaps of 12. The fifth starts at 446 and
            // ends at 516, so a sixth would need a tighter step or a taller card.
            var y = 118 + i * 82;
            // Shared by the tile and its NEW marker, so both start the same job. The loading view
            // is given the level before the controller is told of the choice, so its texts are
            // ready when loading begins.
            void Choose()
            {
                loading.ShowStory(level);
                menu.select_lvl(level);
            }
            var label = $"{level}   {MenuContent.LevelNames[i]}";
            var button = Button(card, $"Level{level}", label, TopLeft(40, y, 470, 70), Choose, ButtonBlue, art[i], 26);
            // Drawn with alpha 0, so it adds nothing visible; its Enabled flag is set to the same
            // value as the button's.
            var image = button.Owner.Add(new UiImage { Picture = art[i], Rect = UiRect.Fill, Color = Rgba.White.WithAlpha(0) });
            var open = level == 1;
            button.Enabled = open;
            image.Enabled = open;

            // The cover is a child of the button and fills it with an input-blocking panel, so a
            // locked job is both hidden and shielded from clicks.
            var cover = button.Owner.CreateChild("Lock");
            // Opaque, with the level's name on it: the button's own label would show through a see-through cover.
            cover.Add(new UiPanel { Rect = UiRect.Fill, Color = StoryCover, CornerRadius = 14, BlocksInput = true });
            Image(cover, "Padlock", Icons.Padlock(coverHue), TopRight(-18, 10, 44, 50));
            Text(cover, "Name", $"{level}   {MenuContent.LevelNames[i]}", TopLeft(24, 0, 200, 70), 22, Muted, TextAlign.Left, bold: true);
            // Names the job before this one: the cover of job 3 says "Finish job 2 to open". Job 1
            // has no job before it, and its cover starts hidden.
            Text(cover, "Why", $"Finish job {level - 1} to open", TopRight(-76, 0, 190, 70), 18, Muted, TextAlign.Right);
            cover.SetActive(!open);

            // Fills the whole tile, so while it is active it hides the blue button and takes its
            // clicks. That is why it repeats the label, the picture and the handler.
            var marker = Button(button.Owner, "New", label, UiRect.Fill, Choose, Go, art[i], 26);
            var tagPanel = Panel(marker.Owner, "Tag", TopRight(-12, -10, 76, 30), Accent, 10, blocks: false).Owner;
            Text(tagPanel, "Text", "NEW", UiRect.Fill, 18, Rgba.Hex(0x1d2633), bold: true);
            marker.Owner.SetActive(open);

            RunUi.StoryTileBest(game, button.Owner, level);
            watches.Add(game, button.Owner, cover, RunRecords.StoryKey(level), TopRight(-14, 7, 88, 28), 15);
            Text(card, $"Brief{level}", MenuContent.LevelBriefs[i], TopLeft(530, y + 4, 270, 62), 18, Muted, TextAlign.Left);
            // Added in level order, so index 0 is job 1. The list holds the tile objects, through
            // which the button, image, cover and marker made above can all be reached.
            locks.levels.Add(button.Owner);
        }

        Text(card, "BadgeTitle", "STORY BADGE", TopLeft(818, 118, 196, 30), 21, Accent, bold: true);
        // Created with no click handler because the note it toggles does not exist yet; the
        // handler is attached at the end of the method. Button and trophy image start disabled,
        // with the padlock drawn over them.
        var badge = Button(card, "L5Image3", "", TopLeft(836, 156, 160, 160), null, CardLight, Icons.Trophy);
        var badgeImage = badge.Owner.Add(new UiImage { Picture = Icons.Trophy, Rect = UiRect.Fill, Color = Rgba.White.WithAlpha(0) });
        badge.Enabled = false;
        badgeImage.Enabled = false;
        menu.L5Image3 = badge.Owner;
        var padlock = Image(card, "L5Image2", Icons.Padlock(CardLight.Scale(0.85f)), TopLeft(876, 196, 80, 80));
        menu.L5Image2 = padlock.Owner;
        var hint = Text(card, "L5Image1", "Finish all five jobs to win the Gold Haul badge.", TopLeft(818, 330, 196, 110), 18, Muted);
        menu.L5Image1 = hint.Owner;
        // Takes the same rectangle as the hint above, so the two texts would overprint if both
        // were shown. This one starts hidden.
        var won = Text(card, "BadgeNote", "Gold Haul! Every job in the valley is done.", TopLeft(818, 330, 196, 110), 18, Accent, bold: true);
        won.Owner.SetActive(false);
        // Each click flips the note: the first shows it, the second hides it.
        badge.OnClick(() => won.Owner.SetActive(!won.Owner.ActiveSelf));
    }

    /// <summary>
    /// Follows the story panel's pattern with ten numbered tiles. There is no NEW marker, and the
    /// button's Enabled flag is left alone: a locked course is held back by its input-blocking
    /// cover.
    /// </summary>
    private static void CoursePanel(SceneObject canvas, Mainmenu menu, LevelLockImages1 locks, RunWatchButtons watches, MenuLoading loading, Game game)
    {
        var (sheet, card) = Sheet(canvas, "level_panel1", "Training Ground", "Ten courses of rising difficulty. Even ones end in reverse.");
        menu.level_panel1 = sheet;
        SlideIn(sheet, card, -1400);
        BackButton(card, "CourseBack", () =>
        {
            // The controller is not involved in this step back: the handler hides this sheet and
            // shows the mode panel, which it looks up at the click.
            sheet.SetActive(false);
            menu.Mode_panel.SetActive(true);
        });
        for (var i = 0; i < 10; i++)
        {
            var course = i + 1;
            // Five columns 192 apart, and integer division gives the row, 200 apart. Course 8 has
            // i = 7, so column 2 and row 1, which puts it at x = 436, y = 324.
            var x = 52 + (i % 5) * 192;
            var y = 124 + (i / 5) * 200;
            var button = Button(card, $"Course{course}", course.ToString(System.Globalization.CultureInfo.InvariantCulture),
                TopLeft(x, y, 168, 124), () =>
                {
                    loading.ShowCourse(course);
                    menu.select_lvl2(course);
                }, ButtonBlue, null, 52);
            var cover = button.Owner.CreateChild("Lock");
            cover.Add(new UiPanel { Rect = UiRect.Fill, Color = Cover, CornerRadius = 14, BlocksInput = true });
            Image(cover, "Padlock", Icons.Padlock(Rgba.Hex(0x1c2540)), UiRect.Centered(0, 0, 52, 60));
            cover.SetActive(course != 1);
            // Even courses end in reverse, as the sheet's subtitle says, and get a REV tag. The
            // rule is only the number's parity, so reordering the courses would need this test
            // changed too.
            if (course % 2 == 0)
            {
                var reverse = Panel(button.Owner, "Reverse", TopRight(-8, 8, 52, 26), Accent, 8, blocks: false).Owner;
                Text(reverse, "Text", "REV", UiRect.Fill, 16, Rgba.Hex(0x1d2633), bold: true);
            }
            RunUi.CourseTileBest(game, button.Owner, course);
            watches.Add(game, button.Owner, cover, RunRecords.CourseKey(course), TopLeft(8, 8, 92, 28), 15);
            Text(card, $"Task{course}", MenuContent.CourseTasks[i], TopLeft(x - 6, y + 130, 180, 50), 17, Muted);
            // Added in course order, so index 0 is course 1.
            locks.levels1.Add(button.Owner);
        }
    }

    /// <summary>
    /// Returns the view so that the story and course tiles can name the chosen level on it. The
    /// panel starts hidden and is opaque, with the art at alpha 70 over it, so the menu does not
    /// show through.
    /// </summary>
    private static MenuLoading LoadingPanel(SceneObject canvas, Mainmenu menu)
    {
        var panel = canvas.CreateChild("Loading_panel");
        panel.Add(new UiPanel { Rect = UiRect.Fill, Color = Rgba.Hex(0x0e1830), BlocksInput = true });
        panel.SetActive(false);
        menu.Loading_panel = panel;
        var view = panel.Add(new MenuLoading());
        Image(panel, "Art", Art.Backdrop(), UiRect.Fill).Color = Rgba.White.WithAlpha(70);
        view.Title = Text(panel, "LevelName", "", UiRect.Centered(0, -130, 1100, 60), 42, Rgba.White, bold: true);
        view.Detail = Text(panel, "LevelBrief", "", UiRect.Centered(0, -76, 900, 40), 23, Muted);
        var spinner = panel.CreateChild("Spinner");
        spinner.Add(new UiPanel { Rect = UiRect.Centered(0, 40, 120, 120), BlocksInput = false });
        spinner.Add(new MenuSpinner());
        for (var i = 0; i < 10; i++)
        {
            // Every dot is created at the spinner's centre and only its opacity differs, from 255
            // for the first down to 57 for the tenth. The step of 22 suits ten dots: at i = 12 the
            // value would be negative and the cast to byte would wrap to 247, a bright dot.
            Panel(spinner, $"Dot{i}", UiRect.Centered(0, 0, 14, 14), Accent.WithAlpha((byte)(255 - i * 22)), 7, blocks: false);
        }
        menu.LoadingPercentage = Text(panel, "Loading", "Loading…", UiRect.Centered(0, 140, 400, 40), 26, Muted);
        return view;
    }

    /// <summary>
    /// The toggles for sound, music and steering change the setting through the menu controller and
    /// only then call options.Refresh, so the refresh works from the new state. Captions such as
    /// "Sound: On" are starting texts, not the saved setting.
    /// </summary>
    private static void SettingsPanel(SceneObject canvas, Mainmenu menu, DesktopOptions options)
    {
        var (sheet, card) = Sheet(canvas, "Setting_panel", "Settings");
        menu.Setting_panel = sheet;
        BackButton(card, "SettingBack", menu.Setting_bk);

        Text(card, "GameHeader", "Game", TopLeft(60, 100, 440, 36), 26, Accent, TextAlign.Left, bold: true);
        options.SoundToggle = Button(card, "SoundButton", "Sound: On", TopLeft(60, 146, 212, 64), () =>
        {
            menu.Sound();
            options.Refresh();
        }, ButtonBlue, Icons.Speaker, 24);
        options.MusicToggle = Button(card, "MusicButton", "Music: On", TopLeft(288, 146, 212, 64), () =>
        {
            menu.Music();
            options.Refresh();
        }, ButtonBlue, Icons.Note, 24);
        options.GhostToggle = Button(card, "GhostButton", "Ghost: On", TopLeft(60, 222, 440, 64), options.ToggleGhost, ButtonBlue, Icons.Ghost, 24);
        Text(card, "ControlsHeader", "Touch-screen driving controls", TopLeft(60, 302, 440, 30), 20, Muted, TextAlign.Left);
        options.SteeringChoice = Button(card, "SteeringButton", "Wheel", TopLeft(60, 338, 212, 64), () =>
        {
            menu.Steering();
            options.Refresh();
        }, ButtonBlue, Icons.Wheel, 24);
        options.ArrowsChoice = Button(card, "ArrowsButton", "Arrows", TopLeft(288, 338, 212, 64), () =>
        {
            menu.Arrows();
            options.Refresh();
        }, ButtonBlue, Icons.Arrows, 24);
        // The close handler finds the panel by name because the local it is assigned to has no
        // value yet inside its own initialiser. The name must match the object ControlsPanel.Build
        // creates; if nothing is found, the click throws on the null result.
        var controls = ControlsPanel.Build(canvas, options, () =>
        {
            canvas.Game!.FindObject("Controls_panel")!.SetActive(false);
            sheet.SetActive(true);
        });
        Button(card, "ControlsButton", "Keys, pad and look", TopLeft(60, 414, 440, 54), () =>
        {
            // Settings and controls take turns: this hides one and shows the other, and the close
            // handler above does the reverse.
            sheet.SetActive(false);
            controls.SetActive(true);
        }, ButtonBlue, Icons.Gear, 22);
        Button(card, "PolicyButton", "Privacy policy", TopLeft(60, 478, 440, 48), menu.Policy, CardLight, Icons.Shield, 20);

        Text(card, "DesktopHeader", "Desktop", TopLeft(560, 100, 420, 36), 26, Accent, TextAlign.Left, bold: true);
        Image(card, "VolumeIcon", Icons.Volume, TopLeft(560, 150, 40, 40));
        Text(card, "VolumeLabel", "Master volume", TopLeft(612, 146, 260, 30), 21, Rgba.White, TextAlign.Left);
        options.MasterVolumeValue = Text(card, "VolumeValue", "100%", TopLeft(880, 146, 100, 30), 21, Accent, TextAlign.Right, bold: true);
        var slider = card.CreateChild("MasterVolume").Add(new UiSlider { Rect = TopLeft(612, 180, 368, 30), Min = 0, Max = 100, Color = Accent });
        // Both controllers hold this one slider, so its 0 to 100 range has to suit both; a change
        // of scale must be made in each.
        options.MasterVolume = slider;
        menu.slider = slider;
        Text(card, "UiScaleLabel", "UI scale", TopLeft(612, 218, 260, 30), 21, Rgba.White, TextAlign.Left);
        options.UiScaleValue = Text(card, "UiScaleValue", "100%", TopLeft(880, 218, 100, 30), 21, Accent, TextAlign.Right, bold: true);
        options.UiScaleSlider = card.CreateChild("UiScale").Add(new UiSlider
        {
            Rect = TopLeft(612, 250, 368, 30),
            Min = DesktopOptions.MinUiScale,
            Max = DesktopOptions.MaxUiScale,
            Color = Accent,
        });
        options.Fullscreen = Button(card, "FullscreenButton", "Fullscreen: Off", TopLeft(560, 292, 420, 54), options.ToggleFullscreen, ButtonBlue, Icons.Fullscreen, 22);
        Image(card, "QualityIcon", Icons.Quality, TopLeft(560, 358, 30, 30));
        Text(card, "QualityHeader", "Graphics quality", TopLeft(600, 358, 380, 30), 20, Muted, TextAlign.Left);
        // Starts at -1 so that the automatic choice takes the first slot, ahead of levels 0 to 4.
        // Six buttons fill two rows of three: level 3 is slot 4, so column 1 and row 1, at x =
        // 704, y = 446.
        for (var i = -1; i <= 4; i++)
        {
            // A copy for the click handler, which would otherwise see i as it stands after the
            // loop, 5, for every button.
            var choice = i;
            var slot = i + 1;
            var name = choice == DesktopOptions.Auto ? "QualityAuto" : $"Quality{choice}";
            var label = choice == DesktopOptions.Auto ? "Auto" : DesktopOptions.QualityName(choice);
            options.QualityButtons.Add(Button(card, name, label, TopLeft(560 + (slot % 3) * 144, 392 + (slot / 3) * 54, 132, 46),
                () => options.ChooseQuality(choice), ButtonBlue, null, 19));
        }
        options.QualityCaption = Text(card, "QualityCaption", "", TopLeft(560, 498, 420, 30), 17, Muted, TextAlign.Left);
    }

    /// <summary>
    /// Quit is the button wired to menu.Exit; the main panel's Exit button calls menu.No instead.
    /// The "Back" tag sits on the button that stays in the game, not on Quit.
    /// </summary>
    private static void ExitPanel(SceneObject canvas, Mainmenu menu)
    {
        var (overlay, card) = Dialog(canvas, "Exit_panel", 560, 300);
        menu.Exit_panel = overlay;
        Text(card, "Question", "Leave Roadhaul?", TopCenter(0, 34, 480, 50), 38, Rgba.White, bold: true);
        Text(card, "Reassure", "Your progress and coins are saved.", TopCenter(0, 96, 480, 34), 22, Muted);
        Button(card, "ExitNo", "Keep driving", TopLeft(40, 192, 230, 72), menu.No_exit, ButtonBlue, null, 24, tag: "Back");
        Button(card, "ExitYes", "Quit", TopLeft(290, 192, 230, 72), menu.Exit, Danger, Icons.Power, 24);
    }

    /// <summary>
    /// Needs menu.Mainmenu_panel to be set already, because the field is copied into the profile
    /// controller here and not looked up later.
    /// </summary>
    private static void ProfilePanel(SceneObject canvas, Mainmenu menu, PROFILE profile, List<Picture> avatars, List<Picture> flags, ISettingsStore settings)
    {
        var (panel, card) = Dialog(canvas, "profile_panel", 1040, 560);
        menu.profile_panel = panel;
        profile.InfoPanel = panel;
        profile.Manupanel = menu.Mainmenu_panel;
        Text(card, "Title", "Driver profile", TopCenter(0, 18, 600, 52), 40, Rgba.White, bold: true);
        Button(card, "ProfileBack", "Back", TopLeft(22, 20, 150, 56), () =>
        {
            panel.SetActive(false);
            menu.Mainmenu_panel.SetActive(true);
        }, CardLight, Icons.Back, 24, "Back");

        profile.InfoProfile = Image(card, "InfoProfile", Avatars.Unknown(), TopLeft(80, 104, 220, 220), 24);
        profile.InfoCountryProfile = Image(card, "InfoCountryProfile", SavedFlag(settings, flags), TopLeft(240, 276, 96, 64));
        Text(card, "SavedLabel", "Saved name", TopLeft(40, 352, 300, 28), 18, Muted);
        profile.getname = Text(card, "getname", "No profile yet", TopLeft(40, 380, 300, 40), 28, Rgba.White, bold: true);

        Text(card, "NameLabel", "Your name", TopLeft(400, 96, 300, 30), 22, Rgba.White, TextAlign.Left, bold: true);
        var entryObject = card.CreateChild("NameEntry");
        var entry = entryObject.Add(new UiTextEntry { Rect = TopLeft(400, 130, 470, 60), Placeholder = "Type your name", MaxLength = 20, FontSize = 28 });
        // One text object is both the entry's display and the controller's P_NameText, so the name
        // the player sees typed is the one the controller holds.
        var display = entryObject.CreateChild("P_NameText").Add(new UiText
        {
            Rect = new UiRect(Vector2.Zero, Vector2.Zero, new Vector2(16, 0), Vector2.Zero, true),
            FontSize = 28,
            Align = TextAlign.Left,
            Color = Rgba.Hex(0x1d2633),
        });
        entry.Display = display;
        profile.P_NameText = display;

        Text(card, "FaceLabel", "Pick your face", TopLeft(400, 208, 400, 30), 22, Rgba.White, TextAlign.Left, bold: true);
        var faces = new List<UiButton>();
        // No saved profile gives -1, which equals no index, so no face starts framed. With a
        // profile, the stored number is read within the list's range.
        var savedFace = settings.GetInt(Keys.UserInfo) == 1 ? settings.GetIntWithin(Keys.UserProfile, 0, avatars.Count - 1) : -1;
        for (var i = 0; i < avatars.Count; i++)
        {
            var index = i;
            // Five faces to a row: face 7 lands at x = 616, y = 342. Two rows end at 438, just
            // above the flag label at 446, so an eleventh face would run into it.
            var face = Button(card, $"Avatar{i}", "", TopLeft(400 + (i % 5) * 108, 240 + (i / 5) * 102, 96, 96),
                () => profile.SelectProfile(index), i == savedFace ? Accent : CardLight, avatars[i]);
            // The chosen face keeps a yellow frame.
            face.OnClick(() =>
            {
                // The handler captures the list itself, not its contents at this moment, so by the
                // time of a click it holds every face. Recolouring them all leaves exactly one
                // accented, whichever was chosen before.
                foreach (var other in faces)
                {
                    other.Color = ReferenceEquals(other, faces[index]) ? Accent : CardLight;
                }
            });
            faces.Add(face);
        }

        Text(card, "FlagLabel", "Your flag", TopLeft(400, 446, 300, 30), 22, Rgba.White, TextAlign.Left, bold: true);
        // Built before the button below so that its handler can capture it. It is a child of the
        // profile panel, so it is hidden along with that panel.
        var flagSelect = FlagPanel(panel, profile, flags);
        menu.flag_Select = flagSelect;
        Button(card, "FlagButton", "Choose a flag", TopLeft(400, 478, 300, 62), () =>
        {
            flagSelect.SetActive(true);
            menu.flag_panel();
        }, ButtonBlue, Icons.FlagIcon, 22);

        // Starts hidden and is handed to the controller as savebtn. The hint below covers the same
        // corner of the card, so the button and a hint text are meant to take turns there.
        var save = Button(card, "savebtn", "Save", TopLeft(800, 478, 200, 62), profile.Save, Accent, Icons.Check, 28);
        save.Owner.SetActive(false);
        profile.savebtn = save.Owner;
        var hint = Text(card, "SaveHint", "", TopLeft(716, 472, 304, 74), 19, Muted, TextAlign.Left);
        hint.Owner.Add(new ProfileHint { Profile = profile, Hint = hint });

        // The flag panel moves after the card so that it covers it.
        panel.AddChild(flagSelect);
    }

    /// <summary>
    /// The panel's own flag starts as the saved one, so that a returning player sees it beside the
    /// saved face before choosing again.
    /// </summary>
    private static Picture SavedFlag(ISettingsStore settings, List<Picture> flags)
    {
        // The flag index is used only when a profile was saved, and it is read within 0 to Count -
        // 1 so that a stored number outside the list cannot index past its end. Without a profile
        // the plain no-flag icon is shown.
        return settings.GetInt(Keys.UserInfo) == 1 ? flags[settings.GetIntWithin(Keys.UserFlag, 0, flags.Count - 1)] : Icons.NoFlag;
    }

    /// <summary>
    /// Returns the overlay for the caller to open and to place in the draw order. Picking a flag
    /// hands its index to the profile controller and closes the overlay; Back closes it without a
    /// choice.
    /// </summary>
    private static SceneObject FlagPanel(SceneObject profilePanel, PROFILE profile, List<Picture> flags)
    {
        var (overlay, card) = Dialog(profilePanel, "flag_Select", 1080, 540);
        SlideIn(overlay, card, 1400);
        Text(card, "Title", "Choose your flag", TopCenter(0, 18, 600, 52), 38, Rgba.White, bold: true);
        Button(card, "FlagBack", "Back", TopLeft(22, 20, 150, 56), () => overlay.SetActive(false), CardLight, Icons.Back, 24, "Back");
        for (var i = 0; i < flags.Count; i++)
        {
            var index = i;
            // Four flags to a row: flag 6 lands at x = 546, y = 164. Six rows end at 514 on a card
            // 540 high, so 24 flags fit and a seventh row would hang off the bottom.
            Button(card, $"Flag{i}", flags[i].Label, TopLeft(50 + (i % 4) * 248, 92 + (i / 4) * 72, 236, 62), () =>
            {
                profile.Select_Flag(index);
                overlay.SetActive(false);
            }, CardLight, flags[i], 20);
        }
        return overlay;
    }

    /// <summary>
    /// The controller gets the overlay as CongoPanel, while the button closes it directly without
    /// going through the controller.
    /// </summary>
    private static void CongratulationsPanel(SceneObject canvas, PROFILE profile)
    {
        var (overlay, card) = Dialog(canvas, "CongoPanel", 600, 380);
        profile.CongoPanel = overlay;
        Image(card, "Badge", Icons.Check, TopCenter(0, 26, 84, 84));
        Text(card, "Title", "Profile saved!", TopCenter(0, 118, 520, 50), 40, Rgba.White, bold: true);
        Text(card, "Welcome", "Welcome aboard. Here are some coins for the road.", TopCenter(0, 170, 520, 34), 21, Muted);
        var reward = Group(card, "Reward");
        Image(reward, "Coin", Icons.Coin, TopCenter(-58, 214, 48, 48));
        // A fixed text: nothing here pays out coins, so if the reward changes, this amount must be
        // changed by hand to agree with it.
        Text(reward, "Amount", "+100", TopCenter(24, 214, 120, 48), 36, Accent, TextAlign.Left, bold: true);
        Button(card, "CongoOk", "Let's drive", TopCenter(0, 286, 260, 66), () => overlay.SetActive(false), Accent, Icons.Play, 26, "Back");
    }
}
