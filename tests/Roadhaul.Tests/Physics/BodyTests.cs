/*
 * Runs rigid bodies, colliders, hitches and world queries in small scenes and checks the poses,
 * velocities and hits that come out. A test creates its objects in the PhysicsScene callback,
 * keeps them in captured locals, advances with Steps and then reads the results. Unless a test
 * passes its own frameDelta, one step lasts 0.02 s, and the expected numbers are built on that.
 * Order matters throughout: a write to Transform shows at once, while MovePosition and
 * MoveRotation wait for the next step.
 */
using System.Numerics;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Physics;

namespace Roadhaul.Tests.Physics;

public class BodyTests
{
    [Theory]
    [InlineData(0f)]
    [InlineData(0.01f)]
    [InlineData(1f)]
    [InlineData(5f)]
    [InlineData(8f)]
    [InlineData(15f)]
    public void Drag_multiplies_the_velocity_by_one_over_one_plus_drag_times_step_at_every_step(float drag)
    {
        // The callback assigns this local while the scene is being constructed, so it can be used
        // as soon as the constructor returns.
        Rigidbody? body = null;
        var scene = new PhysicsScene(s => body = s.Box("Bare", new Vector3(0, 50, 0), gravity: false), ground: false);
        body!.Drag = drag;
        body.AngularDrag = 0;
        body.Velocity = new Vector3(12f, -3f, 7f);
        const float step = 0.02f;
        // With drag 5 the factor is 1 / 1.1, about 0.909, so 12 m/s becomes 10.91 after one step.
        // Drag 0 gives 1 and the velocity must hold.
        var factor = 1f / (1f + drag * step);

        var expected = body.Velocity;
        for (var i = 0; i < 100; i++)
        {
            scene.Steps(1);
            expected *= factor;
            var v = body.Velocity;
            // The tolerance is relative above 1 m/s and absolute below it, because strong drag
            // brings the speed close to zero within 100 steps.
            Assert.True(Vector3.Distance(expected, v) <= 1e-5f * Math.Max(1f, expected.Length()),
                $"step {i + 1}: expected {expected}, got {v}");
        }
        // The factor above is applied once per Steps(1), which is only right if each call ran
        // exactly one physics step.
        Assert.Equal(100, scene.World.StepCount);
    }

    [Fact]
    public void A_velocity_set_while_the_scene_is_built_applies_from_the_first_step()
    {
        Rigidbody? body = null;
        var scene = new PhysicsScene(s =>
        {
            body = s.Box("Puck", new Vector3(0, 10, 0), gravity: false);
            body.Velocity = new Vector3(0, 0, -3);
        }, ground: false);
        scene.Steps(50);
        // Fifty steps make one second, hence -3. Losing the velocity for just the first step would
        // give -2.94 and fail at three decimals.
        Assert.Equal(-3f, body!.Transform.Position.Z, 3);
    }

    [Fact]
    public void A_move_shows_on_the_object_only_after_the_next_physics_step()
    {
        Rigidbody? body = null;
        var scene = new PhysicsScene(s => body = s.Box("Crate", new Vector3(0, 0.5f, 0)));
        scene.Steps(5);
        var start = body!.Transform.Position;
        var startRotation = body.Transform.Rotation;
        var target = new Vector3(10, 0.5f, -4);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.2f);

        body.MovePosition(target);
        body.MoveRotation(turn);
        // Compared exactly, since both moves are still pending and must not have touched the
        // transform.
        Assert.Equal(start, body.Transform.Position);
        Assert.Equal(startRotation, body.Transform.Rotation);

