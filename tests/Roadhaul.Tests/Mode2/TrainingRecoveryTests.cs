/*
 * Turns a truck on its roof away from the start, waits for the recovery to notice, presses R once
 * and checks that the truck stands at the course's start again, upright and facing the right way.
 * The on-screen Recover button is followed throughout: hidden at first, shown while the truck is
 * in trouble and hidden again afterwards.
 */
using System.Numerics;
using Roadhaul.Driving;
using Roadhaul.Engine.Input;
using Roadhaul.Engine.Ui;

namespace Roadhaul.Tests.Mode2;

/// <summary>On the training ground a truck in trouble goes back to its course's start.</summary>
public class TrainingRecoveryTests
{
    [Theory]
    [InlineData(3)]
    [InlineData(6)]
    public void R_puts_a_truck_on_its_roof_back_at_the_course_start(int course)
    {
        var g = new TrainingGroundGame(course).Drive();
        g.Host.RunSeconds(3);
        var button = g.Game.FindObject("RecoverButton")!.Get<UiButton>()!;
        Assert.False(button.Owner.ActiveSelf, "the Recover button shows before anything went wrong");

        // The right-hand rotation applies first, so the truck takes the start heading and is then
        // rolled half a turn about the world's Z axis.
        var roof = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI) * g.Course.Start.Rotation;
        var at = g.Course.Start.Position + new Vector3(6, 1.6f, 6);
        g.Place(at, roof);
        // Place sets the scene transform, and these two calls give the physics body the same pose.
        g.Body.MovePosition(at);
        g.Body.MoveRotation(roof);
        g.Host.RunSeconds(2);
        Assert.Equal(RecoveryReason.OnItsRoof, g.Truck.Get<TruckRecovery>()!.Reason);
        Assert.True(button.IsOnScreen);

        // The hook is removed after one frame, so R is tapped once and not on every frame of the
        // wait.
        g.Host.BeforeFrame = () => g.Game.Input.TapKey(Key.R);
        g.Host.Frame();
        g.Host.BeforeFrame = null;
        g.Host.RunSeconds(1.5);

        var body = g.Body;
        // A limit of 0.97 allows about 14° of lean, and 0.98 below about 11° of heading.
        Assert.True(Vector3.Transform(Vector3.UnitY, body.Rotation).Y > 0.97f, "not upright");
        Assert.True(Vector2.Distance(new Vector2(body.Position.X, body.Position.Z), g.Course.Start.At) < 0.5f, $"at {body.Position}, the start is {g.Course.Start.At}");
        var forward = Vector3.Transform(-Vector3.UnitZ, body.Rotation);
        Assert.True(Vector3.Dot(forward, Vector3.Transform(-Vector3.UnitZ, g.Course.Start.Rotation)) > 0.98f, "not facing as the course starts");
        Assert.False(button.Owner.ActiveSelf);
    }
}
