/*
 * Drives a truck in a physics scene and checks where the camera rig puts its camera in each mode,
 * with most of the care on the chase view. RigScene builds the truck, the rig and a camera below
 * it, and the tests then step frames at 60 per second. Positions are mostly turned into the
 * truck's own space, so the limits hold wherever the truck has driven. Tests of smooth movement
 * compare neighbouring frames, since a check at the end alone would miss a jump.
 */
using System.Numerics;
using Roadhaul.Engine.Cameras;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Physics;
using Roadhaul.Engine.Rendering;
using Roadhaul.Tests.Physics;

namespace Roadhaul.Tests.Vehicles;

/// <summary>
/// In the truck's own space forward is -Z, so a positive Z means the camera is behind the truck.
/// </summary>
public class CameraRigTests
{
    private static (TruckScene Scene, CameraRig Rig, SceneObject Camera) RigScene(bool trailer = false, Action<PhysicsScene>? build = null)
    {
        // The build callback sets both locals while TruckScene is being constructed, so they are
        // filled before the return below.
        CameraRig? rig = null;
        SceneObject? camera = null;
        var s = new TruckScene(trailer, frameDelta: 1f / 60f, build: p =>
        {
            var o = p.Root("Vehicle_Camera", Vector3.Zero);
            rig = o.Add(new CameraRig());
            // The camera sits two levels below the rig, so the rig has to search its descendants
            // to find it.
            camera = o.CreateChild("Holder").CreateChild("DrivingCamera");
            camera.Add(new Camera());
            // The caller's additions come last, when truck and rig are already in place.
            build?.Invoke(p);
        });
        return (s, rig!, camera!);
    }

    /// <summary>Where the camera is in the truck's own space (+Z behind, +Y up).</summary>
    private static Vector3 Local(TruckScene s, SceneObject camera) =>
        Vector3.Transform(camera.Transform.Position - s.Body.Transform.Position, Quaternion.Inverse(s.Body.Transform.Rotation));

    /// <summary>Runs frames one at a time, calling <paramref name="each"/> after every one.</summary>
    private static void Frames(TruckScene s, float seconds, Action each)
    {
        // The factor 60 matches the scene's frame delta; a fraction of a frame is dropped.
        for (var i = 0; i < (int)(seconds * 60); i++)
        {
            s.Scene.Steps(1);
            each();
        }
    }

    [Theory]
    [InlineData(true, new[] { 1, 2, 3, 4, 5, 0, 1 })]
    [InlineData(false, new[] { 2, 3, 4, 5, 0, 2, 3 })]
    public void Next_mode_walks_the_cycle_and_skips_hood_unless_it_is_in_the_cycle(bool hood, int[] expected)
    {
        var (_, rig, _) = RigScene();
        rig.HoodInCycle = hood;
        var switched = new List<int>();
        rig.ModeSwitched += switched.Add;

        // ToArray makes the calls happen here, before the event list and the counter are read.
        // Starting from mode 0, seven calls go round the cycle and past its end; without hood the
        // first call gives 2 instead of 1.
        var seen = expected.Select(_ => rig.NextMode()).ToArray();
        Assert.Equal(expected, seen);
        Assert.Equal(expected, switched);
        Assert.Equal(expected.Length, rig.SwitchCount);
    }

    [Fact]
    public void Writing_the_mode_does_not_run_the_switch_and_the_cycle_goes_on_from_it()
    {
        var (s, rig, _) = RigScene();
        var switched = 0;
        rig.ModeSwitched += _ => switched++;
        // A direct write raises no event and adds nothing to the count, which belong to NextMode
        // alone.
        rig.CurrentMode = 4;
        s.Scene.Steps(3);
        rig.CurrentMode = 0;
        Assert.Equal(0, switched);
        Assert.Equal(0, rig.SwitchCount);

        rig.CurrentMode = 3;
        Assert.Equal(4, rig.NextMode());
        // A mode outside the range is refused with a warning and leaves the current one, here 4,
        // in place.
        rig.CurrentMode = 9;
        Assert.Equal(4, rig.CurrentMode);
        Assert.Contains(s.Scene.Test.Log.Warnings, w => w.Contains("Camera mode 9"));
    }