        scene.Steps(1);
        Assert.True(Vector3.Distance(target, body.Transform.Position) < 0.01f, $"at {body.Transform.Position}");
        // A quaternion and its negative are the same rotation, hence the Abs. The bound allows an
        // error of about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(turn, body.Transform.Rotation)) > 0.9999f);
    }

    [Fact]
    public void Placing_at_a_marker_shows_the_marker_pose_at_once_and_keeps_it_after_the_step()
    {
        Rigidbody? body = null;
        var scene = new PhysicsScene(s => body = s.Box("Truck", new Vector3(0, 0.5f, 0)));
        scene.Steps(3);
        var marker = new Vector3(-20, 0.5f, 33);
        var heading = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -0.7f);

        // The transform writes give the pose that is visible at once; the body moves to the same
        // pose make the step end there too.
        body!.Transform.Position = marker;
        body.Transform.Rotation = heading;
        body.MovePosition(marker);
        body.MoveRotation(heading);
        Assert.Equal(marker, body.Transform.Position);

        scene.Steps(1);
        Assert.True(Vector3.Distance(marker, body.Transform.Position) < 0.01f);
        Assert.True(Vector3.Distance(marker, body.Position) < 0.01f);
    }

    [Fact]
    public void A_body_move_after_a_direct_write_wins_and_a_later_direct_write_wins_over_a_move()
    {
        Rigidbody? body = null;
        var scene = new PhysicsScene(s => body = s.Box("Truck", new Vector3(0, 0.5f, 0)));
        scene.Steps(3);
        var a = new Vector3(5, 0.5f, 5);
        var b = new Vector3(-5, 0.5f, -5);

        body!.Transform.Position = a;   // object at one marker, body sent to another
        body.MovePosition(b);
        Assert.Equal(a, body.Transform.Position);
        // The body move was the last write, so the step must end at b although the transform
        // showed a until then.
        scene.Steps(1);
        Assert.True(Vector3.Distance(b, body.Transform.Position) < 0.01f);

        body.MovePosition(a);
        // Now the direct write comes last and has to cancel the pending move to a, leaving the
        // body at (-5, 0.5, -2).
        body.Transform.Position = b + new Vector3(0, 0, 3);
        scene.Steps(1);
        Assert.True(Vector3.Distance(b + new Vector3(0, 0, 3), body.Transform.Position) < 0.01f);
    }

    [Fact]
    public void A_direct_write_on_a_dynamic_body_is_taken_over_and_the_body_keeps_its_velocity()
    {
        Rigidbody? body = null;
        var scene = new PhysicsScene(s => body = s.Box("Puck", new Vector3(0, 30, 0), gravity: false), ground: false);
        body!.Velocity = new Vector3(2, 0, 0);
        scene.Steps(10);

        body.Transform.Position = new Vector3(100, 30, 0);
        scene.Steps(1);
        // The step starts from the written position and adds one step of travel, 2 * 0.02 = 0.04,
        // giving 100.04. The body therefore adopted the write without being stopped by it.
        Assert.Equal(100 + 2 * 0.02f, body.Transform.Position.X, 3);
        Assert.Equal(2f, body.Velocity.X, 4);
    }

    [Fact]
    public void Kinematic_bodies_ignore_forces_and_gravity_and_switching_back_resumes_motion()
    {
        Rigidbody? body = null;
        var scene = new PhysicsScene(s => body = s.Box("Trailer", new Vector3(0, 10, 0), mass: 1000));
        body!.IsKinematic = true;
        var start = body.Transform.Position;
        for (var i = 0; i < 50; i++)
        {
            body.AddForce(new Vector3(5e5f, 0, 0));
            body.AddImpulse(new Vector3(0, 0, 1e4f));
            scene.Steps(1);
        }
        // Exact equality: fifty rounds of force, impulse and gravity may not move a kinematic body
        // even slightly.
        Assert.Equal(start, body.Transform.Position);
        Assert.Equal(Vector3.Zero, body.Velocity);

        body.IsKinematic = false;
        scene.Steps(25); // half a second of free fall
        // Under ordinary gravity half a second gives a fall of about 1.2 m and a speed near 4.9
        // m/s, so both bounds leave some room for drag and for stepping error.
        Assert.True(body.Transform.Position.Y < start.Y - 0.9f, $"fell only to {body.Transform.Position.Y}");
        Assert.True(body.Velocity.Y < -4f);
    }

    [Fact]
    public void A_body_that_was_static_wakes_when_made_dynamic()
    {
        Rigidbody? body = null;
        var scene = new PhysicsScene(s =>
        {
            body = s.Box("Crate", new Vector3(0, 5, 0));
            body.Type = BodyType.Static;
        });
        scene.Steps(80);
        // After 1.6 s in the air the crate must not have sunk, which shows that the static type
        // holds against gravity.
        Assert.Equal(5f, body!.Transform.Position.Y, 4);

        // Nothing else touches the crate from here on, so the change of type alone has to set it
        // falling. The 4.5 m down to the ground take just under a second, and 60 steps last 1.2 s.
        body.Type = BodyType.Dynamic;
        scene.Steps(60);
        Assert.True(body.Transform.Position.Y < 1f, $"still at {body.Transform.Position.Y}");
    }

    [Fact]
    public void A_kinematic_body_follows_its_transform_and_pushes_what_is_in_the_way()
    {
        Rigidbody? pusher = null;
        Rigidbody? crate = null;
        var scene = new PhysicsScene(s =>
        {
            pusher = s.Box("Pusher", new Vector3(-2, 1f, 0), size: new Vector3(1, 2, 4));
            pusher.IsKinematic = true;
            crate = s.Box("Crate", new Vector3(0, 0.5f, 0));
        });
        scene.Steps(20);
        for (var i = 0; i < 100; i++)
        {
            pusher!.Transform.Position += new Vector3(0.04f, 0, 0); // 2 m/s, written like an animation would
            scene.Steps(1);
        }
        // A hundred moves of 0.04 m carry the pusher from -2 to 2. Its front face then stands at
        // 2.5, so a crate that had not been pushed along would still be near 0.
        Assert.Equal(2f, pusher!.Transform.Position.X, 3);
        Assert.True(crate!.Transform.Position.X > 2.2f, $"crate at {crate.Transform.Position.X}");
    }

    [Fact]
    public void Deactivating_an_object_takes_its_body_out_and_activating_brings_it_back_at_rest()
    {
        Rigidbody? body = null;
        var scene = new PhysicsScene(s => body = s.Box("Crate", new Vector3(0, 3, 0)));
        scene.Steps(10);
        Assert.True(scene.World.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20, out var hit));
        Assert.Same(body, hit.Body);

        // The body leaves the world without a step in between: the same ray must reach the ground
        // straight away.
        body!.Owner.SetActive(false);
        Assert.False(body.IsSimulated);
        Assert.True(scene.World.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20, out hit));
        Assert.Equal("Ground", hit.Object?.Name);
        scene.Steps(10);

        // Written while the object is inactive. The body has to return at this height, not where
        // it was taken out.
        body.Transform.Position = new Vector3(0, 4, 0);
        body.Owner.SetActive(true);
        Assert.True(body.IsSimulated);
        // The crate had been falling for ten steps before it was deactivated, and that speed must
        // not come back with it.
        Assert.Equal(Vector3.Zero, body.Velocity);
        scene.Steps(1);
        Assert.True(scene.World.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20, out hit));
        Assert.Same(body, hit.Body);
    }

    [Fact]
    public void Colliders_on_children_make_one_compound_with_the_body()
    {
        Rigidbody? body = null;
        var scene = new PhysicsScene(s =>
        {
            var o = s.Root("Cart", new Vector3(0, 2, 0));
            body = o.Add(new Rigidbody { Mass = 200 }); // the body added after nothing: colliders below it join it
            var left = o.CreateChild("Left");
            left.Transform.LocalPosition = new Vector3(-1, 0, 0);
            left.Add(new SphereCollider { Radius = 0.5f });
            var right = o.CreateChild("Right");
            right.Transform.LocalPosition = new Vector3(1, 0, 0);
            right.Add(new CapsuleCollider { Radius = 0.5f, Height = 2f, Direction = CapsuleAxis.Z });
        });
        scene.Steps(100);
        // The sphere and the lying capsule both have a radius of 0.5, so a cart dropped from 2 m
        // settles with its origin at 0.5.
        Assert.Equal(0.5f, body!.Transform.Position.Y, 1);
        // At x = 1 the ray passes the sphere and lands on top of the capsule, at 0.5 + 0.5 = 1.
        // The hit names the child that holds the collider, but the body of its parent.
        Assert.True(scene.World.Raycast(new Vector3(1, 5, 0.2f), -Vector3.UnitY, 10, out var hit));
        Assert.Equal("Right", hit.Object?.Name);
        Assert.Same(body, hit.Body);
        Assert.Equal(1f, hit.Point.Y, 1);
    }
}

