/*
 * Assembles the training yard in one pass of Build, from the course list in TrainingGround and the
 * course number stored in GlobalState. Scenery, cones, start and end poses and an opening flight
 * are made for each course, while the win camera, title, celebration, pointer and HUD are made for
 * the chosen course alone. The results are handed over by filling the fields and lists of a
 * GameManager2, which joins the scene as the last step. Order matters throughout: the truck needs
 * the end poses, the HUD needs the truck and the camera rig, and the ghost needs the run clock
 * that the HUD adds to the canvas. WinView, OpeningFlight and ChasePose work out camera poses from
 * the ground position and facing of a course's bay and start.
 */
using System.Numerics;
using Roadhaul.Autoplay;
using Roadhaul.Driving;
using Roadhaul.Engine.Animation;
using Roadhaul.Engine.Audio;
using Roadhaul.Engine.Cameras;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Physics;
using Roadhaul.Engine.Rendering;
using Roadhaul.Engine.Scenes;
using Roadhaul.Engine.Ui;
using Roadhaul.Engine.Vehicles;
using Roadhaul.Hud;
using Roadhaul.Menu;
using Roadhaul.Mode2;
using Roadhaul.Runs;
using Roadhaul.Scenes.Pictures;
using Roadhaul.State;
using static Roadhaul.Scenes.TrainingGroundProps;
using static Roadhaul.Scenes.TrainingGroundUi;

namespace Roadhaul.Scenes;

/// <summary>
/// The training ground, scene "Mode2": the walled yard with its ten courses, the truck, the cameras,
/// the HUD and the panels, all bound to <see cref="GameManager2"/> and <see cref="Player_Mode2"/>.
/// Only the course being played is switched on by the manager; the rest stay as built, off.
/// </summary>
public static class Mode2Scene
{
    /// <summary>Seconds of each course's opening flight, as long as the manager's wait before the handover.</summary>
    public static float OpeningSeconds(int course) => course == 2 ? 7.5f : 9.5f;