    [Fact]
    public void The_rig_camera_is_the_first_camera_at_or_below_the_rig()
    {
        var (_, rig, camera) = RigScene();
        Assert.Same(camera.Get<Camera>(), rig.Camera);
        rig.Camera!.NearClip = 3;
        Assert.Equal(3, camera.Get<Camera>()!.NearClip);
    }

    [Fact]
    public void Each_mode_puts_the_camera_where_it_belongs()
    {
        var (s, rig, camera) = RigScene();
        s.Truck.StartEngine();
        // The truck must be moving, or a fixed camera could not be told from one that follows.
        s.Truck.Throttle = 0.6f;
        s.Seconds(3);

        (Vector3 Local, Vector3 Forward, Vector3 World) View()
        {
            var truck = s.Body.Transform;
            var local = Vector3.Transform(camera.Transform.Position - truck.Position, Quaternion.Inverse(truck.Rotation));
            return (local, camera.Transform.Forward, camera.Transform.Position);
        }

        s.Seconds(2);
        var chase = View();
        Assert.True(chase.Local.Z > 6f && chase.Local.Y > 2.5f, $"chase at {chase.Local}");
        Assert.True(Vector3.Dot(chase.Forward, s.Body.Transform.Forward) > 0.8f);

        // The rig's default cycle includes hood, and the steps below rely on that order: each
        // NextMode call moves on from the mode checked before it.
        Assert.Equal(CameraRig.Hood, rig.NextMode());
        s.Scene.Steps(2);
        var hood = View();
        Assert.True(hood.Local.X is > -1.2f and < 1.2f && hood.Local.Y is > 2.2f and < 3.4f && hood.Local.Z is > -3.3f and < -1.0f, $"hood at {hood.Local}");

        Assert.Equal(CameraRig.WheelView, rig.NextMode());
        s.Scene.Steps(2);
        var wheel = View();
        Assert.True(wheel.Local.X < -1.4f && wheel.Local.Y < 1.2f && wheel.Local.Z is > -3f and < 1f, $"wheel at {wheel.Local}");

        Assert.Equal(CameraRig.Fixed, rig.NextMode());
        s.Scene.Steps(2);
        var fixedAt = camera.Transform.Position;
        s.Seconds(1);
        // The truck drives on for a second while the camera stays on exactly the same spot and
        // only turns to follow it.
        Assert.Equal(fixedAt, camera.Transform.Position);
        var toTruck = Vector3.Normalize(s.Body.Transform.Position - camera.Transform.Position);
        Assert.True(Vector3.Dot(toTruck, camera.Transform.Forward) > 0.9f);

        Assert.Equal(CameraRig.Cinematic, rig.NextMode());
        s.Seconds(2);
        var a = camera.Transform.Position - s.Body.Transform.Position;
        s.Seconds(2);
        var b = camera.Transform.Position - s.Body.Transform.Position;
        // The offset is taken relative to the truck, so its change shows the camera moving round
        // the truck and not merely along with it.
        Assert.NotEqual(a, b);
        // The vector -b points from camera to truck; a dot product above 0.8 keeps the truck
        // within about 37° of the middle.
        Assert.True(Vector3.Dot(Vector3.Normalize(-b), camera.Transform.Forward) > 0.8f, "the shot keeps the truck in view");

        Assert.Equal(CameraRig.Top, rig.NextMode());
        s.Scene.Steps(2);
        var top = View();
        // A forward Y below -0.95 is within about 18° of straight down.
        Assert.True(top.World.Y > 30f && top.Forward.Y < -0.95f, $"top at {top.World}, looking {top.Forward}");
    }