public class SceneryAndHitchTests
{
    [Fact]
    public void Colliders_that_went_in_as_scenery_join_a_body_added_later()
    {
        SceneObject? crate = null;
        var scene = new PhysicsScene(s =>
        {
            crate = s.Root("Crate", new Vector3(0, 4, 0));
            crate.Add(new BoxCollider());
        });
        scene.Steps(5);
        Assert.Single(scene.World.StaticColliders, c => c.Owner == crate);
        Assert.Equal(4f, crate!.Transform.Position.Y);

        // Adding the body must move the existing collider out of the static set and onto the body.
        // If it stayed behind as scenery too, the crate would not be free to fall.
        var body = crate.Add(new Rigidbody { Mass = 50 });
        scene.Steps(60);
        Assert.DoesNotContain(scene.World.StaticColliders, c => c.Owner == crate);
        Assert.True(crate.Transform.Position.Y < 1f);
        Assert.True(scene.World.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10, out var hit));
        Assert.Same(body, hit.Body);
    }

    [Fact]
    public void Scenery_moved_by_a_direct_write_is_hit_where_it_now_stands_and_leaves_with_its_object()
    {
        SceneObject? arm = null;
        var scene = new PhysicsScene(s =>
        {
            arm = s.Root("BarrierArm", new Vector3(0, 1, 0));
            arm.Add(new BoxCollider { Size = new Vector3(6, 0.2f, 0.2f) });
        });
        var down = new Vector3(0, 3, 0);
        // This test runs no steps at all, so every query has to see the latest pose and active
        // state by itself.
        Assert.True(scene.World.Raycast(down, -Vector3.UnitY, 5, out var hit) && hit.Object == arm);

        arm!.Transform.Position = new Vector3(20, 1, 0);
        Assert.True(scene.World.Raycast(down, -Vector3.UnitY, 5, out hit));
        Assert.Equal("Ground", hit.Object?.Name);
        Assert.True(scene.World.Raycast(new Vector3(20, 3, 0), -Vector3.UnitY, 5, out hit) && hit.Object == arm);

        arm.SetActive(false);
        Assert.True(scene.World.Raycast(new Vector3(20, 3, 0), -Vector3.UnitY, 5, out hit) && hit.Object?.Name == "Ground");
        arm.SetActive(true);
        Assert.True(scene.World.Raycast(new Vector3(20, 3, 0), -Vector3.UnitY, 5, out hit) && hit.Object == arm);
    }

    [Fact]
    public void Rays_skip_the_ignored_bodies_and_masks_and_report_the_hit()
    {
        Rigidbody? truck = null;
        Rigidbody? trailer = null;
        var scene = new PhysicsScene(s =>
        {
            truck = s.Box("Truck", new Vector3(0, 0.5f, 0));
            trailer = s.Box("Trailer", new Vector3(0, 2f, 0));
            trailer.IsKinematic = true;
        });
        var from = new Vector3(0, 10, 0);
        // The direction has length 3, yet the distance must come out in metres: the trailer's top
        // is at 2 + 0.5 = 2.5, which is 7.5 below the origin.
        Assert.True(scene.World.Raycast(from, -Vector3.UnitY * 3, 20, out var hit));
        Assert.Same(trailer, hit.Body);
        Assert.Equal(10f - 2.5f, hit.Distance, 3);
        Assert.Equal(2.5f, hit.Point.Y, 3);
        Assert.Equal(1f, hit.Normal.Y, 3);

        Assert.True(scene.World.Raycast(from, -Vector3.UnitY, 20, out hit, ignore: trailer));
        Assert.Same(truck, hit.Body);
        // Only the ground is left under this mask. It has no Rigidbody, so the hit succeeds with a
        // null Body.
        Assert.True(scene.World.Raycast(from, -Vector3.UnitY, 20, out hit, mask: QueryMask.Static));
        Assert.Null(hit.Body);
        // A reach of 5 ends at height 5, above the trailer's top. The zero direction on the next
        // line must report a miss, not throw.
        Assert.False(scene.World.Raycast(from, -Vector3.UnitY, 5, out _));
        Assert.False(scene.World.Raycast(from, Vector3.Zero, 20, out _));
        Assert.True(scene.World.CheckBox(new Vector3(0, 2, 0), new Vector3(0.5f, 0.5f, 0.5f), Quaternion.Identity, QueryMask.Kinematic));
        Assert.False(scene.World.CheckBox(new Vector3(5, 2, 0), new Vector3(0.5f, 0.5f, 0.5f), Quaternion.Identity));
    }

    [Fact]
    public void A_hitch_waits_while_a_body_is_kinematic_and_couples_at_the_poses_of_the_release()
    {
        Rigidbody? tractor = null;
        Rigidbody? trailer = null;
        HitchJoint? hitch = null;
        var scene = new PhysicsScene(s =>
        {
            tractor = s.Box("Tractor", new Vector3(0, 0.5f, 0), mass: 1000, size: new Vector3(2, 1, 3));
            trailer = s.Box("Trailer", new Vector3(0, 0.6f, 2.8f), mass: 1000, size: new Vector3(2, 1, 3));
            trailer.IsKinematic = true;
            // The anchor lies 1.6 m ahead of the trailer's centre, just beyond its front face at
            // 1.5. While the trailer is kinematic the joint exists but must not engage.
            hitch = trailer.Owner.Add(new HitchJoint { ConnectedBody = tractor, Anchor = new Vector3(0, 0, -1.6f) });
        });
        scene.Steps(20);
        Assert.False(hitch!.IsEngaged);

        // The two overlap: a coupled pair never collides, so nothing is pushed apart.
        trailer!.Transform.Position = new Vector3(0, 0.5f, 2.6f);
        // Transform and body get the same pose before the release, so the hitch couples at 2.6 and
        // not at the 2.8 the trailer was built with.
        trailer.MovePosition(new Vector3(0, 0.5f, 2.6f));
        trailer.IsKinematic = false;
        scene.Steps(1);
        Assert.True(hitch.IsEngaged);
        // Taken just after coupling, this is the offset the hitch has to preserve during the pull.
        var gap = trailer.Transform.Position - tractor!.Transform.Position;
        var worst = 0f;
        for (var i = 0; i < 100; i++)
        {
            // Only the horizontal speed is forced; Y is passed through so that gravity and ground
            // contact keep working. At 4 m/s for 2 s the pair travels about 8 m.
            tractor.Velocity = new Vector3(0, tractor.Velocity.Y, -4);
            scene.Steps(1);
            worst = MathF.Max(worst, hitch.Gap);
        }
        Assert.True(worst < 0.01f, $"gap {worst}");
        Assert.True(trailer.Transform.Position.Z < 1f, "the trailer was pulled along");
        Assert.Equal(gap.Z, (trailer.Transform.Position - tractor.Transform.Position).Z, 1);

        // Making one body kinematic again has to release the coupling at the next step.
        trailer.IsKinematic = true;
        scene.Steps(1);
        Assert.False(hitch.IsEngaged);
    }

    [Fact]
    public void An_interpolated_body_moves_smoothly_at_sixty_frames_a_second()
    {
        Rigidbody? puck = null;
        var scene = new PhysicsScene(s =>
        {
            puck = s.Box("Puck", new Vector3(0, 20, 0), gravity: false);
            puck.Interpolate = true;
        }, frameDelta: 1f / 60f, ground: false);
        // Steps advances frames of 1/60 s here, while physics keeps its own 0.02 s step. Six
        // frames hold five steps, so without interpolation a frame would show either 0 or 0.12 m
        // instead of an even 6 / 60 = 0.1 m.
        puck!.Velocity = new Vector3(6, 0, 0);
        scene.Steps(30);
        var steps = new List<float>();
        var last = puck.Transform.Position.X;
        for (var i = 0; i < 60; i++)
        {
            scene.Steps(1);
            steps.Add(puck.Transform.Position.X - last);
            last = puck.Transform.Position.X;
        }
        Assert.All(steps, d => Assert.InRange(d, 0.1f * 0.9f, 0.1f * 1.1f));

        puck.Transform.Position = new Vector3(-50, 20, 0);   // a direct write still wins
        scene.Steps(2);
        // Two frames add at most about 0.2 m. Blending from the old pose, some 9 m on the positive
        // side, would land far outside this range.
        Assert.InRange(puck.Transform.Position.X, -50f, -49.5f);
    }
}