    /// <summary>
    /// Runs top to bottom with hidden dependencies between its steps, so check what a step reads
    /// before moving it.
    /// </summary>
    public static void Build(SceneBuilder scene)
    {
        SceneKit.EnsureAds(scene);
        LevelJson.Report(scene.Game, TrainingGround.File.TakeProblem());
        // Read once: everything built from this value stays tied to that course, even if
        // levels_Mode2 changes later.
        var chosen = TrainingGround.Course(GlobalState.Of(scene.Game).levels_Mode2);

        var sun = scene.Root("Sun");
        sun.Transform.LocalRotation = Transform.LookRotation(new Vector3(-0.4f, -1f, -0.55f), Vector3.UnitY);
        sun.Add(new Light { Intensity = 1.05f, Color = Rgba.Hex(0xfff3dc) });

        Yard(scene.Root("TrainingGround"));

        // Created here but attached to the scene only at the end of Build, because the steps
        // between fill its lists and hand its methods to buttons. Until then, use it only as a
        // holder for references.
        var manager = new GameManager2();
        var canvas = SceneKit.Canvas(scene);

        // Cameras: the opening flights, the rig that follows the truck, the fixed win camera.
        var timelineCamera = scene.Root("Main_camera_timeline");
        // Depths rank the cameras: driving 1, opening flight 2, win 3. This one and the win camera
        // start switched off, listener included, which leaves the driving camera as the one that
        // is on after the build.
        timelineCamera.Add(new Camera { FarClip = 600, FieldOfView = 55, Depth = 2, Background = Sky });
        timelineCamera.Add<AudioListener>();
        timelineCamera.SetActive(false);

        var rig = scene.Root("Vehicle_Camera");
        var cameraRig = rig.Add(new CameraRig { HoodInCycle = true });
        var driveCamera = rig.CreateChild("DrivingCamera");
        driveCamera.Add(new Camera { FieldOfView = 60, Depth = 1, Background = Sky });
        driveCamera.Add<AudioListener>();

        var winCamera = scene.Root("Main_camera");
        // The pose depends on the chosen course's bay and blocks, and it is set once here; the win
        // camera has no rig to move it.
        var winView = WinView(chosen);
        winCamera.Transform.LocalPosition = winView.Position;
        winCamera.Transform.LocalRotation = winView.Rotation;
        var mycam = winCamera.Add(new Camera { FarClip = 400, FieldOfView = 50, Depth = 3, Background = Sky });
        winCamera.Add<AudioListener>();
        winCamera.SetActive(false);

        // Courses, their cube paths, start markers and end poses.
        var coursesRoot = scene.Root("Courses");
        var pathsRoot = scene.Root("CubePaths");
        var startsRoot = scene.Root("StartPositions");
        var endsRoot = scene.Root("EndPoses");
        // Made before the loop because the opening flight of each course takes this same card. Its
        // text is that of the chosen course, so it suits only that course's flight.
        var titleCard = OpeningTitle(canvas, chosen);
        // Each pass adds one entry to levels_2, TimeLine_lvl, cube_Path and strt_position, so one
        // index means the same course in all four. Skipping a course in one list would shift its
        // later entries against the others.
        foreach (var course in TrainingGround.Courses)
        {
            var root = coursesRoot.CreateChild($"Course{course.Number}");
            root.SetActive(false);
            foreach (var gate in course.Gates)
            {
                Gate(root, gate, 4.6f);
            }
            foreach (var marker in course.Markers)
            {
                Marker(root, marker);
            }
            Bay(root, course);
            for (var i = 0; i < course.Blocks.Count; i++)
            {
                Block(root, course.Blocks[i], i);
            }
            var timeline = root.CreateChild($"TimeLine_lvl{course.Number}");
            // The player sits on a child of the course's root, which is off, so the flight belongs
            // to that course's objects. The camera and title card it drives are shared between
            // courses.
            timeline.Add(OpeningFlight(course, timelineCamera, titleCard));
            manager.levels_2.Add(root);
            manager.TimeLine_lvl.Add(timeline);

            var path = pathsRoot.CreateChild($"CubePath{course.Number}");
            // The cones hang under CubePaths, not under the course's root, so switching on a
            // course takes two steps: its entry in levels_2 and its entry in cube_Path.
            path.SetActive(false);
            foreach (var cone in course.Cones)
            {
                Cone(path, cone);
            }
            manager.cube_Path.Add(path);

            // Start poses go to the manager's list, but end poses are only created under EndPoses;
            // the truck receives them below as that object's children, in course order.
            manager.strt_position.Add(Placed(startsRoot, $"Start{course.Number}", course.Start));
            Placed(endsRoot, $"End{course.Number}", course.Bay);
        }

        // Has to follow the loop: the spread copies the children of EndPoses as they are now, so
        // end poses added later would be missing from the truck's list.
        var truck = TrainingTruck.Build(scene, manager, [.. endsRoot.Children], canvas, chosen);
        manager.player.Add(truck.Owner);
        cameraRig.Target = truck.Owner;

        var celebration = Celebration(scene, chosen);
        manager.celebration.Add(celebration);
        manager.ppoint.Add(ParkingPointer(scene, chosen));

        var music = scene.Root("BG_Music").Add(new AudioSource { Clip = Sounds.Music, Loop = true, Volume = 0.55f });
        var uiSound = scene.Root("UI_Sound").Add(new AudioSource { Clip = Sounds.Fanfare });

        manager.Vehicle_Camera = rig;
        manager.Main_camera = winCamera;
        manager.Main_camera_timeline = timelineCamera;
        manager.mycam = mycam;
        manager.BG_Music = music;
        manager.UI_Sound = uiSound;

        // Comes after the camera and truck steps because its camera button calls the rig and its
        // recovery, driving HUD and clock use the truck.
        Hud(canvas, manager, chosen, cameraRig, truck);
        // The clock is the one Hud has just added to the canvas. With the two calls swapped, Get
        // would find none and the null-forgiving mark would only hide that.
        RunGhost.Build(scene.Root("Ghost"), canvas.Get<RunClock>()!);
        scene.Root("GameManager2").Add(manager);
    }

    /// <summary>
    /// Shared by the three cameras, so the background colour does not jump when the view passes
    /// from one to another.
    /// </summary>
    private static readonly Rgba Sky = Rgba.Hex(0x8fd0f5);

