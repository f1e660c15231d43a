/*
 * Restores the stored settings and profile onto the menu scene when it first runs, then moves the
 * player between panels, each navigation method hiding one panel and showing another. Choosing a
 * level records its number in the global state, shows the loading panel and starts a timed
 * sequence that loads the gameplay scene. The sound and music settings are stored inverted: 0,
 * also the default, means on. Two animated panels share one helper that restarts their slide and
 * replaces the timer that ends it.
 */
using Roadhaul.Ads;
using Roadhaul.Engine.Animation;
using Roadhaul.Engine.Audio;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Services;
using Roadhaul.Engine.Ui;
using Roadhaul.Engine.Vehicles;
using Roadhaul.State;

namespace Roadhaul.Menu;

/// <summary>The main menu's controller: device set-up, stored settings, the panels and the level choice.</summary>
public class Mainmenu : Behaviour
{
    public UiText coins = null!;
    public SceneObject Mainmenu_panel = null!;
    public SceneObject Mode_panel = null!;
    public SceneObject level_panel = null!;
    public SceneObject Loading_panel = null!;
    public SceneObject Setting_panel = null!;
    public SceneObject Exit_panel = null!;
    public SceneObject profile_panel = null!;
    public SceneObject Extra_panel = null!;

    /// <summary>The flag selection panel; carries an animation controller.</summary>
    public SceneObject flag_Select = null!;

    /// <summary>The course buttons' panel; carries an animation controller.</summary>
    public SceneObject level_panel1 = null!;

    /// <summary>
    /// Hidden together with L5Image2 by the same stored flag that enables L5Image3, so the three
    /// change as one set.
    /// </summary>
    public SceneObject L5Image1 = null!;
    public SceneObject L5Image2 = null!;

    /// <summary>Carries an image and a button, both enabled once story level 5 has been won.</summary>
    public SceneObject L5Image3 = null!;

    /// <summary>The story level being played, 1 to 5 (the game's global state).</summary>
    public int levels { get => GlobalState.Of(Game).levels; set => GlobalState.Of(Game).levels = value; }

    /// <summary>The second-mode course being played, 1 to 10 (the game's global state).</summary>
    public int levels_Mode2 { get => GlobalState.Of(Game).levels_Mode2; set => GlobalState.Of(Game).levels_Mode2 = value; }

    public AudioSource UI_Sound = null!;
    public AudioSource BG_Music = null!;

    /// <summary>Entry 0 shows the player's name.</summary>
    public List<UiText> MenuName = [];

    public UiImage Menu = null!;
    public UiImage flag = null!;
    /// <summary>
    /// Indexed by the stored profile number that PROFILE.SelectProfile writes from its own list, so
    /// both lists need the same order or the menu shows a different picture from the one picked.
    /// </summary>
    public List<Picture> Pictures = [];
    /// <summary>
    /// Indexed by the number PROFILE.Select_Flag stores, so its order must match the flag list
    /// there.
    /// </summary>
    public List<Picture> flag_pic = [];
    public UiSlider? slider;
    public UiText? LoadingPercentage;

    // The switch-off timers of the two sliding panels. A new opening replaces the last one's timer,
    // which would otherwise fire in the middle of the new slide and freeze the panel off its place.
    private Sequence? _levelAnimTimer;
    private Sequence? _flagAnimTimer;

