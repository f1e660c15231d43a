using System.Numerics;
using Raylib_cs;
using Roadhaul.Desktop.Ui;
using Roadhaul.Engine.Navigation;
using Roadhaul.Engine.Ui;

namespace Roadhaul.Tests.Hud;

public class RouteLineTests
{
    // An L: 100 m north from the origin, then 50 m east (x east, z south).
    private static readonly RouteLine Ell = new([new Vector2(0, 0), new Vector2(0, -100), new Vector2(50, -100)]);

    [Theory]
    [InlineData(0, 0, 0, 0)]                // on the start
    [InlineData(0, -40, 40, 0)]             // on the first leg
    [InlineData(10, -40, 40, 10)]           // beside it, to the east
    [InlineData(20, -100, 120, 0)]          // round the corner
    [InlineData(30, -130, 130, 30)]         // north of the second leg
    [InlineData(-5, 20, 0, 20.6155f)]       // behind the start: the start is nearest
    [InlineData(80, -100, 150, 30)]         // beyond the end
    public void Locate_gives_the_distance_along_and_off_the_route(float x, float z, float along, float off)
    {
        var fix = Ell.Locate(new Vector2(x, z));

        Assert.Equal(along, fix.Along, 2);
        Assert.Equal(off, fix.Off, 2);
        Assert.Equal(along, Ell.Locate(fix.Nearest).Along, 2);
    }

    [Fact]
    public void Point_at_and_sections_follow_the_route_round_its_corner()
    {
        Assert.Equal(150, Ell.Length, 3);
        Assert.Equal(new Vector2(0, -100), Ell.PointAt(100));
        Assert.Equal(new Vector2(25, -100), Ell.PointAt(125));
        Assert.Equal(new Vector2(50, -100), Ell.PointAt(999));

        var section = new List<Vector2>();
        Ell.CopySection(60, 110, section);
        Near([new Vector2(0, -60), new Vector2(0, -100), new Vector2(10, -100)], section);

        // Out of range and reversed bounds collapse to the route's ends, never throw.
        Ell.CopySection(140, 500, section);
        Near([new Vector2(40, -100), new Vector2(50, -100)], section);
        Ell.CopySection(30, 10, section);
        Near([new Vector2(0, -30), new Vector2(0, -30)], section);
    }

    private static void Near(Vector2[] expected, List<Vector2> actual)
    {
        Assert.Equal(expected.Length, actual.Count);
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.True(Vector2.Distance(expected[i], actual[i]) < 1e-3f, $"point {i}: expected {expected[i]}, got {actual[i]}");
        }
    }

    [Fact]
    public void Simplify_keeps_bends_and_drops_points_on_straights()
    {
        var dense = new List<Vector2>();
        for (var i = 0; i <= 100; i++)
        {
            dense.Add(new Vector2(0, -i));
        }
        for (var i = 1; i <= 50; i++)
        {
            dense.Add(new Vector2(i, -100));
        }
        Assert.Equal([new Vector2(0, 0), new Vector2(0, -100), new Vector2(50, -100)], RouteLine.Simplify(dense, 0.5f));

        // A gentle arc survives as enough points to stay within the tolerance.
        var arc = Enumerable.Range(0, 91).Select(d => 100 * new Vector2(MathF.Cos(d * MathF.PI / 180), MathF.Sin(d * MathF.PI / 180))).ToArray();
        var thin = RouteLine.Simplify(arc, 0.5f);
        Assert.InRange(thin.Length, 5, 30);
        var line = new RouteLine(thin);
        Assert.All(arc, p => Assert.True(line.Locate(p).Off <= 0.5f));
    }

    [Fact]
    public void A_route_needs_a_point() => Assert.Throws<ArgumentException>(() => new RouteLine([]));
}

public class MinimapTests
{
    [Theory]
    [InlineData(0, -1, 0, -50, 0, 50)]      // facing north: north is ahead
    [InlineData(0, -1, 30, 0, 30, 0)]       // facing north: east is to the right
    [InlineData(1, 0, 0, 20, 20, 0)]        // facing east: south is to the right
    [InlineData(1, 0, 40, 0, 0, 40)]        // facing east: east is ahead
    [InlineData(0, 1, 10, 0, -10, 0)]       // facing south: east is to the left
    public void The_map_turns_with_the_vehicle(float fx, float fz, float px, float pz, float mapX, float mapY)
    {
        var map = new UiMinimap { Centre = new Vector2(100, 200), Forward = new Vector2(fx, fz) * 3 };

        var m = map.ToMap(new Vector2(100 + px, 200 + pz));

        Assert.Equal(mapX, m.X, 3);
        Assert.Equal(mapY, m.Y, 3);
    }

    [Theory]
    [InlineData(0, -10, 0)]
    [InlineData(10, 0, 90)]
    [InlineData(-10, 0, -90)]
    [InlineData(0, 10, 180)]
    public void Bearings_turn_clockwise_from_ahead(float px, float pz, float degrees)
    {
        var map = new UiMinimap { Forward = new Vector2(0, -1) };

        var bearing = map.BearingTo(new Vector2(px, pz)) * 180 / MathF.PI;

        // Straight behind is either end of the range.
        Assert.Equal(degrees, degrees == 180 ? MathF.Abs(bearing) : bearing, 2);
    }

    [Fact]
    public void A_zero_heading_keeps_the_last_one()
    {
        var map = new UiMinimap { Forward = new Vector2(1, 0) };
        map.Forward = Vector2.Zero;
        Assert.Equal(new Vector2(1, 0), map.Forward);
    }

    [Theory]
    [InlineData(10, 10, 20, 20, true, 10, 10, 20, 20)]         // inside: untouched
    [InlineData(-50, 50, 150, 50, true, 0, 50, 100, 50)]       // across: cut at both sides
    [InlineData(50, 50, 50, 300, true, 50, 50, 50, 100)]       // out through the bottom
    [InlineData(-10, -10, -5, 200, false, 0, 0, 0, 0)]         // wholly left of it
    [InlineData(120, -20, 300, 50, false, 0, 0, 0, 0)]         // wholly to the right
    public void Map_lines_are_cut_to_the_square(float ax, float ay, float bx, float by, bool drawn, float cax, float cay, float cbx, float cby)
    {
        var p = new Vector2(ax, ay);
        var q = new Vector2(bx, by);

        var visible = MinimapPainter.Clip(ref p, ref q, new Rectangle(0, 0, 100, 100));

        Assert.Equal(drawn, visible);
        if (drawn)
        {
            Assert.Equal(new Vector2(cax, cay), p);
            Assert.Equal(new Vector2(cbx, cby), q);
        }
    }
}
