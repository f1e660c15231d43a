using Roadhaul.Ads;
using Roadhaul.Engine.Audio;
using Roadhaul.Engine.Characters;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Rendering;
using Roadhaul.Engine.Services;
using Roadhaul.Engine.Traffic;
using Roadhaul.Engine.Ui;
using Roadhaul.Menu;
using Roadhaul.State;

namespace Roadhaul.Story;

/// <summary>
/// The story scene's level manager: holds the scene's bindings, sets the scene up for the level the
/// menu chose, runs the openings and the in-level buttons, and keeps the ring chain's counter.
/// </summary>
public partial class GameManager : Behaviour
{
    /// <summary>When true, the main menu opens on its mode panel.</summary>
    public bool Menu_mode { get => GlobalState.Of(Game).Menu_mode; set => GlobalState.Of(Game).Menu_mode = value; }

    public SceneObject[] Players = [];
    public SceneObject[] Trailers = [];
    public SceneObject[] strt_position = [];
    public SceneObject[] Levels = [];
    public SceneObject[] timelines_lvl = [];
    public SceneObject[] timeline_Lvl_Dest = [];
    public SceneObject[] BTN = [];
    public SceneObject[] Tanker_position = [];
    public SceneObject[] Off_object_lvl = [];
    public SceneObject[] Truck_posEnding = [];
    public SceneObject[] scenecam = [];
    public SceneObject[] instruction = [];
    public SceneObject[] Traffic_Manager = [];
    public SceneObject[] Arrows = [];
    public SceneObject[] Particles = [];
    public SceneObject[] ThirdPerson = [];
    public SceneObject[] TrailerCOMs = [];
    public SceneObject[] Persons = [];
    public SceneObject[] L4AccidentItems = [];
    public SceneObject[] Population = [];
    public SceneObject Oil_Tanker = null!;
    public SceneObject Vehicle_Camera = null!;
    public SceneObject Main_camera = null!;
    public SceneObject Complete_panel = null!;
    public SceneObject Pause_panel = null!;
    public SceneObject Fail_Panel = null!;
    public SceneObject Game_controller = null!;
    public SceneObject dump_ply = null!;
    public SceneObject effect = null!;
    public SceneObject Vehicle_Camera_copy = null!;
    public SceneObject black_panel = null!;
    public SceneObject Hood_camera = null!;
    public SceneObject Loading_Panel = null!;
    public SceneObject Black_Panel2 = null!;
    public SceneObject EngineStartBtn = null!;
    public SceneObject EventSystem = null!;
    public SceneObject Driver = null!;
    public SceneObject Dog = null!;
    public SceneObject MirrorCams = null!;
    public SceneObject PlayGroundSwing = null!;
    public SceneObject HorseSwing = null!;
    public SceneObject Skip = null!;
    public SceneObject? Flowers;
    public SceneObject? ModelTrees;
    public SceneObject ThirdPersonLook = null!;
    public Camera mycam = null!;
    public AudioSource BG_Music = null!;
    public AudioSource UI_Sound = null!;
    public UiText coins = null!;
    public float RotateSpeed = 1.6f;
    public AudioListener TruckAL = null!;
    public string? Road;
    public MeshRenderer? MainRoad;
    public string? Road2;
    public Light Envlight = null!;
    public SceneObject[] CkManagerChilds = [];
    public int count;
    public int[] countcheckppoint = [];

    private int level => GlobalState.Of(Game).levels;

    protected override void OnCreated() => count = countcheckppoint[level - 1];

