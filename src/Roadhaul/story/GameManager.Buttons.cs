/*
 * Carries out the story level's button presses, most of them as an immediate change followed by a
 * timed sequence. Pause and Resume work as a pair through one PauseHold, which keeps what the
 * pause found until the resume. Restart, Home and Next end in a scene load, so what must outlast
 * it, such as the level number, lives in GlobalState. Audio and control choices go to the stored
 * settings, and camera changes go through the rig on Vehicle_Camera.
 */
using Roadhaul.Ads;
using Roadhaul.Engine.Cameras;
using Roadhaul.Engine.Characters;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Rendering;
using Roadhaul.Engine.Vehicles;
using Roadhaul.Menu;
using Roadhaul.State;

namespace Roadhaul.Story;

// The in-level buttons: pause, resume, restart, home, next, audio, controls and camera.
public partial class GameManager
{
    private readonly PauseHold _pauseHold = new();

    /// <summary>
    /// Leaves the clock running, so a cutscene's sequence can go on behind the panel; PauseHold
    /// counts writes for that reason. Muting the listener silences the output without touching each
    /// source's own state.
    /// </summary>
    public void Pause()
    {
        _pauseHold.HideControls(Game_controller);
        _pauseHold.Hold(StoryKit.Body(Players[0]), StoryKit.Hold);
        if (Walker() is { } walker)
        {
            _pauseHold.HoldWalker(walker);
        }
        Game.Audio.ListenerVolume = 0;
        Loading_Panel.SetActive(true);
        StartSequence(loading());
    }

    public IEnumerator<Wait> loading()
    {
        yield return Wait.ForSeconds(2);
        Pause_panel.SetActive(true);
        Loading_Panel.SetActive(false);
    }

    /// <summary>
    /// Puts back the controls, the truck's drag and the walking driver's speeds as the pause found
    /// them, so a pause inside a cutscene or before the engine is started does not hand the truck
    /// over early.
    /// </summary>
    public void Resume()
    {
        _pauseHold.RestoreControls(Game_controller);
        Pause_panel.SetActive(false);
        // StoryKit.Release is used only when no pause was taken; otherwise the drag found by the
        // pause decides.
        _pauseHold.Release(StoryKit.Body(Players[0]), StoryKit.Release);
        if (Walker() is { } walker)
        {
            _pauseHold.ReleaseWalker(walker);
        }
        Game.Audio.ListenerVolume = 1;
        // Needs the ad object to have run once already, since GlobalState holds null until then.
        GlobalState.Of(Game).CallAds!.Rec_Hide();
    }

    public void Restart()
    {
        Rig().CurrentMode = 0;
        // Started by name, so the string must change along with the method.
        StartSequence("RestartGame");
    }

    public IEnumerator<Wait> RestartGame()
    {
        Loading_Panel.SetActive(true);
        Complete_panel.SetActive(false);
        Pause_panel.SetActive(false);
        yield return Wait.ForSeconds(2);
        yield return Wait.ForSeconds(0.5);
        yield return Wait.ForSeconds(4);
        // Reloads the active scene after 6.5 seconds in all (2 + 0.5 + 4); GlobalState.levels is
        // untouched, so the same level comes up again.
        Game.LoadScene(Game.ActiveScene!.BuildIndex);
    }

    public void Home()
    {
        Rig().CurrentMode = 0;
        StartSequence("MainMenuHome");
        GlobalState.Of(Game).CallAds!.Interstitial();
    }

    public IEnumerator<Wait> MainMenuHome()
    {
        Loading_Panel.SetActive(true);
        Complete_panel.SetActive(false);
        Pause_panel.SetActive(false);
        yield return Wait.ForSeconds(2);
        yield return Wait.ForSeconds(4);
        Game.LoadScene(SceneNames.Mainmenu);
    }