    /// <summary>The fixed camera for the win: off to the side of the bay, looking in.</summary>
    public static GroundPoseView WinView(TrainingCourse course)
    {
        // Facing is a ground vector whose Y is the world's Z. Side is that vector turned a
        // quarter: facing (0, 1) gives side (-1, 0), so the two candidate eyes lie at (-10, 9) and
        // (10, 9) from the bay.
        var facing = course.Bay.Facing;
        var side = new Vector2(-facing.Y, facing.X);
        // The side of the bay with the more room: docks and parked trucks stand on the other.
        Vector2 Eye(float s) => course.Bay.At + side * (10f * s) + facing * 9f;
        // Measures the gap from an eye to the nearest block, treating each block as a circle with
        // half the length of its size as radius. The result can be negative when the eye falls
        // inside such a circle. Min throws on an empty sequence of floats, hence the separate
        // answer for a course without blocks.
        float Room(Vector2 eye) => course.Blocks.Count == 0 ? float.MaxValue : course.Blocks.Min(b => Vector2.Distance(b.Pose.At, eye) - b.Size.Length() / 2);
        // A tie goes to the positive side; that includes a course without blocks, where both rooms
        // are float.MaxValue.
        var at = Room(Eye(1)) >= Room(Eye(-1)) ? Eye(1) : Eye(-1);
        var eye = new Vector3(at.X, 5.5f, at.Y);
        var look = course.Bay.Position + new Vector3(0, 1.2f, 0);
        return new GroundPoseView(eye, Transform.LookRotation(look - eye, Vector3.UnitY));
    }

    /// <summary>The opening: a camera flight from high over the bay, along the course, down behind the truck.</summary>
    private static TimelinePlayer OpeningFlight(TrainingCourse course, SceneObject camera, SceneObject titleCard)
    {
        // Keys are placed at fractions of this length: a 9.5 second flight passes its eyes at 0,
        // 3.99, 7.41 and 9.5 seconds, a 7.5 second one at 0, 3.15, 5.85 and 7.5.
        var w = OpeningSeconds(course.Number);
        var route = course.Legs.SelectMany(l => l.Points).ToList();
        // The middle by count, not by distance: of 9 points it is index 4, and of 8 points index 4
        // too. The course's legs must hold at least one point between them, or the indexer throws.
        var mid = route[route.Count / 2];
        var bay = course.Bay.Position;
        var start = course.Start.Position;
        // On a reverse course the third eye is placed behind the truck instead of ahead of it.
        // Only this flight flips the facing; ChasePose uses it as stored.
        var startFacing = course.Reverse ? -course.Start.Facing : course.Start.Facing;
        // Unit direction from bay to start. The small nudge in X keeps the result finite when the
        // two coincide: normalizing a zero vector would give NaN and spoil the eyes built from it.
        var toStart = Vector3.Normalize(start - bay + new Vector3(0.01f, 0, 0));

        // Starts 14 beyond the bay, on the side away from the start, and 34 up. With toStart at
        // (0, 0, 1), that is the bay plus (0, 34, -14).
        var eye0 = bay - toStart * 14 + new Vector3(0, 34, 0);
        // Stands 16 to the side of the bay-to-start line, level with the route's middle point and
        // 16 up. For toStart (0, 0, 1) the offset is (16, 16, 0).
        var eye1 = new Vector3(mid.X, 0, mid.Y) + new Vector3(toStart.Z, 0, -toStart.X) * 16 + new Vector3(0, 16, 0);
        // For startFacing (0, 1) the offset from the start is (-8, 6, 14): 14 along the facing, 8
        // to the side, 6 up.
        var eye2 = start + new Vector3(startFacing.X, 0, startFacing.Y) * 14 + new Vector3(-startFacing.Y, 0, startFacing.X) * 8 + new Vector3(0, 6, 0);
        // The last key takes this pose whole, so changing ChasePose also moves the end of the
        // flight.
        var chase = ChasePose(course);

        Quaternion Look(Vector3 eye, Vector3 target) => Transform.LookRotation(target - eye, Vector3.UnitY);
        var truck = start + new Vector3(0, 1.5f, 0);
        // Position and rotation keys must share their times, since each rotation is aimed from the
        // eye of the same key. Moving one alone makes the camera look past its target on the way.
        var track = new PoseTrack(camera)
        {
            Position = Curves.SmoothVector().Key(0, eye0).Key(w * 0.42f, eye1).Key(w * 0.78f, eye2).Key(w, chase.Position),
            Rotation = Curves.SmoothRotation()
                .Key(0, Look(eye0, (bay + start) / 2))
                .Key(w * 0.42f, Look(eye1, new Vector3(mid.X, 0, mid.Y)))
                .Key(w * 0.78f, Look(eye2, truck))
                .Key(w, chase.Rotation),
        };
        // The card's times follow the flight's length, w - 1.2 being 8.3 or 6.3 seconds, and its
        // window closes before the flight ends.
        return new TimelinePlayer().Pose(track).Active(titleCard, 0.4f, w - 1.2f);
    }