    [Fact]
    public void Chase_follows_a_turning_truck_round_and_stays_behind()
    {
        var (s, _, camera) = RigScene();
        s.Truck.StartEngine();
        s.Truck.Throttle = 0.5f;
        s.Truck.Steer = 1;
        s.Seconds(12);
        var truck = s.Body.Transform;
        var local = Vector3.Transform(camera.Transform.Position - truck.Position, Quaternion.Inverse(truck.Rotation));
        // The camera may lag up to 6 m to the side in a steady turn, but must still have come
        // round behind.
        Assert.True(local.Z > 5f && MathF.Abs(local.X) < 6f, $"chase at {local}");
    }

    [Fact]
    public void Chase_orbits_with_the_right_mouse_button_and_drifts_back_behind_when_let_go()
    {
        var (s, _, camera) = RigScene();
        s.Seconds(1);
        float Side() => Vector3.Transform(camera.Transform.Position - s.Body.Transform.Position, Quaternion.Inverse(s.Body.Transform.Rotation)).X;
        Assert.True(MathF.Abs(Side()) < 0.5f);

        var input = s.Scene.Game.Input;
        s.Scene.Test.Host.BeforeFrame = () =>
        {
            // The callback runs before each frame, so this is a steady drag with the button held.
            input.MouseRightDown = true;
            input.MouseDelta = new Vector2(-8, 0);
        };
        s.Seconds(1);
        s.Scene.Test.Host.BeforeFrame = () => input.MouseRightDown = false;
        s.Seconds(0.5f);
        // Half a second after release the camera must still be well to the side, so the return is
        // a drift and not a snap.
        Assert.True(MathF.Abs(Side()) > 4f, $"orbited only to {Side():F2}");

        s.Seconds(6);
        Assert.True(MathF.Abs(Side()) < 1f, $"still {Side():F2} to the side");
        s.Scene.Test.Host.BeforeFrame = null;
    }

    [Fact]
    public void Chase_pulls_in_rather_than_look_through_a_wall()
    {
        var (s, _, camera) = RigScene();
        var wall = s.Scene.Game.AddRoot(new SceneObject("Wall"));
        // The wall stands from the ground to 6 m high, across the line to the camera's usual place
        // more than 6 m back.
        wall.Transform.LocalPosition = new Vector3(0, 3, 6);
        wall.Add(new Roadhaul.Engine.Physics.BoxCollider { Size = new Vector3(20, 6, 0.5f) });
        s.Seconds(2);
        var local = camera.Transform.Position - s.Body.Transform.Position;
        Assert.True(local.Z < 6f, $"camera at {local} is behind the wall");
    }

    /// <summary>A wall across the chase view, <paramref name="behind"/> metres behind the truck, off until the test puts it up.</summary>
    private static SceneObject Wall(PhysicsScene p, float behind = 6)
    {
        // With 16 m of height from the ground up, the camera cannot simply look over it.
        var wall = p.Root("Wall", new Vector3(0, 8, behind));
        wall.Add(new BoxCollider { Size = new Vector3(20, 16, 0.5f) });
        // It starts switched off so that a test can first record the camera's free position.
        wall.SetActive(false);
        return wall;
    }

    [Fact]
    public void A_wall_put_up_behind_the_truck_takes_the_camera_in_at_once_and_it_eases_back_out_once_the_wall_goes()
    {
        SceneObject? wall = null;
        var (s, rig, camera) = RigScene(build: p => wall = Wall(p));
        s.Seconds(2);
        var free = Local(s, camera);
        Assert.True(free.Z > 9f, $"chase at {free}");

        wall!.SetActive(true);
        // The wall's near face is at 5.75 m, and the camera must stay 0.2 m in front of it from
        // the very first frame. Easing in would show the wall's inside on the way.
        Frames(s, 2, () => Assert.True(Local(s, camera).Z < 5.75f - 0.2f, $"camera at {Local(s, camera)} is in or behind the wall"));
        Assert.True(rig.Boom.Blocked);
        var pulledIn = Local(s, camera);
        // In along the line to the truck: still above the truck's roof line, not dropped to the ground.
        Assert.True(pulledIn.Y > 2.5f, $"pulled in to {pulledIn}");

        wall.SetActive(false);
        var last = pulledIn;
        var biggestStep = 0f;
        Frames(s, 3, () =>
        {
            var now = Local(s, camera);
            biggestStep = MathF.Max(biggestStep, Vector3.Distance(now, last));
            last = now;
        });
        Assert.False(rig.Boom.Blocked);
        // Coming out is eased instead: half a metre per frame is the limit, where a snap would
        // cover several metres at once.
        Assert.True(biggestStep < 0.5f, $"jumped {biggestStep:F2} m in one frame on the way out");
        Assert.True(Vector3.Distance(last, free) < 0.3f, $"back at {last}, was {free}");
    }