    protected override void OnFirstRun()
    {
        Game.Clock.TimeScale = 1;
        Game.Audio.ListenerVolume = 1;
        Game.Device.SleepTimeout = IDevice.NeverSleep;
        Menu_mode = false;
        effect.SetActive(false);
        UI_Sound.Pause();
        // The music starts with the scene; it stays off if the player switched it off.
        if (!PlayerAudio.MusicOn(Game.Settings))
        {
            BG_Music.Pause();
        }

        try
        {
            ApplyMemoryBand(Game.Device.SystemMemoryMb);

            Levels[level - 1].SetActive(true);
            Vehicle_Camera.SetActive(false);
            Game_controller.SetActive(false);
            StoryKit.PlaceAt(Players[0], strt_position[StartSlot.ForLevel(level)]);

            switch (level)
            {
                case 1:
                    StoryKit.Body(Players[0]).Drag = StoryKit.Hold;
                    Main_camera.SetActive(true);
                    _opening = StartSequence(lvl1());
                    break;
                case 2:
                    Off_object_lvl[0].SetActive(false);
                    Oil_Tanker.SetActive(true);
                    Main_camera.SetActive(true);
                    _opening = StartSequence(lvl2());
                    break;
                case 3:
                    timelines_lvl[TimelineSlot.Opening3].SetActive(true);
                    Main_camera.SetActive(true);
                    _opening = StartSequence(lvl3());
                    break;
                case 4:
                    Oil_Tanker.SetActive(false);
                    timelines_lvl[TimelineSlot.Opening4].SetActive(true);
                    Spawner().VehicleCount = 7;
                    Main_camera.SetActive(true);
                    _opening = StartSequence(lvl4());
                    break;
                case 5:
                    timelines_lvl[TimelineSlot.Opening5].SetActive(true);
                    Spawner().VehicleCount = 1;
                    Main_camera.SetActive(true);
                    Trailers[TrailerSlot.Level5].SetActive(true);
                    _opening = StartSequence(lvl5());
                    break;
            }
            // An opening the player has been through before in this session can be skipped from its first frame.
            if (Session.HasSeenOpening(level))
            {
                Skip.SetActive(true);
            }
        }
        catch (Exception)
        {
            // A level whose bindings are incomplete keeps what was set up; the ads below still go out.
        }

        GlobalState.Of(Game).CallAds!.Rec_Hide();
        GlobalState.Of(Game).CallAds!.Show_Top();
    }

    protected override void OnFrame() => coins.SetNumber(Game.Settings.GetInt(Keys.Coins, 0));

    /// <summary>Hides the ring at <see cref="count"/>, shows the pickup effect and moves on to the next ring.</summary>
    public void GoToNextCheckPoint()
    {
        CkManagerChilds[count].SetActive(false);
        effect.SetActive(true);
        count++;
    }

    /// <summary>
    /// The memory band's quality level, view distances and look joystick. The quality level is the
    /// band's only while the player's choice is Automatic; a level chosen in the settings wins.
    /// </summary>
    private void ApplyMemoryBand(int memoryMb)
    {
        var device = Game.Device;
        if (memoryMb > 6500)
        {
            SetQuality(1, applyExpensiveChanges: true);
            mycam.FarClip = 280;
            SetLookJoystick(1);
        }
        else if (memoryMb > 4500)
        {
            SetQuality(1, applyExpensiveChanges: false);
            mycam.FarClip = 250;
        }
        else if (memoryMb > 3500)
        {
            mycam.FarClip = 140;
            SetQuality(0, applyExpensiveChanges: false);
            SetLookJoystick(2);
        }
        else if (memoryMb > 2500)
        {
            SetQuality(0, applyExpensiveChanges: false);
            mycam.FarClip = 130;
            SetLookJoystick(2);
        }
        else if (memoryMb <= 2048)
        {
            SetQuality(0, applyExpensiveChanges: false);
            device.TargetFrameRate = 160;
            mycam.FarClip = 110;
            Envlight.Intensity = 0.75f;
            Main_camera.Get<Camera>()!.FarClip = 90;
            SetLookJoystick(2);
        }
        else
        {
            // 2049 to 2500 MB: no band, the scene keeps its settings.
            SetQuality(null, applyExpensiveChanges: false);
        }
    }

    private void SetQuality(int? bandLevel, bool applyExpensiveChanges) =>
        QualityBands.Apply(Game.Device, Game.Options, bandLevel, applyExpensiveChanges);

    private void SetLookJoystick(float multiplier)
    {
        var joystick = ThirdPersonLook.Get<LookJoystick>()!;
        joystick.MagnitudeMultiplier = multiplier;
        joystick.Range = 100;
    }

    private TrafficSpawner Spawner() => Traffic_Manager[0].Get<TrafficSpawner>()!;
}
