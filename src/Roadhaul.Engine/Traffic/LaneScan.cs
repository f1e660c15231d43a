using System.Numerics;

namespace Roadhaul.Engine.Traffic;

/// <summary>
/// Samples a lane every half metre ahead of a car for the first point where a footprint stands in it.
/// A lane point moves no farther than the distance driven along the lane, so a footprint d metres off
/// the lane cannot be met in under d - HalfWidth metres, and the samples until then are skipped for
/// it: the answer is the sample a check of every footprint at every sample would give.
/// </summary>
internal static class LaneScan
{
    public const float SampleStep = 0.5f;

    /// <summary>Slack for rounding when samples are skipped, metres.</summary>
    private const float SkipMargin = 0.05f;

    /// <summary>
    /// The first sample distance in [0, <paramref name="lookahead"/>] after <paramref name="front"/>
    /// where one of <paramref name="prints"/> is within the lane's half width, with that footprint's
    /// index (the first in the list there) in <paramref name="hit"/>; -1 and infinity when none is.
    /// <paramref name="clearUntil"/> is scratch.
    /// </summary>
    public static float FirstBlocked(LanePath lane, float front, float lookahead, List<Footprint> prints, List<float> clearUntil, out int hit)
    {
        // Where the lane hands over to the next one the points may jump, and nothing is skipped.
        var canSkip = lane.Loop || lane.Next is null || front + lookahead <= lane.Length;
        clearUntil.Clear();
        for (var i = 0; i < prints.Count; i++)
        {
            clearUntil.Add(0f);
        }
        var halfWidth = lane.HalfWidth;
        var step = 0;
        while (step * SampleStep <= lookahead)
        {
            // Exact multiples of the half-metre step, the same distances as adding it up one by one.
            var s = step * SampleStep;
            var point = PointAhead(lane, front + s);
            var nextCheck = float.PositiveInfinity;
            for (var i = 0; i < prints.Count; i++)
            {
                if (clearUntil[i] > s)
                {
                    nextCheck = MathF.Min(nextCheck, clearUntil[i]);
                    continue;
                }
                var distance = prints[i].DistanceTo(point);
                if (distance <= halfWidth)
                {
                    hit = i;
                    return s;
                }
                if (canSkip)
                {
                    var clear = s + (distance - halfWidth) - SkipMargin;
                    clearUntil[i] = clear;
                    nextCheck = MathF.Min(nextCheck, clear);
                }
                else
                {
                    nextCheck = s;
                }
            }
            step = nextCheck > s
                ? Math.Max(step + 1, (int)MathF.Ceiling(MathF.Min(nextCheck, lookahead + SampleStep) / SampleStep))
                : step + 1;
        }
        hit = -1;
        return float.PositiveInfinity;
    }

    /// <summary>The point <paramref name="distance"/> along the lane, carrying on into the next lane past an open lane's end.</summary>
    public static Vector3 PointAhead(LanePath lane, float distance)
    {
        if (!lane.Loop && distance > lane.Length && lane.Next is { } next)
        {
            return next.PointAt(distance - lane.Length);
        }
        return lane.PointAt(distance);
    }
}