public class SphereCastTests
{
    /// <summary>A 2 m block whose near face is 4 m along +Z; a sphere of 0.5 m swept at it, <paramref name="offset"/> to the side.</summary>
    [Theory]
    [InlineData(0f, 20f, 3.5f)]
    [InlineData(1.3f, 20f, 3.6f)] // grazes the block's edge, which a ray along its centre would miss
    [InlineData(1.6f, 20f, -1f)]
    [InlineData(0f, 3f, -1f)] // the block is beyond the reach
    public void A_swept_sphere_stops_short_of_a_block_by_its_radius(float offset, float maxDistance, float expected)
    {
        // The near face is at 5 - 1 = 4, so a head-on sphere stops at 3.5. At offset 1.3 its
        // centre passes 0.3 outside the edge and touches it sqrt(0.25 - 0.09) = 0.4 before the
        // face, at 3.6. At 1.6 the gap of 0.6 exceeds the radius and the sphere misses.
        var scene = new PhysicsScene(s => s.Root("Block", new Vector3(0, 5, 5)).Add(new BoxCollider { Size = new Vector3(2, 2, 2) }));
        var origin = new Vector3(offset, 5, 0);
        var hits = scene.World.SphereCast(origin, 0.5f, Vector3.UnitZ * 3, maxDistance, out var hit);
        // A negative expected distance marks a row that must miss.
        Assert.Equal(expected > 0, hits);
        if (hits)
        {
            Assert.Equal("Block", hit.Object?.Name);
            Assert.Equal(expected, hit.Distance, 2);
        }
        // A ray has no width, so it hits only in the head-on row whose reach gets to the block.
        Assert.Equal(hits && offset == 0, scene.World.Raycast(origin, Vector3.UnitZ, maxDistance, out _));
    }

