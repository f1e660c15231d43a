/*
 * Checks how anchored rectangles become nodes and how ScreenFrame maps the 1280×720 reference box
 * to a window. Layout builds one canvas for a given window size, and the tests compare its scanned
 * nodes, converted to window pixels where edges matter. The last test covers which objects a scan
 * leaves out. Positions are compared through Near, which allows for rounding.
 */
using System.Numerics;
using Roadhaul.Ads;
using Roadhaul.Engine.Ui;

namespace Roadhaul.Tests.Desktop;

public class UiLayoutTests
{
    private static UiFixture Layout(float width, float height) => new((scene, canvas) =>
    {
        // The anchor picks both the corner of the parent and the matching corner of the element.
        // In a 1280×720 window this one spans 1070 to 1270 across and 10 to 70 down.
        canvas.CreateChild("TopRight").Add(new UiPanel { Rect = UiRect.At(new Vector2(1, 0), -10, 10, 200, 60) });
        canvas.CreateChild("BottomLeft").Add(new UiPanel { Rect = UiRect.At(new Vector2(0, 1), 10, -10, 100, 40) });
        var centre = canvas.CreateChild("Centre");
        centre.Add(new UiPanel { Rect = UiRect.Centered(0, 0, 400, 300) });
        // A child laid out against its parent element, through an object that has none.
        var group = centre.CreateChild("Group");
        group.CreateChild("Inner").Add(new UiText { Rect = UiRect.At(new Vector2(1, 1), -20, -20, 100, 50) });
        // With Fill the offset is an inset on all four sides: 400×300 less 10 and 20 on each side
        // leaves 380×260.
        centre.CreateChild("Inset").Add(new UiImage { Rect = UiRect.Fill with { Offset = new Vector2(10, 20) } });
    }, width, height);

    /// <summary>
    /// The sizes cover the reference shape, a wider window and two taller ones.
    /// </summary>
    public static TheoryData<float, float> Windows => new()
    {
        { 1280, 720 },
        { 1920, 1080 },
        { 2560, 1080 },
        { 1024, 768 },
        { 800, 1200 },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void Edges_stick_to_the_window_and_the_centre_stays_centred(float width, float height)
    {
        var ui = Layout(width, height);
        var frame = ui.Frame;
        Vector2 W(float x, float y) => frame.ToWindow(new Vector2(x, y));

        var canvas = ui.NodeOf("Canvas");
        // The canvas reaches the window's own corners, also where the window is wider or taller
        // than the reference box.
        Assert.Equal(Vector2.Zero, W(canvas.X, canvas.Y), Near);
        Assert.Equal(new Vector2(width, height), W(canvas.X + canvas.W, canvas.Y + canvas.H), Near);

        // Margins are in reference units, so 10 units are 15 pixels at a scale of 1.5.
        var s = frame.Scale;
        var topRight = ui.NodeOf("TopRight");
        Assert.Equal(new Vector2(width - 10 * s, 10 * s), W(topRight.X + topRight.W, topRight.Y), Near);
        var bottomLeft = ui.NodeOf("BottomLeft");
        Assert.Equal(new Vector2(10 * s, height - 10 * s), W(bottomLeft.X, bottomLeft.Y + bottomLeft.H), Near);

        var centre = ui.NodeOf("Centre");
        Assert.Equal(new Vector2(width / 2, height / 2), W(centre.X + centre.W / 2, centre.Y + centre.H / 2), Near);
        Assert.Equal(400 * s, centre.W * s, 3);

        var inner = ui.NodeOf("Inner");
        Assert.Equal(new Vector2(centre.X + centre.W - 20, centre.Y + centre.H - 20), new Vector2(inner.X + inner.W, inner.Y + inner.H), Near);
        var inset = ui.NodeOf("Inset");
        Assert.Equal((centre.X + 10, centre.Y + 20, centre.W - 20, centre.H - 40), (inset.X, inset.Y, inset.W, inset.H));
    }

    /// <summary>
    /// The scale is the smaller of width / 1280 and height / 720, and the space left over is split
    /// evenly. For 1024×768 that is 0.8, the box is 576 high, and (768 - 576) / 2 gives the offset
    /// of 96.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1, 0, 0)]
    [InlineData(1920, 1080, 1.5, 0, 0)]
    [InlineData(2560, 1080, 1.5, 320, 0)]
    [InlineData(1024, 768, 0.8, 0, 96)]
    public void The_reference_box_scales_uniformly_and_centres(float width, float height, float scale, float offsetX, float offsetY)
    {
        var frame = new ScreenFrame(width, height);
        Assert.Equal(scale, frame.Scale, 4);
        Assert.Equal(new Vector2(offsetX, offsetY), frame.Offset, Near);
        var mouse = new Vector2(offsetX + 640 * scale, offsetY + 360 * scale);
        Assert.Equal(new Vector2(640, 360), frame.ToReference(mouse), Near);
    }

    [Fact]
    public void Inactive_objects_and_their_children_are_not_laid_out_but_disabled_elements_keep_their_children()
    {
        var ui = new UiFixture((scene, canvas) =>
        {
            var hidden = canvas.CreateChild("Hidden");
            hidden.Add(new UiPanel { Rect = UiRect.Centered(0, 0, 100, 100) });
            hidden.CreateChild("UnderHidden").Add(new UiText());
            // Switching off the parent is enough to drop its child too.
            hidden.SetActive(false);
            var off = canvas.CreateChild("Off");
            off.Add(new UiPanel { Rect = UiRect.Centered(0, 0, 100, 100), Enabled = false });
            off.CreateChild("UnderOff").Add(new UiText { Rect = UiRect.Fill });
        });
        var names = ui.Scan.Nodes.Select(n => n.Element.Owner.Name).ToList();
        Assert.Equal(["Canvas", "Off", "UnderOff"], names);
        // The child fills its disabled parent's 100 units, so that parent still serves as the
        // frame for the layout.
        Assert.Equal(100, ui.NodeOf("UnderOff").W);
    }

    /// <summary>
    /// Values that count as equal must share a hash code, and a tolerance cannot promise that for
    /// real hashes, so the hash is constant.
    /// </summary>
    private static readonly IEqualityComparer<Vector2> Near = EqualityComparer<Vector2>.Create(
        (a, b) => Vector2.Distance(a, b) < 0.01f, v => 0);
}
