using System.Numerics;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Physics;
using Roadhaul.Engine.Vehicles;

namespace Roadhaul.Engine.Hosting;

/// <summary>Writes where the player's vehicle is to the trace once a game second, so a run shows its path.</summary>
internal sealed class VehicleSampler
{
    private long _lastSecond = -1;

    public void Sample(Game game, SceneObject? player)
    {
        var second = (long)Math.Floor(game.Clock.Time);
        if (second == _lastSecond || player?.Get<Rigidbody>() is not { } body)
        {
            return;
        }
        _lastSecond = second;
        var t = player.Transform;
        var forward = t.Forward;
        var yaw = MathF.Atan2(forward.X, -forward.Z) * (180f / MathF.PI);
        var speed = body.Velocity.Length() * 3.6f;
        game.Trace.Vehicle(t.Position, yaw, speed, body.Drag < TruckInput.ReleasedDrag);
    }
}
