/*
 * Paints the minimap and the off-route arrow, and cuts line segments to a rectangle. Draw works
 * from back to front, from shadow and panel through roads, route, markers and vehicle to the rim,
 * so each layer covers the ones before it. Ground points pass through ToScreen; line pieces are
 * then cut by Clip, which narrows a range with four Edge calls, while markers are dropped or
 * pulled to the rim. Filled triangles go through Triangle, which settles their winding. No state
 * is kept between calls: the pulses come from the time passed in.
 */
using System.Numerics;
using Raylib_cs;
using Roadhaul.Engine.Rendering;
using Roadhaul.Engine.Ui;

namespace Roadhaul.Desktop.Ui;

/// <summary>
/// Draws the turning minimap with Raylib lines and circles: every line is clipped to the map's
/// square (so nothing leaks past its rim and nothing off the map costs a draw), then the route,
/// the markers, the vehicle and the rim. It allocates nothing.
/// </summary>
public static class MinimapPainter
{
    /// <summary>
    /// Gap between the panel's edge and the clip rectangle, before scaling. Clipping cuts a line's
    /// centre line, so this margin takes up part of its thickness.
    /// </summary>
    private const float Inset = 3f;

    public static void Draw(UiMinimap map, Rectangle r, float s, double time)
    {
        var radius = map.CornerRadius * s;
        // The shadow is the same box moved down by 4 × s and drawn first, so that it shows below
        // the panel.
        Draw2D.Box(new Rectangle(r.X, r.Y + 4 * s, r.Width, r.Height), radius, new Color(0, 0, 0, 50));
        Draw2D.Box(r, radius, Draw2D.ToColor(map.Color));
        // A panel 200 pixels wide showing 100 metres gives 2 pixels per metre. The floor of 1
        // keeps a zero or negative span from breaking the division.
        var pxPerMetre = r.Width / MathF.Max(1, map.MetresAcross);
        var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        var clip = new Rectangle(r.X + Inset * s, r.Y + Inset * s, r.Width - 2 * Inset * s, r.Height - 2 * Inset * s);

        var roads = map.Roads;
        for (var i = 0; i < roads.Count; i++)
        {
            var road = roads[i];
            // At 2 pixels per metre and s = 1, an 8 m road is 16 pixels wide, while a 0.5 m track
            // is raised from 1 pixel to 2 so it stays visible.
            var width = MathF.Max(2f * s, road.WidthMetres * pxPerMetre);
            // An alpha of 0 means the road has no colour of its own and takes the map's.
            var color = Draw2D.ToColor(road.Color.A == 0 ? map.RoadColor : road.Color);
            var points = road.Points;
            for (var k = 1; k < points.Length; k++)
            {
                Segment(map, points[k - 1], points[k], centre, pxPerMetre, clip, width, color);
            }
        }

        var route = map.Route;
        var routeColor = Draw2D.ToColor(map.RouteColor);
        var routeWidth = MathF.Max(3f * s, 4.5f * s);
        for (var k = 1; k < route.Count; k++)
        {
            Segment(map, route[k - 1], route[k], centre, pxPerMetre, clip, routeWidth, routeColor);
        }

        var markers = map.Markers;
        for (var i = 0; i < markers.Count; i++)
        {
            // The goal is left for last so that no other marker covers it.
            if (i != map.GoalMarker)
            {
                Marker(map, markers[i], centre, pxPerMetre, clip, s, onRim: false, time);
            }
        }
        // An index outside the list, such as -1, means there is no goal to draw.
        if (map.GoalMarker >= 0 && map.GoalMarker < markers.Count)
        {
            Marker(map, markers[map.GoalMarker], centre, pxPerMetre, clip, s, onRim: true, time);
        }

        // The vehicle: an arrowhead at the centre, pointing up.
        var size = 9f * s;
        // The notch (back) lies above the two tail corners, which makes the shape concave, so it
        // is drawn as two triangles sharing the line from tip to notch.
        var tip = centre + new Vector2(0, -size * 1.2f);
        var left = centre + new Vector2(-size * 0.8f, size * 0.9f);
        var rightPoint = centre + new Vector2(size * 0.8f, size * 0.9f);
        var back = centre + new Vector2(0, size * 0.45f);
        Triangle(tip, left, back, Color.White);
        Triangle(tip, back, rightPoint, Color.White);
        // The same corners pulled towards the centre to 62% leave a white border around the
        // coloured arrow.
        var inner = 0.62f;
        Triangle(centre + (tip - centre) * inner, centre + (left - centre) * inner, centre + (back - centre) * inner, Draw2D.ToColor(map.VehicleColor));
        Triangle(centre + (tip - centre) * inner, centre + (back - centre) * inner, centre + (rightPoint - centre) * inner, Draw2D.ToColor(map.VehicleColor));

        var rim = new Color(255, 255, 255, 90);
        var thickness = MathF.Max(2, 2.5f * s);
        if (map.Flash)
        {
            // Runs between 0 and 1, which takes the rim's opacity from 0.45 to 1.
            var pulse = 0.5f + 0.5f * MathF.Sin((float)(time * 8));
            rim = Draw2D.ToColor(map.FlashColor, 0.45f + 0.55f * pulse);
            thickness = MathF.Max(3, 5 * s);
        }
        Draw2D.Outline(r, radius, thickness, rim);
    }

