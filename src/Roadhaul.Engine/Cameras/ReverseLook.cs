namespace Roadhaul.Engine.Cameras;

/// <summary>
/// Whether the chase camera looks back over a reversing truck. It turns round only after the truck
/// has rolled backwards faster than <see cref="ReverseSpeed"/> for <see cref="Hold"/> seconds, and
/// back once it has rolled forwards as long; in between (at rest, creeping, a rock on the brakes)
/// it keeps the way it faces, so it never flips to and fro at a standstill.
/// </summary>
public sealed class ReverseLook
{
    /// <summary>Metres a second backwards (and forwards, for the way back) that count as driving.</summary>
    public float ReverseSpeed { get; set; } = 0.8f;

    /// <summary>Seconds the truck must keep going that way before the camera turns.</summary>
    public float Hold { get; set; } = 0.6f;

    /// <summary>How fast the swing goes, per second (an exponential ease).</summary>
    public float SwingRate { get; set; } = 2.2f;

    private float _timer;

    /// <summary>Whether the camera wants to look behind now.</summary>
    public bool Behind { get; private set; }

    /// <summary>How far the swing has come, 0 (behind the truck) to 1 (in front, looking back).</summary>
    public float Amount { get; private set; }

    /// <summary>Feeds one frame of the truck's speed along its heading (m/s, negative backwards).</summary>
    public void Update(float forwardSpeed, float dt)
    {
        var going = Behind ? forwardSpeed > ReverseSpeed : forwardSpeed < -ReverseSpeed;
        _timer = going ? _timer + dt : 0;
        if (_timer >= Hold)
        {
            Behind = !Behind;
            _timer = 0;
        }
        var target = Behind ? 1f : 0f;
        Amount += (target - Amount) * (1f - MathF.Exp(-dt * SwingRate));
        if (MathF.Abs(target - Amount) < 1e-3f)
        {
            Amount = target;
        }
    }

    /// <summary>Back behind the truck at once (a cut, a new truck).</summary>
    public void Reset()
    {
        Behind = false;
        Amount = 0;
        _timer = 0;
    }
}