    public void Next()
    {
        // Level 4 becomes 5 and the scene reloads; at level 5 the number stays and the menu
        // follows instead. The number is raised before the load because the reloaded scene is the
        // same one for each level.
        if (GlobalState.Of(Game).levels <= 4)
        {
            GlobalState.Of(Game).levels++;
            Loading_Panel.SetActive(true);
            Complete_panel.SetActive(false);
            StartSequence(next_call());
        }
        else
        {
            Rig().CurrentMode = 0;
            StartSequence("Mainmenucall");
        }
    }

    public IEnumerator<Wait> next_call()
    {
        yield return Wait.ForSeconds(2);
        Game.LoadScene(Game.ActiveScene!.BuildIndex);
        Loading_Panel.SetActive(false);
        yield return Wait.ForSeconds(0.5);
        Loading_Panel.SetActive(false);
    }

    public IEnumerator<Wait> Mainmenucall()
    {
        Loading_Panel.SetActive(false);
        yield return Wait.ForSeconds(2);
        yield return Wait.ForSeconds(2);
        Game.LoadScene(SceneNames.Mainmenu);
        Game.Audio.ListenerVolume = 1;
        // Makes the menu open on its mode panel.
        Menu_mode = true;
    }

    public void Music() => Toggle(Keys.Music, BG_Music);

    public void Sound() => Toggle(Keys.Sound, UI_Sound);

    public void Steering()
    {
        // Only records the choice; the ControlScheme set next is what changes the driving
        // controls.
        Game.Settings.SetInt(Keys.MobileControl, 1);
        VehicleKit.Of(Game).ControlScheme = MobileControlScheme.SteeringWheel;
    }

    public void Arrows1()
    {
        Game.Settings.SetInt(Keys.MobileControl, 2);
        VehicleKit.Of(Game).ControlScheme = MobileControlScheme.TouchButtons;
    }

    /// <summary>
    /// The tests run in turn, not as alternatives, so a later match wins: with HoodInCycle true and
    /// mode 0, the near clip goes to 0.3 and then 3, and the driver shows again, while Dog stays
    /// on.
    /// </summary>
    public void ChangeCamera()
    {
        try
        {
            var rig = Rig();
            rig.NextMode();
            if (rig.HoodInCycle)
            {
                Driver.SetActive(false);
                Dog.SetActive(true);
                MirrorCams.SetActive(true);
                RigCamera(rig).NearClip = 0.3f;
            }
            if (rig.CurrentMode == 0)
            {
                Driver.SetActive(true);
                MirrorCams.SetActive(false);
                RigCamera(rig).NearClip = 3;
            }
            if (rig.CurrentMode == 2)
            {
                Driver.SetActive(true);
                MirrorCams.SetActive(false);
                RigCamera(rig).NearClip = 1;
            }
        }
        catch (Exception)
        {
            // No rig or a missing binding: what was switched stays switched.
        }
    }

    /// <summary>
    /// A missing key reads as 0, meaning on, so the first press stores 1 and pauses; the next
    /// stores 0 and plays.
    /// </summary>
    private void Toggle(string key, Engine.Audio.AudioSource source)
    {
        if (Game.Settings.GetInt(key, 0) != 0)
        {
            Game.Settings.SetInt(key, 0);
            source.Play();
        }
        else
        {
            Game.Settings.SetInt(key, 1);
            source.Pause();
        }
    }

    /// <summary>The driver on foot, among the walking set of level 1, whom a pause holds as it holds the truck.</summary>
    private WalkingCharacter? Walker()
    {
        foreach (var part in ThirdPerson)
        {
            if (part.Get<WalkingCharacter>() is { } walker)
            {
                return walker;
            }
        }
        // With no walker in the set, Pause and Resume skip the walking speeds.
        return null;
    }

    /// <summary>
    /// A missing rig stops Restart and Home before their sequences start, whereas ChangeCamera
    /// catches the exception.
    /// </summary>
    private CameraRig Rig() =>
        Vehicle_Camera.Get<CameraRig>() ?? throw new InvalidOperationException($"'{Vehicle_Camera.Name}' has no camera rig.");

    private static Camera RigCamera(CameraRig rig) =>
        rig.Camera ?? throw new InvalidOperationException("The camera rig has no camera.");
}