    /// <summary>Where the chase camera sits behind the truck on its start marker.</summary>
    public static GroundPoseView ChasePose(TrainingCourse course)
    {
        var f = course.Start.Facing;
        // Sits 11 behind the start and 4.2 up, and aims at a point 6 ahead and 1.2 up, so the view
        // drops 3 over a run of 17.
        var eye = course.Start.Position - new Vector3(f.X, 0, f.Y) * 11f + new Vector3(0, 4.2f, 0);
        var look = course.Start.Position + new Vector3(f.X, 0, f.Y) * 6f + new Vector3(0, 1.2f, 0);
        return new GroundPoseView(eye, Transform.LookRotation(look - eye, Vector3.UnitY));
    }

    /// <summary>Confetti and fireworks over the bay, switched on by the win.</summary>
    private static SceneObject Celebration(SceneBuilder scene, TrainingCourse course)
    {
        var party = scene.Root("Celebration");
        // The pieces below are placed relative to the bay, so moving this object moves the whole
        // show.
        party.Transform.LocalPosition = course.Bay.Position;
        party.SetActive(false);
        // Seeded with the course number, so a course gets the same confetti on each build. The
        // draws come in a fixed order; adding or moving one changes the layout of the pieces after
        // it.
        var rng = new Random(course.Number);
        Rgba[] colours = [Rgba.Hex(0xff4d6d), Rgba.Hex(0xffc531), Rgba.Hex(0x3ee0ff), Rgba.Hex(0x7ae582), Rgba.Hex(0xb388ff), Rgba.White];
        var clip = new AnimationClip("Confetti", loop: true);
        for (var i = 0; i < 36; i++)
        {
            var piece = Mesh(party, "Confetti", MeshShape.Box, Vector3.Zero, new Vector3(0.28f, 0.04f, 0.18f), colours[i % colours.Length]).Owner;
            var x = (float)(rng.NextDouble() * 12 - 6);
            var z = (float)(rng.NextDouble() * 14 - 7);
            var top = 9 + (float)rng.NextDouble() * 5;
            var drift = (float)(rng.NextDouble() * 2 - 1);
            // Puts each piece at a different point of its fall. It stays below 2.8 so that more
            // than 0.2 of the 3 seconds remains before the jump back to the top.
            var phase = (float)rng.NextDouble() * 2.8f;
            // The piece falls, jumps back to the top within a millisecond, then falls to where it
            // began, so the loop shows no step. With top 10 and phase 1 it goes from 6 down to
            // -1.6 at 2 seconds, reappears at 10, and reaches 6.01 at 3 seconds. The end below the
            // bay's level hides the jump.
            clip.Track(new PoseTrack(piece)
            {
                Position = Curves.Vector()
                    .Key(0, new Vector3(x, top - phase * 4, z))
                    .Key(3f - phase, new Vector3(x + drift, 0.4f + (top - 12), z))
                    .Key(3f - phase + 0.001f, new Vector3(x, top, z))
                    .Key(3f, new Vector3(x, top - phase * 4 + 0.01f, z)),
                Rotation = Curves.Rotation()
                    .Key(0, Quaternion.Identity)
                    .Key(1.5f, Quaternion.CreateFromYawPitchRoll(2f + drift, 1.5f, 0.7f))
                    .Key(3f, Quaternion.CreateFromYawPitchRoll(4f, 3.1f, 1.4f)),
            });
        }
        for (var i = 0; i < 3; i++)
        {
            var burst = party.CreateChild("Firework");
            // The remainder is taken before the multiplication, so only the middle burst is
            // raised: heights are 16, 19 and 16, at X -8, 0 and 8.
            burst.Transform.LocalPosition = new Vector3(-8 + i * 8, 16 + i % 2 * 3, -4 + i * 3);
            Mesh(burst, "Flash", MeshShape.Sphere, Vector3.Zero, Vector3.One, colours[i].WithAlpha(150));
            Mesh(burst, "Core", MeshShape.Sphere, Vector3.Zero, new Vector3(0.4f), Rgba.White);
            var delay = i * 0.6f;
            // Bursts start 0.6 seconds apart. The last one starts at 1.2, reaches scale 6 at 1.9
            // and 7 at 2.3, and has collapsed by 2.31, inside the 3 second loop that it shares
            // with the confetti; a longer delay must still fit. The resting scale is 0.01, not
            // zero, which keeps the transform invertible.
            clip.Track(new PoseTrack(burst)
            {
                Scale = Curves.Vector()
                    .Key(0, new Vector3(0.01f))
                    .Key(delay, new Vector3(0.01f))
                    .Key(delay + 0.7f, new Vector3(6f))
                    .Key(delay + 1.1f, new Vector3(7f))
                    .Key(delay + 1.11f, new Vector3(0.01f))
                    .Key(3f, new Vector3(0.01f)),
            });
        }
        party.Add(new AnimationController()).State(clip);
        return party;
    }

