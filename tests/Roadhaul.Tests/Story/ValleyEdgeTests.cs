using System.Numerics;
using Roadhaul.Engine.Input;
using Roadhaul.Scenes;
using Roadhaul.Story;

namespace Roadhaul.Tests.Story;

/// <summary>The valley's edge holds the truck in: driving flat out at it ends at the hedge, on the ground.</summary>
public class ValleyEdgeTests
{
    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(180f)]
    [InlineData(270f)]
    public void A_truck_driven_at_the_edge_stops_at_the_hedge(float headingDegrees)
    {
        var test = RecoveryTests.Driving(4);
        var truck = GamePlaySceneTests.Manager(test).Players[0];
        // 60 m in from the middle of an edge, away from the hills inside the valley, facing out.
        var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -headingDegrees * MathF.PI / 180);
        var outward = Vector3.Transform(-Vector3.UnitZ, yaw);
        var along = Vector3.Cross(outward, Vector3.UnitY) * 420;
        var at = outward * (ValleyEdges.Boundary - 60) + along + new Vector3(0, 0.3f, 0);
        truck.Transform.Position = at;
        truck.Transform.Rotation = yaw;
        var body = StoryKit.Body(truck);
        body.MovePosition(at);
        body.MoveRotation(yaw);
        test.Host.RunSeconds(0.5);

        test.Host.BeforeFrame = () => test.Game.Input.PressKey(Key.W);
        test.Host.RunSeconds(20);
        test.Host.BeforeFrame = null;

        var reached = Vector3.Dot(body.Position, outward);
        Assert.True(reached > ValleyEdges.Boundary - 15, $"the truck stopped {ValleyEdges.Boundary - reached:F0} m short of the edge");
        Assert.True(reached < ValleyEdges.Boundary, $"the truck got {reached - ValleyEdges.Boundary:F1} m past the edge");
        Assert.InRange(body.Position.Y, -1f, 2f);
    }
}
