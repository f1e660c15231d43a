/*
 * Builds the story's moving things as object trees under a parent the caller gives, and returns
 * the root of each for the caller to place, wire or switch. Vehicles get a Rigidbody on the root
 * and box colliders on child groups, while people and dogs get a model that JointedFigure rigs.
 * Walker builds on Person, and Crowd on Walker. The player's truck has to exist before a trailer,
 * whose hitch needs the truck's body. Crowd and DumpTruck hand back their roots switched off, so
 * the caller must activate them.
 */
using System.Numerics;
using Roadhaul.Autoplay;
using Roadhaul.Engine.Animation;
using Roadhaul.Engine.Audio;
using Roadhaul.Engine.Characters;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Navigation;
using Roadhaul.Engine.Physics;
using Roadhaul.Engine.Rendering;
using Roadhaul.Engine.Traffic;
using Roadhaul.Engine.Vehicles;
using Roadhaul.Props;
using Roadhaul.Scenes.Models;
using static Roadhaul.Scenes.Models.ModelKit;

namespace Roadhaul.Scenes;

/// <summary>The things that move in the story: the player's truck, the trailers, the walking driver and the dog, the dump truck and the people.</summary>
public static class StoryActors
{
    /// <summary>
    /// The truck alone; with a trailer coupled the two bodies add up to 18000, so changing either
    /// mass shifts the balance between them.
    /// </summary>
    public const float TruckMass = 8000f;
    public const float TrailerMass = 10000f;

    /// <summary>The player's truck: body, colliders, the red-cabbed model, the vehicle kit's controller and input.</summary>
    public static SceneObject Truck(SceneObject parent, Pose pose)
    {
        var truck = Group(parent, "Truck", pose.Position, "Player");
        truck.Transform.LocalRotation = pose.Rotation;
        var body = truck.Add(new Rigidbody { Mass = TruckMass, CenterOfMass = new Vector3(0, 1.05f, -0.1f), AngularDrag = 0.3f, Friction = 0.4f });
        body.KeepAwake = true;
        // Child groups let the boxes sit away from the truck's origin. The front is towards
        // negative z: the cab box spans z -3.2 to -0.9 and y 1.2 to 3.5, and the chassis box
        // reaches down only to y 0.75, leaving the space beneath it for the wheels.
        Group(truck, "CabCollider", new Vector3(0, 2.35f, -2.05f)).Add(new BoxCollider { Size = new Vector3(2.5f, 2.3f, 2.3f) });
        Group(truck, "ChassisCollider", new Vector3(0, 1.0f, 0.4f)).Add(new BoxCollider { Size = new Vector3(2.3f, 0.5f, 5.8f) });
        TruckModel.Build(truck, Palette.CabRed, "Model");
        truck.Add(new TruckController());
        truck.Add(new TruckInput());
        truck.Add(new TrafficObstacle { HalfExtents = new Vector3(1.3f, 1.6f, 3.4f) });
        return truck;
    }

    /// <summary>
    /// A semi-trailer waiting with a kinematic body; its hitch couples it to <paramref name="truckBody"/>
    /// when both are dynamic, at the poses they have then. Traffic brakes for it as for the truck.
    /// </summary>
    public static SceneObject Trailer(SceneObject parent, string name, Pose pose, Rigidbody truckBody, bool tanker, Rgba? stripe = null)
    {
        var trailer = Group(parent, name, pose.Position, "Trailer");
        trailer.Transform.LocalRotation = pose.Rotation;
        var body = trailer.Add(new Rigidbody
        {
            Mass = TrailerMass,
            CenterOfMass = new Vector3(0, 1.7f, 0.6f),
            AngularDrag = 0.3f,
            Friction = 0.4f,
            Type = BodyType.Kinematic,
        });
        body.KeepAwake = true;
        // Collider, model and traffic obstacle are chosen together. The obstacle repeats the
        // collider's centre and half its size, 2.4 by 2.2 by 11 becoming 1.2, 1.1 and 5.5, so
        // resize the two as a pair. The stripe is used only by the box trailer.
        if (tanker)
        {
            Group(trailer, "TankCollider", new Vector3(0, 2.55f, 0.2f)).Add(new BoxCollider { Size = new Vector3(2.4f, 2.2f, 11f) });
            TrailerModel.BuildTanker(trailer, "Model");
            trailer.Add(new TrafficObstacle { HalfExtents = new Vector3(1.2f, 1.1f, 5.5f), Center = new Vector3(0, 2.55f, 0.2f) });
        }
        else
        {
            Group(trailer, "BoxCollider", new Vector3(0, 2.6f, 0)).Add(new BoxCollider { Size = new Vector3(2.55f, 3.0f, 12f) });
            TrailerModel.BuildBox(trailer, stripe, "Model");
            trailer.Add(new TrafficObstacle { HalfExtents = new Vector3(1.3f, 1.5f, 6f), Center = new Vector3(0, 2.6f, 0) });
        }
        // The anchor is the trailer model's own kingpin point, so the joint stays on the drawn pin
        // if the model changes.
        trailer.Add(new HitchJoint { Anchor = TrailerModel.KingpinPoint, ConnectedBody = truckBody });
        trailer.Add(new TrailerController());
        return trailer;
    }

