using System.Numerics;
using Roadhaul.Scenes;

namespace Roadhaul.Tests.Story;

public class GroundPathTests
{
    /// <summary>A winding road of <paramref name="points"/> points, a few metres apart, far from the origin.</summary>
    private static List<Vector3> Road(int points, int seed)
    {
        var random = new Random(seed);
        var road = new List<Vector3>(points);
        var p = new Vector3(-1800, 0, 2400);
        var heading = 0f;
        for (var i = 0; i < points; i++)
        {
            road.Add(p);
            heading += (float)(random.NextDouble() - 0.5) * 0.6f;
            // Now and then two points on top of each other, as where a road's pieces meet.
            var step = i % 13 == 5 ? 0f : 2f + (float)random.NextDouble() * 6f;
            p += new Vector3(MathF.Sin(heading), (float)random.NextDouble(), MathF.Cos(heading)) * step;
        }
        return road;
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(GroundPath.RunLength, 3)]
    [InlineData(GroundPath.RunLength + 1, 4)]
    [InlineData(GroundPath.RunLength + 2, 5)]
    [InlineData(300, 6)]
    [InlineData(2000, 7)]
    public void The_distance_is_the_whole_paths_to_the_bit_near_along_and_far_from_the_road_in_any_order(int points, int seed)
    {
        var road = Road(points, seed);
        var path = new GroundPath(road);
        var random = new Random(seed * 31);
        var probes = new List<Vector3>();
        foreach (var p in road)
        {
            probes.Add(p);
            probes.Add(p + new Vector3(0.004f, 3, -0.002f));
        }
        for (var i = 0; i < 400; i++)
        {
            var near = road.Count > 0 ? road[random.Next(road.Count)] : Vector3.Zero;
            var spread = i % 4 == 0 ? 2000f : i % 4 == 1 ? 40f : 3f;
            probes.Add(near + new Vector3((float)(random.NextDouble() - 0.5) * spread, 0, (float)(random.NextDouble() - 0.5) * spread));
        }
        foreach (var q in probes)
        {
            var expected = ValleyEdges.DistanceTo(road, q);
            var actual = path.DistanceTo(q);
            Assert.True(BitConverter.SingleToInt32Bits(expected) == BitConverter.SingleToInt32Bits(actual),
                $"at {q}: {actual:R} instead of {expected:R}");
            // With a bound from elsewhere (another leg of a route), nearer or farther than the path.
            foreach (var within in new[] { expected * 0.5f, expected * 2f + 1f })
            {
                Assert.Equal(MathF.Min(within, expected), path.DistanceTo(q, within));
            }
        }
    }
}