    [Fact]
    public void The_boom_ignores_the_truck_its_trailer_and_trigger_zones()
    {
        // The zone lies 16 m back, between the truck and a chase camera more than 20 m behind, so
        // a boom that counted triggers would stop there.
        var (s, rig, camera) = RigScene(trailer: true, build: p => p.Zone("Zone", new Vector3(0, 3, 16), new Vector3(20, 8, 2)));
        s.Seconds(3);
        Assert.False(rig.Boom.Blocked);
        Assert.True(Local(s, camera).Z > 20f, $"chase at {Local(s, camera)}");
    }

    [Fact]
    public void Chase_looks_back_over_a_reversing_truck_and_holds_its_way_at_rest()
    {
        var (s, rig, camera) = RigScene();
        s.Truck.StartEngine();
        float Along() => Local(s, camera).Z;
        // Near 1 the camera looks the way the truck points, near -1 it looks back over it.
        float Facing() => Vector3.Dot(camera.Transform.Forward, s.Body.Transform.Forward);

        // At rest with the engine running, and a touch of the brake that does not get it rolling.
        s.Truck.Brake = 1;
        s.Seconds(0.15f);
        s.Truck.Brake = 0;
        s.Seconds(4);
        Assert.True(Along() > 8f && Facing() > 0.8f, $"at rest: camera {Local(s, camera)}");

        // A short roll back is not enough.
        s.Truck.Brake = 1;
        // The truck first has to exceed the rig's own reverse speed, so the roll counts as
        // reversing; 0.2 seconds more is then too short to swing the view.
        Assert.True(s.Until(() => s.Speed < -rig.Reverse.ReverseSpeed, 3));
        s.Seconds(0.2f);
        s.Truck.Brake = 0;
        s.Truck.Handbrake = 1;
        s.Seconds(2);
        Assert.False(rig.Reverse.Behind);
        Assert.True(Along() > 8f, $"after a short roll back: camera {Local(s, camera)}");

        s.Truck.Handbrake = 0;
        // Holding the brake from rest puts the truck into reverse, which the check after four
        // seconds confirms.
        s.Truck.Brake = 1;
        s.Seconds(4);
        Assert.True(s.Truck.InReverse && s.SpeedKmh < -5f, $"reversing at {s.SpeedKmh:F1} km/h");
        Assert.True(Along() < -8f && Facing() < -0.8f, $"reversing: camera {Local(s, camera)}, facing {Facing():F2}");

        // Stopped in reverse: it keeps looking back.
        s.Truck.Brake = 0;
        s.Truck.Handbrake = 1;
        s.Seconds(4);
        Assert.True(MathF.Abs(s.Speed) < 0.3f);
        // At a standstill the view keeps the way it had, so stopping in the middle of a manoeuvre
        // does not turn the camera round.
        Assert.True(Along() < -8f, $"stopped: camera {Local(s, camera)}");

        s.Truck.Handbrake = 0;
        s.Truck.Throttle = 0.6f;
        s.Seconds(5);
        Assert.True(s.SpeedKmh > 5f);
        Assert.True(Along() > 8f && Facing() > 0.8f, $"forward again: camera {Local(s, camera)}");
    }