    /// <summary>The arrow of the off-route pointer, turned by its angle, with a dark edge to stand out on the sky.</summary>
    public static void DrawPointer(UiPointer pointer, Rectangle r, double time)
    {
        var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        var half = MathF.Min(r.Width, r.Height) / 2;
        var pulse = 0.9f + 0.1f * MathF.Sin((float)(time * 6));
        // With y running down the screen, a positive angle turns clockwise: at a quarter turn the
        // tip (0, -0.95) becomes (0.95, 0) and points right.
        var (sin, cos) = MathF.SinCos(pointer.Angle);
        Vector2 Turn(float x, float y) => centre + new Vector2(x * cos - y * sin, x * sin + y * cos) * half * pulse;
        var tip = Turn(0, -0.95f);
        var left = Turn(-0.7f, 0.2f);
        var right = Turn(0.7f, 0.2f);
        var stemLeft = Turn(-0.28f, 0.2f);
        var stemRight = Turn(0.28f, 0.2f);
        var footLeft = Turn(-0.28f, 0.85f);
        var footRight = Turn(0.28f, 0.85f);
        var edge = new Color(20, 28, 40, 200);
        var grow = half * 0.1f;
        Raylib.DrawCircleV(centre, half * 1.02f + grow, new Color(20, 28, 40, 110));
        Triangle(tip, left, right, edge);
        var color = Draw2D.ToColor(pointer.Color);
        // Each corner moves towards the centre, which uncovers a strip of the dark triangle
        // beneath as the edge.
        Triangle(tip + (centre - tip) * 0.08f, left + (centre - left) * 0.12f, right + (centre - right) * 0.12f, color);
        Triangle(stemLeft, footLeft, footRight, color);
        Triangle(stemLeft, footRight, stemRight, color);
    }

