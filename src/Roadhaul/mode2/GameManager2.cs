/*
 * Takes one training course from its opening to the pause menu, a restart or the next course.
 * OnFirstRun reads the course number levels_Mode2 from GlobalState, places the truck, shows that
 * course and its path, and starts the matching calllvl sequence. When the sequence's wait is over,
 * EndOpening switches to the vehicle camera and shows the first button; engin_strt swaps it for
 * the second, and seat_belt brings up the controls and frees the truck. Next raises the shared
 * number and reloads the scene, so the same setup code builds the following course.
 */
using Roadhaul.Ads;
using Roadhaul.Engine.Audio;
using Roadhaul.Engine.Cameras;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Physics;
using Roadhaul.Engine.Rendering;
using Roadhaul.Engine.Services;
using Roadhaul.Engine.Ui;
using Roadhaul.Engine.Vehicles;
using Roadhaul.Menu;
using Roadhaul.State;

namespace Roadhaul.Mode2;

/// <summary>
/// The training ground's level manager: sets up the chosen course, plays its opening and owns the
/// course's buttons and the coin text.
/// </summary>
public class GameManager2 : Behaviour
{
    /// <summary>
    /// Entry 0 is the truck, the only entry used here.
    /// </summary>
    public List<SceneObject> player = [];
    /// <summary>
    /// Held in course order like strt_position, cube_Path and TimeLine_lvl: entry N-1 belongs to
    /// course N.
    /// </summary>
    public List<SceneObject> levels_2 = [];
    public List<SceneObject> strt_position = [];
    /// <summary>
    /// Entry 0 is the engine-start button, entry 1 the seat-belt button that follows it.
    /// </summary>
    public List<SceneObject> BTN = [];
    public List<SceneObject> cube_Path = [];
    public List<SceneObject> celebration = [];
    public List<SceneObject> ppoint = [];
    public List<SceneObject> TimeLine_lvl = [];
    public SceneObject? Vehicle_Camera;
    public SceneObject? Main_camera;
    public SceneObject? Complete_panel;
    public SceneObject? Pause_panel;
    public SceneObject? Game_controller;
    public SceneObject? reverse_hand;
    public SceneObject? Main_camera_timeline;
    public SceneObject? Loading_Panel;
    public Camera? mycam;
    public AudioSource? BG_Music;
    public AudioSource? UI_Sound;
    public UiText? coins;

    /// <summary>
    /// Carries the state of the controls and the drag from Pause to Resume.
    /// </summary>
    private readonly PauseHold _pauseHold = new();

    /// <summary>Memory bands, largest first: above <c>Over</c> MB the quality level and far clip apply.</summary>
    internal static readonly (int Over, int Quality, float FarClip)[] MemoryBands =
    [
        (6500, 4, 280f),
        (4500, 3, 250f),
        (3500, 2, 140f),
        (2500, 1, 130f),
        (int.MinValue, 0, 115f),
    ];

