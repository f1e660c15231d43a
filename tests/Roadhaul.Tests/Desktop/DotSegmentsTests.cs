using Roadhaul.Desktop.Ui;

namespace Roadhaul.Tests.Desktop;

public class DotSegmentsTests
{
    [Theory]
    [InlineData(0f, 8)]
    [InlineData(0.5f, 8)]
    [InlineData(2.2f, 15)]
    [InlineData(8f, 29)]
    [InlineData(12f, 35)]
    [InlineData(20f, 36)]
    [InlineData(400f, 36)]
    public void A_dot_has_as_few_sectors_as_keep_its_edge_true(float radius, int expected)
    {
        var segments = Draw2D.DotSegments(radius);

        Assert.Equal(expected, segments);
        if (segments < 36)
        {
            // The chord of each sector stays within the allowed distance of the true edge.
            Assert.True(radius * (1 - MathF.Cos(MathF.PI / segments)) <= Draw2D.DotEdgeError + 1e-6f);
        }
    }
}
