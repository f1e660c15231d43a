using System.Numerics;

namespace Roadhaul.Engine.Core;

public static class Motion
{
    /// <summary>Steps <paramref name="step"/> along the way to <paramref name="to"/>, landing on it exactly when close enough.</summary>
    public static Vector3 MoveTowards(Vector3 from, Vector3 to, float step)
    {
        var d = to - from;
        var lengthSquared = d.LengthSquared();
        if (lengthSquared == 0 || (step >= 0 && lengthSquared <= step * step))
        {
            return to;
        }
        return from + d / MathF.Sqrt(lengthSquared) * step;
    }
}