    protected override void OnFirstRun()
    {
        Game.Clock.TimeScale = 1;
        PlayerAudio.PlayMusic(Game.Settings, BG_Music!);
        // Kept quiet during the course; Player_Mode2.wincall hands this source to LevelEnd for the
        // jingle.
        UI_Sound!.Pause();
        Vehicle_Camera!.SetActive(false);
        Game_controller!.SetActive(false);
        Game.Device.SleepTimeout = IDevice.NeverSleep;

        var memory = Game.Device.SystemMemoryMb;
        // The first band that fits wins, so the order of the table matters: 4000 MB fails 6500 and
        // 4500 but passes 3500, giving quality 2 and a far clip of 140. The comparison is strict,
        // so exactly 2500 MB drops to the last row, which catches everything left.
        foreach (var (over, quality, farClip) in MemoryBands)
        {
            if (memory > over)
            {
                // The band's level holds only while the player's choice is Automatic.
                QualityBands.Apply(Game.Device, Game.Options, quality, applyExpensiveChanges: true);
                Vehicle_Camera.GetInChildren<Camera>()!.FarClip = farClip;
                break;
            }
        }

        var n = GlobalState.Of(Game).levels_Mode2;
        // Even courses show the reverse hint. Player_Mode2 picks its markers by the same even and
        // odd split, so the two must change together.
        if (n is 2 or 4 or 6 or 8 or 10)
        {
            reverse_hand!.SetActive(true);
        }

        var truck = player[0].Transform;
        // Course numbers start at 1 and the lists at 0, so n must lie between 1 and the list's
        // length or this lookup throws.
        var start = strt_position[n - 1].Transform;
        truck.Position = start.Position;
        truck.Rotation = start.Rotation;

        levels_2[n - 1].SetActive(true);

        var paths = new List<SceneObject>(10);
        // Copies ten entries whatever the course, so cube_Path must hold at least ten.
        for (var i = 0; i < 10; i++)
        {
            paths.Add(cube_Path[i]);
        }
        if (n >= 1 && n <= 10)
        {
            paths[n - 1].SetActive(true);
            Main_camera_timeline!.SetActive(true);
        }

        // A number outside 1 to 10 starts no sequence, and then nothing calls EndOpening to bring
        // up the vehicle camera and the first button.
        switch (n)
        {
            case 1: StartSequence(calllvl1()); break;
            case 2: StartSequence(calllvl2()); break;
            case 3: StartSequence(calllvl3()); break;
            case 4: StartSequence(calllvl4()); break;
            case 5: StartSequence(calllvl5()); break;
            case 6: StartSequence(calllvl6()); break;
            case 7: StartSequence(calllvl7()); break;
            case 8: StartSequence(calllvl8()); break;
            case 9: StartSequence(calllvl9()); break;
            case 10: StartSequence(calllvl10()); break;
        }

        GlobalState.Of(Game).CallAds!.Rec_Hide();
        GlobalState.Of(Game).CallAds!.Show_Top();
    }

    /// <summary>
    /// Reads the stored total anew each frame, so a payout shows without anyone notifying this
    /// class; a missing key counts as 0.
    /// </summary>
    protected override void OnFrame() => coins!.SetNumber(Game.Settings.GetInt(Keys.Coins, 0));

    /// <summary>
    /// The wait has to cover the course's opening, because EndOpening cuts to the vehicle camera as
    /// soon as it ends. The argument is the zero-based timeline entry, so course 1 passes 0.
    /// </summary>
    public IEnumerator<Wait> calllvl1()
    {
        yield return Wait.ForSeconds(9.5);
        EndOpening(0);
    }

    /// <summary>
    /// This opening is given 7.5 seconds; the other nine get 9.5.
    /// </summary>
    public IEnumerator<Wait> calllvl2()
    {
        yield return Wait.ForSeconds(7.5);
        EndOpening(1);
    }

    public IEnumerator<Wait> calllvl3()
    {
        yield return Wait.ForSeconds(9.5);
        EndOpening(2);
    }

    public IEnumerator<Wait> calllvl4()
    {
        yield return Wait.ForSeconds(9.5);
        EndOpening(3);
    }

    public IEnumerator<Wait> calllvl5()
    {
        yield return Wait.ForSeconds(9.5);
        EndOpening(4);
    }

    public IEnumerator<Wait> calllvl6()
    {
        yield return Wait.ForSeconds(9.5);
        EndOpening(5);
    }

    public IEnumerator<Wait> calllvl7()
    {
        yield return Wait.ForSeconds(9.5);
        EndOpening(6);
    }

    public IEnumerator<Wait> calllvl8()
    {
        yield return Wait.ForSeconds(9.5);
        EndOpening(7);
    }

    public IEnumerator<Wait> calllvl9()
    {
        yield return Wait.ForSeconds(9.5);
        EndOpening(8);
    }

    public IEnumerator<Wait> calllvl10()
    {
        yield return Wait.ForSeconds(9.5);
        EndOpening(9);
    }

    /// <summary>The opening hands over to the driver: vehicle camera and the engine-start button.</summary>
    private void EndOpening(int timeline)
    {
        TimeLine_lvl[timeline].SetActive(false);
        Main_camera_timeline!.SetActive(false);
        Vehicle_Camera!.SetActive(true);
        // The controls stay hidden at this point; they appear only once seat_belt runs.
        BTN[0].SetActive(true);
    }

    public void engin_strt()
    {
        BTN[0].SetActive(false);
        BTN[1].SetActive(true);
        PlayerAudio.PlayMusic(Game.Settings, BG_Music!);
    }

