using System.Numerics;
using Roadhaul.Engine.Core;

namespace Roadhaul.Props;

/// <summary>Turning an object about its own axes by degrees.</summary>
internal static class Spin
{
    private const float DegToRad = MathF.PI / 180f;

    public static void About(Transform transform, Vector3 localAxis, float degrees) =>
        transform.LocalRotation = Quaternion.Normalize(transform.LocalRotation * Quaternion.CreateFromAxisAngle(localAxis, degrees * DegToRad));

    /// <summary>Turns about x, then y, then z for each flag that is set.</summary>
    public static void AboutFlags(Transform transform, bool x, bool y, bool z, float degrees)
    {
        if (x)
        {
            About(transform, Vector3.UnitX, degrees);
        }
        if (y)
        {
            About(transform, Vector3.UnitY, degrees);
        }
        if (z)
        {
            About(transform, Vector3.UnitZ, degrees);
        }
    }
}