    /// <summary>A filled triangle whichever way its corners run (Raylib skips the ones that run clockwise on screen).</summary>
    private static void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        // With y down, a positive cross product means clockwise: (0,0), (1,0), (0,1) gives 1, so
        // two corners are swapped to reverse the order.
        var cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0)
        {
            (b, c) = (c, b);
        }
        Raylib.DrawTriangle(a, b, c, color);
    }

    /// <summary>
    /// ToMap gives metres from the map's centre with up positive, so y is subtracted: (10, 20) at 2
    /// pixels per metre lands 20 pixels right of the centre and 40 above it.
    /// </summary>
    private static Vector2 ToScreen(UiMinimap map, Vector2 ground, Vector2 centre, float pxPerMetre)
    {
        var m = map.ToMap(ground);
        return new Vector2(centre.X + m.X * pxPerMetre, centre.Y - m.Y * pxPerMetre);
    }

    private static void Segment(UiMinimap map, Vector2 a, Vector2 b, Vector2 centre, float pxPerMetre, Rectangle clip, float width, Color color)
    {
        var p = ToScreen(map, a, centre, pxPerMetre);
        var q = ToScreen(map, b, centre, pxPerMetre);
        if (Clip(ref p, ref q, clip))
        {
            Raylib.DrawLineEx(p, q, width, color);
        }
    }

    private static void Marker(UiMinimap map, MapMarker marker, Vector2 centre, float pxPerMetre, Rectangle clip, float s, bool onRim, double time)
    {
        var p = ToScreen(map, marker.At, centre, pxPerMetre);
        var size = marker.Size * s;
        // The clip is shrunk by the marker's size, so that a marker near the edge counts as
        // outside before it would cross it.
        var inside = p.X >= clip.X + size && p.X <= clip.X + clip.Width - size && p.Y >= clip.Y + size && p.Y <= clip.Y + clip.Height - size;
        if (!inside)
        {
            if (!onRim)
            {
                return;
            }
            // Beyond the view: held on the rim, in the goal's direction.
            var d = p - centre;
            var halfW = clip.Width / 2 - size;
            var halfH = clip.Height / 2 - size;
            // The axis that reaches its limit first sets the scale: with both half extents 90, an
            // offset of (180, 30) gives k = 0.5 and becomes (90, 15). The small floor avoids
            // dividing by zero when the goal lies straight along one axis.
            var k = MathF.Min(halfW / MathF.Max(MathF.Abs(d.X), 1e-3f), halfH / MathF.Max(MathF.Abs(d.Y), 1e-3f));
            p = centre + d * MathF.Min(1, k);
        }
        var color = Draw2D.ToColor(marker.Color);
        switch (marker.Shape)
        {
            case MapMarkerShape.Ring:
                Raylib.DrawRing(p, size * 0.55f, size, 0, 360, 16, color);
                break;
            case MapMarkerShape.Flag:
                var pulse = 1f + 0.15f * MathF.Sin((float)(time * 5));
                Raylib.DrawCircleV(p, size * 1.25f * pulse, new Color(0, 0, 0, 120));
                Raylib.DrawCircleV(p, size * pulse, color);
                Raylib.DrawCircleV(p, size * 0.45f, Color.White);
                break;
            default:
                Draw2D.Dot(p, size, color);
                break;
        }
    }

    /// <summary>Cuts a segment to a rectangle (Liang–Barsky); false when none of it lies inside.</summary>
    public static bool Clip(ref Vector2 p, ref Vector2 q, Rectangle r)
    {
        // t0 and t1 bound the part of p + d × t still inside. From x = -10 to 30 against a
        // rectangle from 0 to 20, the left edge raises t0 to 0.25 and the right lowers t1 to 0.75,
        // leaving 0 to 20. When the result is false, p and q are unchanged.
        var t0 = 0f;
        var t1 = 1f;
        var d = q - p;
        if (!Edge(-d.X, p.X - r.X, ref t0, ref t1) || !Edge(d.X, r.X + r.Width - p.X, ref t0, ref t1) ||
            !Edge(-d.Y, p.Y - r.Y, ref t0, ref t1) || !Edge(d.Y, r.Y + r.Height - p.Y, ref t0, ref t1))
        {
            return false;
        }
        var start = p;
        q = start + d * t1;
        p = start + d * t0;
        return true;
    }

    /// <summary>
    /// The numerator is how far p lies inside this edge, and a negative denominator means the
    /// segment is heading inwards. False means the range has become empty.
    /// </summary>
    private static bool Edge(float denominator, float numerator, ref float t0, ref float t1)
    {
        // Parallel to the edge there is no crossing, so p's side decides for the whole segment.
        if (MathF.Abs(denominator) < 1e-9f)
        {
            return numerator >= 0;
        }
        var t = numerator / denominator;
        if (denominator < 0)
        {
            if (t > t1)
            {
                return false;
            }
            t0 = MathF.Max(t0, t);
        }
        else
        {
            if (t < t0)
            {
                return false;
            }
            t1 = MathF.Min(t1, t);
        }
        return true;
    }
}