    /// <summary>A bobbing arrow above the bay that shows where to park; the win takes it away.</summary>
    private static SceneObject ParkingPointer(SceneBuilder scene, TrainingCourse course)
    {
        var pointer = scene.Root("ParkingPointer");
        pointer.Transform.LocalPosition = course.Bay.Position + new Vector3(0, 6.5f, 0);
        // The clip moves this child around its own origin, so its keys can start from zero while
        // the parent holds the place above the bay.
        var arrow = pointer.CreateChild("Arrow");
        // Half a turn about X tips the cone over, so that the arrow points down at the bay.
        Mesh(arrow, "Head", MeshShape.Cone, new Vector3(0, 0, 0), new Vector3(1.6f, 1.6f, 1.6f), Rgba.Hex(0xffc531),
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI));
        Mesh(arrow, "Shaft", MeshShape.Box, new Vector3(0, 1.3f, 0), new Vector3(0.55f, 1.4f, 0.55f), Rgba.Hex(0xffc531));
        // First and last keys match, so the 1.6 second loop has no step. The half-turn key in the
        // middle is needed: a full turn is the same orientation as none, and without it the arrow
        // would not be seen to spin.
        var bob = new AnimationClip("Bob", loop: true).Track(new PoseTrack(arrow)
        {
            Position = Curves.SmoothVector().Key(0, Vector3.Zero).Key(0.8f, new Vector3(0, 0.8f, 0)).Key(1.6f, Vector3.Zero),
            Rotation = Curves.Rotation()
                .Key(0, Quaternion.Identity)
                .Key(0.8f, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI))
                .Key(1.6f, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI * 2)),
        });
        pointer.Add(new AnimationController()).State(bob);
        return pointer;
    }

    /// <summary>
    /// Built switched off; the opening flight's timeline shows and hides it.
    /// </summary>
    private static SceneObject OpeningTitle(SceneObject canvas, TrainingCourse chosen)
    {
        var card = Panel(canvas, "CourseTitleCard", UiRect.At(new Vector2(0.5f, 0), 0, 90, 620, 120), LevelStyle.Card, active: false);
        Text(card, "Number", $"COURSE {chosen.Number}", UiRect.At(new Vector2(0.5f, 0), 0, 14, 600, 50), 40, LevelStyle.Accent, bold: true);
        Text(card, "Task", chosen.Title, UiRect.At(new Vector2(0.5f, 0), 0, 66, 600, 40), 28);
        return card;
    }

    /// <summary>
    /// Fills the manager's remaining fields while it lays out the canvas. Children are created in
    /// drawing order, so where a panel is made decides what it covers.
    /// </summary>
    private static void Hud(SceneObject canvas, GameManager2 manager, TrainingCourse course, CameraRig rig, Player_Mode2 truck)
    {
        var hud = canvas.CreateChild("Hud");
        var keys = new LevelKeys();

        // The top banners take the first 60 pixels; the HUD starts below them.
        var coinBox = Panel(hud, "CoinsBox", TopLeft(20, 72, 210, LevelStyle.HudButton), LevelStyle.Card, corner: LevelStyle.ButtonRadius);
        coinBox.CreateChild("Icon").Add(new UiImage { Picture = CoinIcon, Rect = TopLeft(10, 9, 46, 46) });
        manager.coins = Text(coinBox, "coins", "0", TopLeft(66, 9, 134, 46), 30, LevelStyle.Accent, bold: true);
        manager.coins.Align = TextAlign.Left;

        // Narrow enough to stay clear of the title card and the warnings at the top centre; the longest title fits at 18.
        var label = Panel(hud, "CourseLabel", TopLeft(20, 144, 306, 40), LevelStyle.Card.WithAlpha(170), corner: 20);
        Text(label, "Text", $"Course {course.Number} · {course.Title}", UiRect.Fill, 18);

        // Buttons sit on a grid with a step of 72, at 20, 92, 164 and 236 from the right and 72
        // and 144 from the top, so a side above 72 would make neighbours overlap.
        const float side = LevelStyle.HudButton;
        keys.Pause = LevelStyle.HudButtonAt(hud, "Pause", "", TopRight(20, 72, side, side), manager.Pause, LevelStyle.PauseIcon);
        var toggles = hud.Add(new SettingToggles());
        // A toggle button is tied in twice: the click calls the manager's method, and the entry in
        // toggles links the button to its setting. A new one needs both.
        toggles.Add(LevelStyle.HudButtonAt(hud, "Music", "", TopRight(92, 72, side, side), manager.Music, Icons.Note), ToggleSetting.Music, labelled: false);
        toggles.Add(LevelStyle.HudButtonAt(hud, "Sound", "", TopRight(164, 72, side, side), manager.Sound, Icons.Speaker), ToggleSetting.Sound, labelled: false);
        keys.Camera = LevelStyle.HudButtonAt(hud, "CameraChange", "", TopRight(236, 72, side, side), () => rig.NextMode(), LevelStyle.CameraIcon);
        toggles.Add(LevelStyle.HudButtonAt(hud, "Steering", "", TopRight(20, 144, side, side), manager.Steering, Icons.Wheel), ToggleSetting.Wheel, labelled: false);
        toggles.Add(LevelStyle.HudButtonAt(hud, "Arrows", "", TopRight(92, 144, side, side), manager.Arrows, Icons.Arrows), ToggleSetting.Arrows, labelled: false);

        var engine = LevelStyle.PanelButton(hud, "EngineStart", "Start engine", Bottom(0, 60, 300, 86), manager.engin_strt, LevelStyle.Go, Icons.Power, 27);
        engine.Owner.SetActive(false);
        // Shares its place at the bottom centre with the engine button. Both start switched off,
        // and having both on would stack them.
        var belt = LevelStyle.PanelButton(hud, "SeatBelt", "Fasten seat belt", Bottom(0, 60, 330, 86), manager.seat_belt, LevelStyle.Accent, Icons.Check, 25);
        belt.Owner.SetActive(false);
        keys.EngineStart = engine;
        keys.SeatBelt = belt;
        // Engine first, belt second: the list tells them apart only by position.
        manager.BTN.Add(engine.Owner);
        manager.BTN.Add(belt.Owner);
        // The key also turns the truck's own engine over, beside the manager's step.
        engine.OnClick(() => TrainingTruck.StartEngine(truck));

        // Over the brake, which is also reverse: held at a standstill it puts the truck in reverse.
        // Kept to the right edge, so the hand points down at the brake and the panel stays off the middle of the view.
        var hand = Panel(hud, "reverse_hand", UiRect.At(Vector2.One, -20, -250, 360, 110), LevelStyle.Card, active: false);
        hand.CreateChild("Hand").Add(new UiImage { Picture = HandIcon, Rect = TopLeft(18, 6, 90, 98) });
        Text(hand, "Hint", "Reverse into the bay", TopLeft(110, 10, 244, 40), 24, LevelStyle.Accent, bold: true);
        Text(hand, "How", "Stop, then hold BRAKE (S)", TopLeft(110, 54, 244, 40), 20);
        manager.reverse_hand = hand;

        // Must exist before the recovery, the driving HUD and the run clock, which take it as
        // their parent object or read its controls.
        manager.Game_controller = TrainingTruck.BuildControls(canvas);
        // Put back on its wheels at the course's start, from among the driving controls.
        var recovery = truck.Owner.Add(new TruckRecovery
        {
            Controls = manager.Game_controller.Get<DrivingControls>(),
            Spot = () => new Pose(course.Start.Position, course.Start.Rotation),
        });
        // Set after the recovery is created because the two refer to each other: the click needs
        // the recovery's method, and the recovery needs the button.
        recovery.Button = LevelStyle.PanelButton(manager.Game_controller, "RecoverButton", "Recover", Bottom(0, 40, 230, 72), recovery.Recover, LevelStyle.Danger, Icons.Wheel);
        recovery.Button.Owner.SetActive(false);
        keys.Recover = recovery.Button;
        var drivingHud = DrivingHudUi.Create(canvas, manager.Game_controller, HudRoutes.CourseJob(course.Number));
        HudRoutes.AttachCourse(drivingHud, course, truck.Owner.Get<TruckController>()!);
        var timer = RunUi.HudTimer(drivingHud.Panel);

        // Panels last, so they draw over the HUD.
        var pause = LevelStyle.PausePanel(canvas, new PauseButtons("Resume", "Restart", "Home"),
            new PauseActions(manager.Resume, manager.Restart, manager.Home, manager.Music, manager.Sound, manager.Steering, manager.Arrows));
        keys.Resume = pause.Resume;
        manager.Pause_panel = pause.Overlay;

        var complete = Panel(canvas, "Complete_panel", UiRect.Fill, Rgba.Hex(0x0b1626, 150), active: false, corner: 0);
        var box = Panel(complete, "Box", UiRect.Centered(0, 0, 620, 620), LevelStyle.Card);
        Text(box, "Title", "COURSE COMPLETE!", UiRect.At(new Vector2(0.5f, 0), 0, 26, 580, 64), 50, LevelStyle.Accent, bold: true);
        Text(box, "Course", $"Course {course.Number}: {course.Title}", UiRect.At(new Vector2(0.5f, 0), 0, 96, 580, 40), 26);
        // The stars the run earned, lit by the run clock at the win.
        var stars = box.CreateChild("Stars");
        stars.Add(new UiPanel { Rect = UiRect.At(new Vector2(0.5f, 0), 0, 138, 300, 92), BlocksInput = false });
        var reward = box.CreateChild("Reward");
        reward.Add(new UiImage { Picture = CoinIcon, Rect = UiRect.At(new Vector2(0.5f, 0), -70, 236, 48, 48) });
        // A fixed label; no coins are paid out by this method.
        Text(box, "Coins", "+500", UiRect.At(new Vector2(0.5f, 0), 30, 236, 160, 48), 40, LevelStyle.Accent, bold: true);
        // Made before the clock, which takes it as its panel; its buttons are added after the
        // clock, since one of them reads the clock's key.
        var lines = RunUi.PanelLines(box, 292, stars);
        // Course 9 still shows NEXT and course 10 shows FINISH. Only the label differs, as both
        // call manager.Next; the 10 is written out and does not follow the length of the course
        // list.
        var nextLabel = course.Number < 10 ? "NEXT" : "FINISH";
        keys.Next = Button(box, "Next", nextLabel, UiRect.At(new Vector2(0.5f, 1), 0, -104, 300, 72), LevelStyle.Go, manager.Next, fontSize: 32);
        Button(box, "Restart", "RESTART", UiRect.At(new Vector2(0.5f, 1), -160, -28, 250, 60), LevelStyle.Secondary, manager.Restart);
        Button(box, "Home", "HOME", UiRect.At(new Vector2(0.5f, 1), 160, -28, 250, 60), LevelStyle.Danger, manager.Home);
        // Opening this panel is winning the course: the lock raises the stored progress.
        complete.Add(new LevelLock1());
        manager.Complete_panel = complete;
        // Placed on the canvas itself, where Build looks it up for the ghost.
        var clock = canvas.Add(new RunClock
        {
            Key = RunRecords.CourseKey(course.Number),
            Course = course.Number,
            Controls = manager.Game_controller,
            Touching = new CourseTouch(course, truck.Owner).IsTouching,
            Truck = () => truck.Owner,
            Hud = timer,
            Panel = lines,
        });
        // The lambda reads manager.Game at the click, not now, when the manager has not yet joined
        // the scene.
        lines.AddButtons(box, 366, () => RunFiles.WatchBest(manager.Game, clock.Key), manager.Restart);

        // Created last on the canvas so that it covers the HUD and the pause and completion
        // panels.
        var loading = Panel(canvas, "Loading_Panel", UiRect.Fill, Rgba.Hex(0x0b1626, 235), active: false, corner: 0);
        Text(loading, "Text", "LOADING...", UiRect.Centered(0, 0, 600, 80), 48, LevelStyle.Accent, bold: true);
        manager.Loading_Panel = loading;
    }
}

/// <summary>A camera pose (eye and rotation).</summary>
public readonly record struct GroundPoseView(Vector3 Position, Quaternion Rotation);