    /// <summary>
    /// The order of the blocks matters: several set the same panels, and the later one wins.
    /// </summary>
    protected override void OnFirstRun()
    {
        Game.Clock.TimeScale = 1;
        Game.Audio.ListenerVolume = 1;
        // This is the state that remains if the try block below fails before it reads the stored
        // choices: interface sound playing, music paused.
        UI_Sound.Play();
        BG_Music.Pause();
        Game.Device.SleepTimeout = IDevice.NeverSleep;

        try
        {
            // The level comes from memory alone: 4000 MB is above 3500 but not above 4500, so it
            // gives level 2.
            Game.Device.SetQualityLevel(QualityBands.ForMemory(Game.Device.SystemMemoryMb), true);

            if (Game.Settings.GetInt(Keys.Sound, 0) != 0)
            {
                UI_Sound.Pause();
            }
            else
            {
                UI_Sound.Play();
            }
            if (Game.Settings.GetInt(Keys.Music, 0) == 0)
            {
                BG_Music.Play();
            }
            else
            {
                BG_Music.Pause();
            }

            // Opens the profile panel on the first start only, because the flag is stored as 1
            // before the panel is shown.
            if (Game.Settings.GetInt(Keys.GetInfo, 0) == 0)
            {
                Game.Settings.SetInt(Keys.GetInfo, 1);
                profile_panel.SetActive(true);
                Extra_panel.SetActive(false);
            }

            if (Game.Settings.GetInt(Keys.L5Image, 0) == 1)
            {
                L5Image1.SetActive(false);
                L5Image2.SetActive(false);
                L5Image3.Get<UiImage>()!.Enabled = true;
                L5Image3.Get<UiButton>()!.Enabled = true;
            }

            // PROFILE.Save sets this flag on the first save. Coming after the first-start block,
            // it closes the profile panel again for a player who already has a profile. The
            // picture indexes are requested within the list bounds, so 12 pictures allow 0 to 11.
            if (Game.Settings.GetInt(Keys.UserInfo, 0) == 1)
            {
                MenuName[0].Text = Game.Settings.GetString(Keys.UserName, "");
                Menu.Picture = Pictures[Game.Settings.GetIntWithin(Keys.UserProfile, 0, Pictures.Count - 1)];
                flag.Picture = flag_pic[Game.Settings.GetIntWithin(Keys.UserFlag, 0, flag_pic.Count - 1)];
                profile_panel.SetActive(false);
                Mainmenu_panel.SetActive(true);
                Extra_panel.SetActive(true);
            }

            // Must stay last, since it hides the main panel that the profile block may just have
            // shown and opens the menu at the mode choice instead.
            if (GlobalState.Of(Game).Menu_mode)
            {
                Mainmenu_panel.SetActive(false);
                Mode_panel.SetActive(true);
            }
        }
        catch (Exception)
        {
            // A missing binding or a stored index past a picture list leaves what was done so far.
        }

        // Outside the try block, so these calls run even when restoring the settings failed part
        // way. CallAds has to be set in the global state before this scene first runs.
        GlobalState.Of(Game).CallAds!.Addaptive_Show();
        GlobalState.Of(Game).CallAds!.Hide_Top();
    }

    /// <summary>
    /// Reading the stored total every frame means coins added elsewhere, such as the 100 from
    /// PROFILE.WinCall, appear without any notification.
    /// </summary>
    protected override void OnFrame() => coins.SetNumber(Game.Settings.GetInt(Keys.Coins, 0));

    public void play()
    {
        Mainmenu_panel.SetActive(false);
        Mode_panel.SetActive(true);
    }

    public void setting()
    {
        Mainmenu_panel.SetActive(false);
        Setting_panel.SetActive(true);
    }

    public void Setting_bk()
    {
        Setting_panel.SetActive(false);
        Mainmenu_panel.SetActive(true);
    }

    public void No()
    {
        Mainmenu_panel.SetActive(false);
        Exit_panel.SetActive(true);
    }

    public void No_exit()
    {
        Mainmenu_panel.SetActive(true);
        Exit_panel.SetActive(false);
    }

    public void Exit() => Game.Device.Quit();

    public void mode_bk()
    {
        Mode_panel.SetActive(false);
        Mainmenu_panel.SetActive(true);
    }

    public void playing_mode()
    {
        Mode_panel.SetActive(false);
        level_panel.SetActive(true);
    }

    public void level_bk()
    {
        level_panel.SetActive(false);
        Mode_panel.SetActive(true);
    }

    public void Mode2()
    {
        level_panel1.SetActive(true);
        Mode_panel.SetActive(false);
        // The returned timer must be kept in the field, or the next opening could not stop it.
        _levelAnimTimer = RestartSlide(level_panel1, _levelAnimTimer, disable_level_anim());
    }

    public void select_lvl(int LvL)
    {
        // LevelLock reads this value when a completion panel is enabled: with level 3 here and a
        // stored progress of 3, it raises the progress to 4.
        levels = LvL;
        level_panel.SetActive(false);
        Loading_panel.SetActive(true);
        StartSequence(scene_load(SceneNames.GamePlay));
        GlobalState.Of(Game).CallAds!.Rec_Show();
        GlobalState.Of(Game).CallAds!.Interstitial();
    }

