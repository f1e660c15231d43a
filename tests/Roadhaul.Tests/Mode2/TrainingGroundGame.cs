using System.Numerics;
using Roadhaul.Engine.Ads;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Hosting;
using Roadhaul.Engine.Physics;
using Roadhaul.Engine.Services;
using Roadhaul.Engine.Settings;
using Roadhaul.Engine.Ui;
using Roadhaul.Mode2;
using Roadhaul.Scenes;
using Roadhaul.State;

namespace Roadhaul.Tests.Mode2;

/// <summary>The full build started on the training ground at a chosen course, as the menu would leave it.</summary>
internal sealed class TrainingGroundGame
{
    public TrainingGroundGame(int course, int memoryMb = 8192, float dt = 1f / 60f)
    {
        Log = new RecordingLog();
        Settings = SettingsStore.InMemory();
        Device = new RecordingDevice(memoryMb, Log);
        Ads = new HouseAdService(new AdConfig());
        Game = GameScenes.CreateGame(new GameServices { Settings = Settings, Device = Device, Ads = Ads, Log = Log });
        GlobalState.Of(Game).levels_Mode2 = course;
        GlobalState.Of(Game).reverse1 = false;
        GlobalState.Of(Game).reverse2 = false;
        GlobalState.Of(Game).GameComplete = false;
        GlobalState.Of(Game).Player_Mode2 = null;
        Game.SceneLoaded += _ => Loads++;
        Game.Start(SceneNames.Mode2);
        Host = new HeadlessHost(Game, dt);
    }

    public Game Game { get; }
    public HeadlessHost Host { get; }
    public RecordingLog Log { get; }
    public SettingsStore Settings { get; }

    /// <summary>The desktop options (options.json in the desktop game).</summary>
    public ISettingsStore Options => Game.Options;
    public RecordingDevice Device { get; }
    public HouseAdService Ads { get; }

    /// <summary>Scene loads since the game started, the first one included.</summary>
    public int Loads { get; private set; }

    public GameManager2 Manager => Game.FindAll<GameManager2>().Single();
    public SceneObject Truck => Manager.player[0];
    public Player_Mode2 Player => Truck.Get<Player_Mode2>()!;
    public Rigidbody Body => Truck.Get<Rigidbody>()!;
    public TrainingCourse Course => TrainingGround.Course(GlobalState.Of(Game).levels_Mode2);

    /// <summary>Runs through the opening and presses the engine and seat-belt buttons.</summary>
    public TrainingGroundGame Drive()
    {
        Assert.True(Host.RunUntil(() => Manager.BTN[0].ActiveSelf, 2000), "the engine-start button never came");
        Press(Manager.BTN[0]);
        Press(Manager.BTN[1]);
        return this;
    }

    public void Press(SceneObject buttonObject) => Assert.True(buttonObject.Get<UiButton>()!.Click(), $"'{buttonObject.Name}' could not be pressed");

    /// <summary>Presses the button called <paramref name="name"/> under <paramref name="parent"/>.</summary>
    public void Press(SceneObject parent, string name) => Press(parent.Find(name) ?? throw new InvalidOperationException($"no '{name}' under '{parent.Name}'"));

    /// <summary>Puts the truck straight onto a pose, as a person driving there would leave it.</summary>
    public void Place(Vector3 position, Quaternion rotation)
    {
        Truck.Transform.Position = position;
        Truck.Transform.Rotation = rotation;
        Body.Velocity = Vector3.Zero;
    }

    public void Place(GroundPose pose) => Place(pose.Position, pose.Rotation);
}
