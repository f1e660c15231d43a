/*
 * Builds each game model under a bare holder object and checks its shape by measurement, so no
 * picture is compared. The table of names and joints feeds one theory, which goes through the name
 * switch to a model builder, looks up the joints and gathers the mesh renderers beneath the root.
 * Two further tests turn a truck wheel about its pivot and run the menu backdrop inside a test
 * game. The tests share no state: each builds its own scene objects.
 */
using System.Numerics;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Rendering;
using Roadhaul.Scenes.Models;
using Roadhaul.Tests.Support;

namespace Roadhaul.Tests.Desktop;

public class ModelTests
{
    /// <summary>
    /// Each name here needs its own arm in Build, except "barrier", which takes the default arm. A
    /// new name without an arm would be built as a barrier and fail on its joints.
    /// </summary>
    public static TheoryData<string, string[]> Models => new()
    {
        { "truck", ["WheelFL", "WheelFR", "WheelRL", "WheelRR", "WheelRL2", "WheelRR2", "Hitch", "HeadlightL", "HeadlightR"] },
        { "box trailer", ["Kingpin", "WheelL1", "WheelR3"] },
        { "tanker", ["Kingpin", "Tank", "WheelL1", "WheelR3"] },
        { "car", ["WheelFL", "WheelFR", "WheelRL", "WheelRR"] },
        { "person", ["Head", "Torso", "ArmL", "ArmR", "LegL", "LegR"] },
        { "dog", ["Head", "Tail", "LegFL", "LegFR", "LegBL", "LegBR"] },
        { "tree", ["Trunk"] },
        { "building", ["Walls", "Roof", "Door"] },
        { "cone", ["Body"] },
        { "barrier", ["Post", "Arm"] },
    };

    private static SceneObject Build(string model, SceneObject parent) => model switch
    {
        "truck" => TruckModel.Build(parent),
        "box trailer" => TrailerModel.BuildBox(parent),
        "tanker" => TrailerModel.BuildTanker(parent),
        "car" => CarModel.Build(parent, variant: 3),
        "person" => PersonModel.Build(parent, 1),
        "dog" => DogModel.Build(parent),
        "tree" => TreeModel.Build(parent, 1),
        "building" => BuildingModel.Build(parent),
        "cone" => ConeModel.Build(parent),
        _ => BarrierModel.Build(parent),
    };

    [Theory]
    [MemberData(nameof(Models))]
    public void Models_have_their_named_joints_stand_on_the_ground_and_stay_low_poly(string model, string[] joints)
    {
        var holder = new SceneObject("Holder");
        var root = Build(model, holder);
        foreach (var joint in joints)
        {
            Assert.NotNull(root.Find(joint));
        }
        var renderers = new List<MeshRenderer>();
        root.GetAllInChildren(renderers);
        // The lower bound matters to the next step too: Min throws on an empty list of floats. The
        // upper bound is the low-poly budget, counted in renderers and not in triangles.
        Assert.InRange(renderers.Count, 1, 90);
        // Nothing sinks into the ground, and the model reaches down to it.
        var lowest = renderers.Min(r => r.Owner.Transform.Position.Y - HalfHeight(r));
        Assert.InRange(lowest, -0.05f, 0.35f);
        if (model is not ("tree" or "building" or "cone" or "barrier"))
        {
            Assert.Contains(renderers, r => r.BlobShadow);
        }
    }

    private static float HalfHeight(MeshRenderer r)
    {
        // Vectors are rows here, so M12, M22 and M32 are what the local X, Y and Z axes add to
        // world height. An upright box scaled to 2 m has only M22 = 2 and gives 1; laid on its
        // side the 2 moves to M12 and the sum still holds. A plane has no thickness, so it counts
        // as 0.
        var m = r.Owner.Transform.WorldMatrix;
        // Half the vertical reach of a unit primitive under this matrix.
        return 0.5f * (MathF.Abs(m.M12) + MathF.Abs(m.M22) + MathF.Abs(m.M32)) * (r.Shape == MeshShape.Plane ? 0 : 1);
    }

    [Fact]
    public void A_truck_wheel_pivot_spins_without_moving_its_tyre_off_the_axle()
    {
        var root = TruckModel.Build(new SceneObject("Holder"));
        var wheel = root.Find("WheelFL")!;
        var tyre = wheel.Find("Tyre")!;
        var before = tyre.Transform.Position;
        // A turn about X leaves the tyre's centre in place only if its offset from the pivot lies
        // along X.
        wheel.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1.3f);
        Assert.True(Vector3.Distance(before, tyre.Transform.Position) < 1e-4f);
        // The tyre's axis (its local Y) lies along the truck's X axis.
        Assert.True(MathF.Abs(Vector3.Dot(tyre.Transform.Up, Vector3.UnitX)) > 0.999f);
    }

    [Fact]
    public void The_menu_backdrop_builds_a_lit_yard_and_its_camera_circles_while_the_game_is_paused()
    {
        var test = new TestGame(("Menu", scene => MenuBackdrop.Build(scene))).Start();
        var camera = test.Game.FindObject("BackdropCamera")!;
        Assert.NotNull(camera.Get<Camera>());
        Assert.NotNull(camera.Get<Roadhaul.Engine.Audio.AudioListener>());
        Assert.NotEmpty(test.Game.FindAll<Light>());
        Assert.NotNull(test.Game.FindObject("Truck")!.Find("WheelFL"));
        // Two frames run before the start is sampled, so the path is measured from a camera
        // already in motion.
        test.Host.RunFrames(2);
        var start = camera.Transform.Position;
        // With the time scale at 0 the drift over the next 120 frames has to come from time that
        // ignores the scale.
        test.Game.Clock.TimeScale = 0;
        test.Host.RunFrames(120);
        var end = camera.Transform.Position;
        Assert.True(Vector3.Distance(start, end) > 0.2f, "the camera should drift");
        var centre = new Vector3(-2, 0, 0);
        // Height is dropped from both directions, so the 0.97 limit allows about 14° of error in
        // heading whatever the downward tilt.
        var inward = Vector3.Normalize(new Vector3(centre.X - end.X, 0, centre.Z - end.Z));
        var forward = camera.Transform.Forward;
        Assert.True(Vector3.Dot(Vector3.Normalize(forward with { Y = 0 }), inward) > 0.97f, "it keeps looking into the yard");
        Assert.True(forward.Y < 0, "from above");
        Assert.InRange(Vector3.Distance(end with { Y = 0 }, centre), 21.9f, 22.1f);
    }
}