    public void seat_belt()
    {
        BTN[1].SetActive(false);
        Game_controller!.SetActive(true);
        // Almost no drag lets the truck roll freely. The finish later raises it to 5 to slow the
        // truck down.
        player[0].Get<Rigidbody>()!.Drag = 0.01f;
        Game.Device.Vibrate();
    }

    /// <summary>
    /// Stores the choice for later sessions and also sets the live scheme, so it takes effect
    /// without a reload. Arrows does the same with 2.
    /// </summary>
    public void Steering()
    {
        Game.Settings.SetInt(Keys.MobileControl, 1);
        VehicleKit.Of(Game).ControlScheme = MobileControlScheme.SteeringWheel;
    }

    public void Arrows()
    {
        Game.Settings.SetInt(Keys.MobileControl, 2);
        VehicleKit.Of(Game).ControlScheme = MobileControlScheme.TouchButtons;
    }

    public void Music() => Toggle(Keys.Music, BG_Music!);

    public void Sound() => Toggle(Keys.Sound, UI_Sound!);

    /// <summary>
    /// The stored flag is inverted: 0 means on and anything else means off. A missing key reads as
    /// 0, so the first press writes 1 and pauses the source, and the second writes 0 and plays it.
    /// </summary>
    private void Toggle(string key, AudioSource source)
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

    /// <summary>
    /// Leaves the time scale alone: the truck is held through its rigidbody and the hidden
    /// controls, while sequences such as loading go on running.
    /// </summary>
    public void Pause()
    {
        _pauseHold.HideControls(Game_controller!);
        _pauseHold.Hold(player[0].Get<Rigidbody>()!, 15);
        // Silences the whole game rather than single sources; Resume sets it back to 1.
        Game.Audio.ListenerVolume = 0;
        Loading_Panel!.SetActive(true);
        StartSequence(loading());
    }

    public IEnumerator<Wait> loading()
    {
        yield return Wait.ForSeconds(2);
        Pause_panel!.SetActive(true);
        Loading_Panel!.SetActive(false);
    }

    /// <summary>
    /// Puts back the controls and the truck's drag as the pause found them, so a pause taken during
    /// the opening or the win does not hand the truck over.
    /// </summary>
    public void Resume()
    {
        _pauseHold.RestoreControls(Game_controller!);
        Pause_panel!.SetActive(false);
        _pauseHold.Release(player[0].Get<Rigidbody>()!, 0.01f);
        Game.Audio.ListenerVolume = 1;
        GlobalState.Of(Game).CallAds!.Rec_Hide();
    }

    /// <summary>
    /// Leaves levels_Mode2 as it is, so the reloaded scene sets up the same course.
    /// </summary>
    public void Restart()
    {
        ChaseCamera();
        Game.LoadScene(Game.ActiveScene!.BuildIndex);
        Game.Audio.ListenerVolume = 1;
    }

    public void Home()
    {
        ChaseCamera();
        Game.LoadScene(SceneNames.Mainmenu);
        GlobalState.Of(Game).CallAds!.Interstitial();
    }

    public void Next()
    {
        if (GlobalState.Of(Game).levels_Mode2 < 10)
        {
            // Must be raised before the reload, since OnFirstRun picks the course from it. From
            // course 9 this gives 10 and reloads; on course 10 the other branch returns to the
            // menu.
            GlobalState.Of(Game).levels_Mode2++;
            Loading_Panel!.SetActive(true);
            Complete_panel!.SetActive(false);
            StartSequence(next_call());
        }
        else
        {
            ChaseCamera();
            Game.LoadScene(SceneNames.Mainmenu);
        }
    }

    public IEnumerator<Wait> next_call()
    {
        // Gives the loading panel two seconds on screen before the scene is replaced.
        yield return Wait.ForSeconds(2);
        Game.LoadScene(Game.ActiveScene!.BuildIndex);
        yield return Wait.ForSeconds(0.5);
        Loading_Panel!.SetActive(false);
    }

    /// <summary>Leaves the rig on the chase view for the next scene, without running its switch.</summary>
    private void ChaseCamera() => Vehicle_Camera!.Get<CameraRig>()!.CurrentMode = 0;
}