    /// <summary>A figure of a person with a gait that follows however it is moved.</summary>
    public static SceneObject Person(SceneObject parent, string name, Vector3 position, float yawDegrees, int variant)
    {
        var person = Group(parent, name, position);
        person.Transform.LocalRotation = Yaw(yawDegrees);
        var model = PersonModel.Build(person, variant, "Geometry");
        // The root and the model are passed separately: whoever moves the person moves the root,
        // as Walker's clip does, and the model hangs beneath it.
        JointedFigure.Rig(person, model);
        return person;
    }

    /// <summary>A person walking to and fro between two points, for ever.</summary>
    public static SceneObject Walker(SceneObject parent, string name, Vector3 a, Vector3 b, int variant, float speed = 1.3f)
    {
        // The yaw of 0 is only a placeholder pose, since the clip's first rotation key turns the
        // person towards b. The points must lie apart, because their difference gives the heading.
        var person = Person(parent, name, a, 0, variant);
        var seconds = Vector3.Distance(a, b) / speed;
        var face = Transform.LookRotation(b - a, Vector3.UnitY);
        var back = Transform.LookRotation(a - b, Vector3.UnitY);
        // One lap is out, a 1.5 second wait, back, and another wait. For points 13 metres apart at
        // 1.3 metres a second, a leg takes 10 seconds: the walker reaches b at 10, leaves at 11.5,
        // is back at 21.5 and starts again at 23. Each turn takes 0.6 seconds and so ends within
        // its wait. The last keys match the first, so the loop does not jump.
        var clip = new AnimationClip("stroll", loop: true).Track(new PoseTrack
        {
            Position = Curves.Vector().Key(0, a).Key(seconds, b).Key(seconds + 1.5f, b).Key(2 * seconds + 1.5f, a).Key(2 * seconds + 3, a),
            Rotation = Curves.Rotation().Key(0, face).Key(seconds, face).Key(seconds + 0.6f, back).Key(2 * seconds + 1.5f, back).Key(2 * seconds + 2.1f, face),
        });
        person.Add(new AnimationController { FadeSeconds = 0 }).State(clip);
        return person;
    }

    /// <summary>A small crowd: people strolling on a pavement along a line.</summary>
    public static SceneObject Crowd(SceneObject parent, string name, Vector3 from, Vector3 to, int count, int seed)
    {
        var crowd = Group(parent, name, Vector3.Zero);
        // A level direction at right angles to the line, used to move people off its centre. The
        // line must have some horizontal length, or the cross product is zero and has no
        // direction.
        var across = Vector3.Normalize(Vector3.Cross(to - from, Vector3.UnitY));
        for (var i = 0; i < count; i++)
        {
            // The cast keeps the division from being a whole-number one, which would start
            // everybody at 0. With four people the starts are 0, 0.25, 0.5 and 0.75, and the ends
            // 0.35, 0.6, 0.85 and 1, cut off so that nobody walks past the line's end. A start
            // stays below 1, so each stretch has some length.
            var t0 = (float)i / count;
            var t1 = Math.Min(1f, t0 + 0.35f);
            var side = across * (i % 2 == 0 ? 0.6f : -0.6f);
            // Neighbours walk on opposite sides, 1.2 metres apart, and speeds cycle through 1.1,
            // 1.3 and 1.5, so the crowd does not move in step. Adding the index to the seed gives
            // each person a different variant number.
            var pedestrian = Walker(crowd, $"Pedestrian{i}", Vector3.Lerp(from, to, t0) + side, Vector3.Lerp(from, to, t1) + side, seed + i, 1.1f + (i % 3) * 0.2f);
            var parts = new List<MeshRenderer>();
            // A figure is made of several meshes, so the quality threshold has to be set on every
            // renderer beneath the pedestrian.
            pedestrian.GetAllInChildren(parts);
            foreach (var part in parts)
            {
                part.MinQuality = 1;
            }
        }
        crowd.SetActive(false);
        return crowd;
    }

    /// <summary>A dog that follows <paramref name="owner"/> on the navigation grid, animated by how it moves.</summary>
    public static SceneObject FollowingDog(SceneObject parent, string name, Vector3 position, SceneObject owner)
    {
        var dog = Group(parent, name, position);
        var model = DogModel.Build(dog, null, "Model");
        JointedFigure.Rig(dog, model, fourLegged: true);
        var agent = dog.Add(new NavAgent { Speed = 3.5f, StoppingDistance = 1.2f });
        var animator = dog.Add(new AnimationController());
        // This clip has no tracks and so moves nothing itself; it gives the controller a state
        // named idle.
        animator.State(new AnimationClip("idle"));
        // DogFollow gets its agent, owner and animator here, so all three must exist before this
        // line.
        dog.Add(new DogFollow { ai = agent, player = owner, aianimation = animator });
        return dog;
    }

    /// <summary>A dog figure standing or sitting (in the cab, at the door).</summary>
    public static SceneObject DogFigure(SceneObject parent, string name, Vector3 position, float yawDegrees)
    {
        var dog = Group(parent, name, position);
        dog.Transform.LocalRotation = Yaw(yawDegrees);
        var model = DogModel.Build(dog, null, "Model");
        JointedFigure.Rig(dog, model, fourLegged: true);
        return dog;
    }