    [Fact]
    public void Behind_a_trailer_the_chase_rises_and_pulls_back_smoothly_until_the_cab_shows_over_the_roof()
    {
        var (s, rig, camera) = RigScene(trailer: true);
        var trailer = s.Trailer!.Get<Rigidbody>()!;
        // While the trailer is kinematic the hitch stays open, which gives the camera's place for
        // the truck alone.
        trailer.Type = BodyType.Kinematic;
        s.Seconds(2);
        Assert.False(s.Hitch!.IsEngaged);
        var alone = Local(s, camera);

        // Making it dynamic lets the hitch engage, and the camera is followed from that very
        // frame.
        trailer.Type = BodyType.Dynamic;
        var last = alone;
        var biggestStep = 0f;
        Frames(s, 5, () =>
        {
            var now = Local(s, camera);
            biggestStep = MathF.Max(biggestStep, Vector3.Distance(now, last));
            last = now;
        });
        Assert.True(s.Hitch.IsEngaged);
        Assert.True(biggestStep < 0.5f, $"jumped {biggestStep:F2} m in one frame");

        var framed = Local(s, camera);
        const float TrailerTail = 12.35f, TrailerRoof = 3.9f, CabRoof = 3.5f;
        // The tail is 12.35 m behind the truck's origin, so the camera must be more than 17.35 m
        // back and 2 m higher than before.
        Assert.True(framed.Z > TrailerTail + 5f && framed.Y > alone.Y + 2f, $"framed at {framed}, alone at {alone}");

        // Nothing of the trailer stands between the camera and the upper part of the cab.
        var world = PhysicsWorld.Of(s.Scene.Game);
        foreach (var x in new[] { -1f, 0f, 1f })
        {
            var cabTop = s.Body.Transform.Position + Vector3.Transform(new Vector3(x, CabRoof - 0.4f, -3f), s.Body.Transform.Rotation);
            var ray = cabTop - camera.Transform.Position;
            // The ray leaves out the truck and ends at the cab point, and only a hit on the
            // trailer fails.
            Assert.False(world.Raycast(camera.Transform.Position, ray, ray.Length(), out var hit, s.Body) && hit.Body == trailer,
                $"the trailer hides the cab at x {x} from {framed}");
        }
        Assert.True(framed.Y > TrailerRoof, $"camera at {framed} is below the trailer's roof");

        // The whole rig is in the picture: the cab's front and the trailer's tail.
        var cam = rig.Camera!;
        foreach (var point in new[] { new Vector3(0, 1.5f, -3.3f), new Vector3(0, 1.3f, TrailerTail), new Vector3(0, TrailerRoof, TrailerTail) })
        {
            var at = s.Body.Transform.Position + Vector3.Transform(point, s.Body.Transform.Rotation);
            // The angle is taken from the middle of the view in every direction, so half the field
            // of view acts as a cone that must hold the point.
            var angle = MathF.Acos(Vector3.Dot(Vector3.Normalize(at - camera.Transform.Position), camera.Transform.Forward)) * 180 / MathF.PI;
            Assert.True(angle < cam.FieldOfView / 2, $"{point} is {angle:F0}° off the middle of the view");
        }

        // Unhitched again, it comes back down behind the truck.
        trailer.Type = BodyType.Kinematic;
        s.Seconds(5);
        Assert.True(Vector3.Distance(Local(s, camera), alone) < 0.5f, $"at {Local(s, camera)}, alone at {alone}");
    }

    [Fact]
    public void The_chase_allocates_nothing_frame_to_frame()
    {
        SceneObject? wall = null;
        // At 17 m the wall stands behind the trailer's tail but in front of the chase camera's
        // usual place, so the blocked path of the boom is the one measured.
        var (s, rig, _) = RigScene(trailer: true, build: p => wall = Wall(p, behind: 17));
        s.Truck.StartEngine();
        wall!.SetActive(true);
        // Three seconds of running let one-time allocations happen before the count starts.
        s.Seconds(3);
        Assert.True(rig.Boom.Blocked);
        // The counter covers the current thread only, so the test relies on the frames being
        // stepped on it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        s.Seconds(1);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