    [Fact]
    public void A_swept_sphere_skips_the_ignored_bodies_and_what_the_mask_leaves_out()
    {
        Rigidbody? crate = null;
        var scene = new PhysicsScene(s =>
        {
            crate = s.Box("Crate", new Vector3(0, 5, 3), gravity: false);
            s.Root("Wall", new Vector3(0, 5, 8)).Add(new BoxCollider { Size = new Vector3(4, 4, 1) });
        });
        var origin = new Vector3(0, 5, 0);
        Assert.True(scene.World.SphereCast(origin, 0.3f, Vector3.UnitZ, 20, out var hit));
        Assert.Same(crate, hit.Body);
        Assert.True(scene.World.SphereCast(origin, 0.3f, Vector3.UnitZ, 20, out hit, crate));
        Assert.Equal("Wall", hit.Object?.Name);
        Assert.True(scene.World.SphereCast(origin, 0.3f, Vector3.UnitZ, 20, out hit, mask: QueryMask.Static));
        // The wall's near face is at 8 - 0.5 = 7.5, less the radius of 0.3.
        Assert.Equal(7.2f, hit.Distance, 2);
        // The mask leaves out the wall and the ignore argument leaves out the crate, so nothing
        // remains to hit.
        Assert.False(scene.World.SphereCast(origin, 0.3f, Vector3.UnitZ, 20, out _, mask: QueryMask.Bodies, ignore: crate));
    }
}