    public void select_lvl2(int LvL1)
    {
        // Kept apart from the story level; LevelLock1 reads it to raise the second mode's own
        // progress.
        levels_Mode2 = LvL1;
        level_panel1.SetActive(false);
        Loading_panel.SetActive(true);
        StartSequence(scene_load(SceneNames.Mode2));
        GlobalState.Of(Game).CallAds!.Rec_Show();
        GlobalState.Of(Game).CallAds!.Interstitial();
    }

    public void Sound()
    {
        // Any value but 0 counts as off and flips to 0; 0 flips to 1. The setting and the audio
        // source change together, so the next menu start restores what is heard now.
        if (Game.Settings.GetInt(Keys.Sound, 0) != 0)
        {
            Game.Settings.SetInt(Keys.Sound, 0);
            UI_Sound.Play();
        }
        else
        {
            Game.Settings.SetInt(Keys.Sound, 1);
            UI_Sound.Pause();
        }
    }

    public void Music()
    {
        if (Game.Settings.GetInt(Keys.Music, 0) != 0)
        {
            Game.Settings.SetInt(Keys.Music, 0);
            BG_Music.Play();
        }
        else
        {
            Game.Settings.SetInt(Keys.Music, 1);
            BG_Music.Pause();
        }
    }

    public void Steering()
    {
        // Stored as 1 for the wheel, where Arrows stores 2, and also applied to the vehicle kit at
        // once.
        Game.Settings.SetInt(Keys.MobileControl, 1);
        VehicleKit.Of(Game).ControlScheme = MobileControlScheme.SteeringWheel;
    }

    public void Arrows()
    {
        Game.Settings.SetInt(Keys.MobileControl, 2);
        VehicleKit.Of(Game).ControlScheme = MobileControlScheme.TouchButtons;
    }

    /// <summary>
    /// Only restarts the animation and its timer; it does not activate the panel itself.
    /// </summary>
    public void flag_panel() => _flagAnimTimer = RestartSlide(flag_Select, _flagAnimTimer, flag_anim_disable());

    /// <summary>
    /// Every opening slides the panel in from the start (a panel closed mid-slide or after its
    /// controller was switched off would otherwise show frozen where it stopped) and gets the full
    /// time of its own switch-off timer.
    /// </summary>
    private Sequence? RestartSlide(SceneObject panel, Sequence? previousTimer, IEnumerator<Wait> timer)
    {
        // Null on the first opening. If the flag panel reopens 1.5 seconds after the last time,
        // its old 2-second timer would otherwise fire half a second into the new slide.
        previousTimer?.Stop();
        panel.Get<AnimationController>()!.Enabled = true;
        return StartSequence(timer);
    }

    public void Rate_us() => Game.Device.OpenUrl(Game.Config.Links.StorePage);

    public void More_games() => Game.Device.OpenUrl(Game.Config.Links.DeveloperPage);

    public void Policy() => Game.Device.OpenUrl(Game.Config.Links.PrivacyPolicy);

    public void Ads() => GlobalState.Of(Game).CallAds!.Interstitial();

    /// <summary>
    /// The two waits add up to 3.5 seconds of loading panel before the scene is requested.
    /// </summary>
    public IEnumerator<Wait> scene_load(string sceneName)
    {
        yield return Wait.ForSeconds(0.5);
        yield return Wait.ForSeconds(3);
        Game.LoadScene(sceneName);
        // Pairs with the Rec_Show call made by select_lvl and select_lvl2 when they start this
        // sequence.
        GlobalState.Of(Game).CallAds!.Rec_Hide();
    }

    public IEnumerator<Wait> flag_anim_disable()
    {
        yield return Wait.ForSeconds(2);
        flag_Select.Get<AnimationController>()!.Enabled = false;
    }

    public IEnumerator<Wait> disable_level_anim()
    {
        // Has to last at least as long as the panel's slide, because disabling the controller
        // earlier would stop the panel short of its place.
        yield return Wait.ForSeconds(2.9);
        level_panel1.Get<AnimationController>()!.Enabled = false;
    }
}
