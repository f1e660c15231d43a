using System.Numerics;
using Roadhaul.Engine.Cameras;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Rendering;
using Roadhaul.Tests.Physics;

namespace Roadhaul.Tests.Vehicles;

public class CameraRigTests
{
    private static (TruckScene Scene, CameraRig Rig, SceneObject Camera) RigScene()
    {
        CameraRig? rig = null;
        SceneObject? camera = null;
        var s = new TruckScene(frameDelta: 1f / 60f, build: p =>
        {
            var o = p.Root("Vehicle_Camera", Vector3.Zero);
            rig = o.Add(new CameraRig());
            camera = o.CreateChild("Holder").CreateChild("DrivingCamera");
            camera.Add(new Camera());
        });
        return (s, rig!, camera!);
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
        rig.CurrentMode = 4;
        s.Scene.Steps(3);
        rig.CurrentMode = 0;
        Assert.Equal(0, switched);
        Assert.Equal(0, rig.SwitchCount);

        rig.CurrentMode = 3;
        Assert.Equal(4, rig.NextMode());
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
        Assert.Equal(fixedAt, camera.Transform.Position);
        var toTruck = Vector3.Normalize(s.Body.Transform.Position - camera.Transform.Position);
        Assert.True(Vector3.Dot(toTruck, camera.Transform.Forward) > 0.9f);

        Assert.Equal(CameraRig.Cinematic, rig.NextMode());
        s.Seconds(2);
        var a = camera.Transform.Position - s.Body.Transform.Position;
        s.Seconds(2);
        var b = camera.Transform.Position - s.Body.Transform.Position;
        Assert.NotEqual(a, b);
        Assert.True(Vector3.Dot(Vector3.Normalize(-b), camera.Transform.Forward) > 0.8f, "the shot keeps the truck in view");

        Assert.Equal(CameraRig.Top, rig.NextMode());
        s.Scene.Steps(2);
        var top = View();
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
            input.MouseRightDown = true;
            input.MouseDelta = new Vector2(-8, 0);
        };
        s.Seconds(1);
        s.Scene.Test.Host.BeforeFrame = () => input.MouseRightDown = false;
        s.Seconds(0.5f);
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
        wall.Transform.LocalPosition = new Vector3(0, 3, 6);
        wall.Add(new Roadhaul.Engine.Physics.BoxCollider { Size = new Vector3(20, 6, 0.5f) });
        s.Seconds(2);
        var local = camera.Transform.Position - s.Body.Transform.Position;
        Assert.True(local.Z < 6f, $"camera at {local} is behind the wall");
    }
}