    /// <summary>
    /// The quarry's dump truck: a yellow tipper that drives from <paramref name="from"/> to
    /// <paramref name="to"/> by its animation, wheels turning, and tips its body when told.
    /// Returns the truck and its parts in the order the dump site expects: [0] the drive, [1]..[6]
    /// the wheels, [7] the tipping.
    /// </summary>
    public static (SceneObject Truck, SceneObject[] Parts) DumpTruck(SceneObject parent, Pose from, Vector3 to, float seconds)
    {
        var truck = Group(parent, "DumpTruck", from.Position, "DumpTruck");
        truck.Transform.LocalRotation = from.Rotation;
        truck.Add(new Rigidbody { Mass = 9000, Type = BodyType.Kinematic });
        Group(truck, "Collider", new Vector3(0, 1.8f, 0)).Add(new BoxCollider { Size = new Vector3(2.6f, 2.6f, 7f) });
        var yellow = Rgba.Hex(0xf4b400);
        Box(truck, "Chassis", Palette.Chassis, new Vector3(0, 0.95f, 0), new Vector3(2.2f, 0.45f, 6.8f)).BlobShadow = true;
        Box(truck, "Cab", yellow, new Vector3(0, 2.2f, -2.4f), new Vector3(2.5f, 2.1f, 1.9f));
        Box(truck, "Windshield", Palette.Glass, new Vector3(0, 2.6f, -3.36f), new Vector3(2.2f, 0.8f, 0.04f));

        var drive = Group(truck, "Drive", Vector3.Zero);
        // Taken from the two points, so they must differ on the ground for the truck to have a
        // heading.
        var heading = Transform.LookRotation(to - from.Position, Vector3.UnitY);
        // The controller sits on a child, but its track names the truck, so the whole vehicle
        // moves. The turn to the heading is over after 30 percent of the time: in a 10 second
        // drive the truck faces its way at 3 seconds, having already set off.
        drive.Add(new AnimationController { FadeSeconds = 0 }).State(new AnimationClip("to the pit").Track(new PoseTrack(truck)
        {
            Position = Curves.SmoothVector().Key(0, from.Position).Key(seconds, to),
            Rotation = Curves.Rotation().Key(0, from.Rotation).Key(seconds * 0.3f, heading),
        }));

        var parts = new SceneObject[8];
        parts[0] = drive;
        var y = 0.6f;
        var zs = new[] { -2.3f, 1.2f, 2.5f };
        // Wheels come in pairs, left then right, with i / 2 choosing the axle. Wheel 3 is on the
        // right of the middle axle at z 1.2 and goes into slot 4, since slot 0 holds the drive.
        for (var i = 0; i < 6; i++)
        {
            var right = i % 2 == 1;
            var wheel = Wheel(truck, $"Wheel{i}", new Vector3(right ? 1.1f : -1.1f, y, zs[i / 2]), 1.2f, 0.5f, right);
            wheel.Add(new wheelrotator { speed = 260, x = true });
            parts[i + 1] = wheel;
        }

        // The hinge stands near the rear at z 3.3, and the bed hangs forward of it, covering z
        // -1.4 to 3.2 of the truck. Rotating the hinge therefore swings bed and load together
        // about their rear end instead of their middle.
        var hinge = Group(truck, "Tipper", new Vector3(0, 1.25f, 3.3f));
        Box(hinge, "Bed", yellow.Scale(0.85f), new Vector3(0, 0.9f, -2.4f), new Vector3(2.5f, 1.5f, 4.6f)).BlobShadow = true;
        Box(hinge, "Load", Rgba.Hex(0x9c8564), new Vector3(0, 1.75f, -2.4f), new Vector3(2.2f, 0.5f, 4.2f));
        var tip = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.85f);
        var tipper = Group(truck, "TipperAnimator", Vector3.Zero);
        // Starts disabled, so the bed stays level during the drive until the caller enables the
        // controller in slot 7. Its track poses the hinge, not the object it sits on, and takes
        // 3.5 seconds.
        tipper.Add(new AnimationController { FadeSeconds = 0, Enabled = false }).State(new AnimationClip("tip").Track(new PoseTrack(hinge)
        {
            Rotation = Curves.SmoothRotation().Key(0, Quaternion.Identity).Key(3.5f, tip),
        }));
        parts[7] = tipper;

        var camera = Group(truck, "DumpCamera", new Vector3(9, 6, 9));
        // The direction leads from (9, 6, 9) to (0, 1.5, -2) in the truck's own space, a point by
        // the cab. As a child of the truck the camera rides along, so moving it means working out
        // this direction again.
        camera.Transform.LocalRotation = Transform.LookRotation(new Vector3(-9, -4.5f, -11), Vector3.UnitY);
        camera.Add(new Camera { Depth = 4, FarClip = 300, FieldOfView = 55 });
        camera.Add<AudioListener>();
        truck.SetActive(false);
        return (truck, parts);
    }
}
