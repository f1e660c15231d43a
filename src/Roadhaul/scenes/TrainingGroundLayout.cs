using System.Numerics;

namespace Roadhaul.Scenes;

/// <summary>A position on the ground and a heading in degrees (0 faces -Z, 90 faces -X).</summary>
public readonly record struct GroundPose(Vector2 At, float Heading)
{
    public Vector3 Position => new(At.X, 0, At.Y);

    public Quaternion Rotation => Quaternion.CreateFromAxisAngle(Vector3.UnitY, Heading * MathF.PI / 180f);

    /// <summary>The unit vector the pose faces, on the ground (x, z).</summary>
    public Vector2 Facing => Direction(Heading);

    public static Vector2 Direction(float heading)
    {
        var r = heading * MathF.PI / 180f;
        return new Vector2(-MathF.Sin(r), -MathF.Cos(r));
    }

    public static float HeadingOf(Vector2 direction) => MathF.Atan2(-direction.X, -direction.Y) * 180f / MathF.PI;
}

/// <summary>One leg the driver takes: waypoints on the ground, driven forwards or in reverse.</summary>
public sealed record CourseLeg(bool Reverse, IReadOnlyList<Vector2> Points);

/// <summary>A solid box on the ground: a dock building, a platform, a parked truck.</summary>
public sealed record CourseBlock(string Kind, GroundPose Pose, Vector3 Size);

/// <summary>
/// One training course in world coordinates: where the truck starts, the legs a good driver takes,
/// the cones, gates and markers on the way, the bay where it ends and the pose it glides into.
/// </summary>
public sealed class TrainingCourse
{
    internal TrainingCourse(int number, string title, Vector2 origin)
    {
        Number = number;
        Title = title;
        Origin = origin;
    }

    public int Number { get; }
    public string Title { get; }

    /// <summary>World position of the course's own (0, 0); courses are laid out in plots of the yard.</summary>
    public Vector2 Origin { get; }

    public GroundPose Start { get; internal set; }

    /// <summary>The truck's end pose, centred in the finish bay.</summary>
    public GroundPose Bay { get; internal set; }

    /// <summary>Whether the bay is taken in reverse (the even courses).</summary>
    public bool Reverse => Number % 2 == 0;

    public List<CourseLeg> Legs { get; } = [];
    public List<Vector2> Cones { get; } = [];
    public List<GroundPose> Gates { get; } = [];
    public List<Vector2> Markers { get; } = [];
    public List<CourseBlock> Blocks { get; } = [];

    /// <summary>The finish zone: a slice across the deep end of the bay, reached by the truck's leading end.</summary>
    public GroundPose FinishZone
    {
        get
        {
            var inward = Reverse ? -Bay.Facing : Bay.Facing;
            return Bay with { At = Bay.At + inward * (TrainingGround.BayLength / 2 - TrainingGround.FinishDepth / 2) };
        }
    }
}

/// <summary>The training ground: a walled yard of ten plots, one course each, harder as they go.</summary>
public static class TrainingGround
{
    public const float BayWidth = 4.6f;
    public const float BayLength = 9f;
    public const float FinishDepth = 1.2f;
    public const float PlotWidth = 50f;
    public const float PlotDepth = 118f;

    /// <summary>Half extents of the yard inside its walls.</summary>
    public static readonly Vector2 YardHalf = new(128, 126);

    public static IReadOnlyList<TrainingCourse> Courses { get; } = Build();

    /// <summary>The course for a number, clamped to 1..10 (a scene built before any choice shows course 1).</summary>
    public static TrainingCourse Course(int number) => Courses[Math.Clamp(number, 1, 10) - 1];

    private static List<TrainingCourse> Build()
    {
        var courses = new List<TrainingCourse>(10);
        for (var n = 1; n <= 10; n++)
        {
            var col = (n - 1) % 5;
            var row = (n - 1) / 5;
            var origin = new Vector2(-2 * PlotWidth + col * PlotWidth, row == 0 ? 114 : -6);
            var c = new TrainingCourse(n, MenuContent.CourseTasks[n - 1], origin);
            var b = new CourseBuilder(c);
            switch (n)
            {
                case 1: Course1(b); break;
                case 2: Course2(b); break;
                case 3: Course3(b); break;
                case 4: Course4(b); break;
                case 5: Course5(b); break;
                case 6: Course6(b); break;
                case 7: Course7(b); break;
                case 8: Course8(b); break;
                case 9: Course9(b); break;
                default: Course10(b); break;
            }
            courses.Add(c);
        }
        return courses;
    }

    private static void Course1(CourseBuilder b)
    {
        b.Start(0, 4, 0);
        b.Forward((0, -12), (0, -30), (0, -50));
        b.Corridor(4.2f, 3.5f, (0, 0), (0, -44));
        b.Marker(0, -24);
        b.Bay(0, -52, 0);
    }

    private static void Course2(CourseBuilder b)
    {
        b.Start(0, -6, 180);
        b.Back((0, -18), (0, -36), (0, -50));
        b.Corridor(4.2f, 3.5f, (0, -2), (0, -44));
        b.Marker(0, -26);
        b.Bay(0, -52, 180);
    }

    private static void Course3(CourseBuilder b)
    {
        b.Start(0, 4, 0);
        b.Forward((0, -4), (2f, -16), (-2f, -34), (2f, -52), (-2f, -70), (0, -82), (0, -92));
        foreach (var (x, z) in new[] { (2f, -16f), (-2f, -34f), (2f, -52f), (-2f, -70f) })
        {
            b.Cone(x - 3.2f, z);
            b.Cone(x + 3.2f, z);
        }
        b.Corridor(8.5f, 6f, (0, 0), (0, -84));
        b.Marker(0, -43);
        b.Bay(0, -94, 0);
    }

    private static void Course4(CourseBuilder b)
    {
        b.Start(-10, 4, 0);
        b.Forward((-10, -20), (-10, -66));
        b.Back(Arc((8, -66), 18, 180, 90, 6), (10, -48));
        b.Corridor(4.5f, 3.5f, (-10, 0), (-10, -72));
        b.ClearCones(-6, 20, -62, -36);
        b.Marker(-10, -30);
        b.Bay(10, -48, 90);
    }

    private static void Course5(CourseBuilder b)
    {
        b.Start(-12, 4, 0);
        var turn = Arc((2, -45), 14, 180, 270, 6);
        var route = new List<Vector2> { V(-12, -10), V(-12, -30) };
        route.AddRange(turn);
        route.Add(V(12, -59));
        b.Forward([.. route]);
        var corridor = new List<Vector2> { V(-12, 0) };
        corridor.AddRange(turn);
        corridor.Add(V(8, -59));
        b.Corridor(4.5f, 3.5f, [.. corridor]);
        b.Marker(-12, -25);
        b.Bay(14, -59, -90);
    }

    private static void Course6(CourseBuilder b)
    {
        b.Start(-12, 4, 0);
        b.Forward((-12, -20), (-12, -75));
        b.Back(Arc((6, -75), 18, 180, 90, 6), (10.5f, -57));
        b.Corridor(4.5f, 3.5f, (-12, 0), (-12, -82));
        b.ClearCones(-8, 20, -72, -44);
        b.Marker(-12, -36);
        b.Bay(10.5f, -57, 90);
        b.Dock(new GroundPose(V(10.5f, -57), 90));
    }

    private static void Course7(CourseBuilder b)
    {
        b.Start(0, 4, 0);
        Vector2[] route = [V(0, -6), V(-3, -16), V(-7.5f, -28), V(-6, -38), V(0, -46), V(6, -54), V(8, -64), V(8, -76), V(8, -86)];
        b.Forward(route);
        b.Corridor(4.6f, 3.5f, [V(0, 0), .. route[..^1]]);
        b.Gate(0, -46, GroundPose.HeadingOf(V(12, -16)));
        b.Marker(-7.5f, -28);
        b.Bay(8, -88, 0);
    }

    private static void Course8(CourseBuilder b)
    {
        b.Start(-12, 4, 0);
        b.Forward((-12, -20), (-12, -80));
        b.Back(Arc((6, -80), 18, 180, 90, 6), (10.5f, -62));
        b.Corridor(4.5f, 3.5f, (-12, 0), (-12, -88));
        b.ClearCones(-8, 20, -77, -49);
        b.Gate(-12, -24, 0);
        b.Marker(-12, -42);
        b.Bay(10.5f, -62, 90);
        b.Dock(new GroundPose(V(10.5f, -62), 90));
    }

    private static void Course9(CourseBuilder b)
    {
        b.Start(-12, 4, 0);
        Vector2[] route =
        [
            V(-12, -8), V(-10.5f, -18), V(-4, -26), V(4, -32), V(9, -40), V(8, -50), V(1, -58), V(-6, -66), V(-8, -74), V(-8, -86),
        ];
        b.Forward(route);
        b.Corridor(4.3f, 2.4f, [V(-12, 0), .. route[..^1]]);
        b.Marker(4, -32);
        b.Marker(1, -58);
        b.Bay(-8, -88, 0);
    }

    private static void Course10(CourseBuilder b)
    {
        b.Start(-4, 4, 0);
        b.Forward((-4, -20), (-3, -62), (-2, -70));
        b.Back((-2, -66), (0, -62), (3, -57), (4.6f, -52), (5, -48));
        b.Corridor(4.6f, 3.5f, (-4.6f, 0), (-4.6f, -84));
        b.ClearCones(-1, 20, -84, -20);
        b.Marker(-4, -28);
        b.Bay(5, -52, 0);
        b.Block("truck", new GroundPose(V(5, -33.5f), 0), new Vector3(2.6f, 3.6f, 8.4f));
        b.Block("truck", new GroundPose(V(5, -70.5f), 0), new Vector3(2.6f, 3.6f, 8.4f));
        b.Block("platform", new GroundPose(V(10.6f, -52), 0), new Vector3(3.6f, 1.2f, 62f));
        b.Block("building", new GroundPose(V(17.5f, -52), 0), new Vector3(10f, 7f, 62f));
    }

    private static Vector2 V(float x, float z) => new(x, z);

    /// <summary>Points on a circle about <paramref name="centre"/> from one angle to another (degrees, x towards +X, z towards +Z).</summary>
    private static Vector2[] Arc((float X, float Z) centre, float radius, float fromDegrees, float toDegrees, int segments)
    {
        var points = new Vector2[segments + 1];
        for (var i = 0; i <= segments; i++)
        {
            var a = (fromDegrees + (toDegrees - fromDegrees) * i / segments) * MathF.PI / 180f;
            points[i] = new Vector2(centre.X + radius * MathF.Cos(a), centre.Z + radius * MathF.Sin(a));
        }
        return points;
    }

    /// <summary>Writes a course in its plot's own coordinates; everything lands in world coordinates.</summary>
    private sealed class CourseBuilder(TrainingCourse course)
    {
        private readonly List<(float MinX, float MaxX, float MinZ, float MaxZ)> _clear = [];

        private Vector2 W(float x, float z) => course.Origin + new Vector2(x, z);

        private Vector2 W(Vector2 local) => course.Origin + local;

        public void Start(float x, float z, float heading) => course.Start = new GroundPose(W(x, z), heading);

        public void Bay(float x, float z, float heading)
        {
            course.Bay = new GroundPose(W(x, z), heading);
            // No cone inside the bay or at its mouth.
            var half = new Vector2(BayWidth / 2 + 0.8f, BayLength / 2 + 2f);
            var axis = GroundPose.Direction(heading);
            var side = new Vector2(-axis.Y, axis.X);
            var ex = MathF.Abs(axis.X) * half.Y + MathF.Abs(side.X) * half.X;
            var ez = MathF.Abs(axis.Y) * half.Y + MathF.Abs(side.Y) * half.X;
            course.Cones.RemoveAll(p => MathF.Abs(p.X - course.Bay.At.X) < ex && MathF.Abs(p.Y - course.Bay.At.Y) < ez);
        }

        public void Forward(params (float X, float Z)[] points) => Forward(points.Select(p => new Vector2(p.X, p.Z)).ToArray());

        public void Forward(Vector2[] points) => course.Legs.Add(new CourseLeg(false, points.Select(W).ToArray()));

        public void Back(params (float X, float Z)[] points) => Back([], points);

        public void Back(Vector2[] arc, params (float X, float Z)[] points)
        {
            var all = arc.Select(W).Concat(points.Select(p => W(p.X, p.Z))).ToArray();
            course.Legs.Add(new CourseLeg(true, all));
        }

        public void Cone(float x, float z) => course.Cones.Add(W(x, z));

        public void ClearCones(float minX, float maxX, float minZ, float maxZ)
        {
            _clear.Add((minX, maxX, minZ, maxZ));
            course.Cones.RemoveAll(p => InClear(p - course.Origin));
        }

        public void Gate(float x, float z, float heading) => course.Gates.Add(new GroundPose(W(x, z), heading));

        public void Marker(float x, float z) => course.Markers.Add(W(x, z));

        public void Block(string kind, GroundPose localPose, Vector3 size) =>
            course.Blocks.Add(new CourseBlock(kind, localPose with { At = W(localPose.At) }, size));

        /// <summary>A loading dock behind a bay taken in reverse: the building, its platform and bumpers.</summary>
        public void Dock(GroundPose localBay)
        {
            var back = -GroundPose.Direction(localBay.Heading);
            var wall = localBay.At + back * (BayLength / 2 + 0.4f);
            var heading = localBay.Heading;
            Block("platform", new GroundPose(wall + back * 1.5f, heading), new Vector3(16f, 1.2f, 3f));
            Block("building", new GroundPose(wall + back * 8f, heading), new Vector3(22f, 7f, 10f));
            Block("bumper", new GroundPose(wall + back * 0.15f + new Vector2(-back.Y, back.X) * 1.6f, heading), new Vector3(0.5f, 0.6f, 0.3f));
            Block("bumper", new GroundPose(wall + back * 0.15f - new Vector2(-back.Y, back.X) * 1.6f, heading), new Vector3(0.5f, 0.6f, 0.3f));
        }

        public void Corridor(float halfWidth, float spacing, params (float X, float Z)[] points) =>
            Corridor(halfWidth, spacing, points.Select(p => new Vector2(p.X, p.Z)).ToArray());

        /// <summary>Cones on both sides of a smoothed line through <paramref name="points"/>.</summary>
        public void Corridor(float halfWidth, float spacing, Vector2[] points)
        {
            var line = Smooth(points);
            var carried = 0f;
            for (var i = 1; i < line.Count; i++)
            {
                var a = line[i - 1];
                var d = line[i] - a;
                var length = d.Length();
                if (length < 1e-4f)
                {
                    continue;
                }
                var dir = d / length;
                var side = new Vector2(-dir.Y, dir.X);
                var t = spacing - carried;
                while (t <= length)
                {
                    var p = a + dir * t;
                    foreach (var s in new[] { side * halfWidth, -side * halfWidth })
                    {
                        var local = p + s;
                        if (!InClear(local))
                        {
                            course.Cones.Add(W(local));
                        }
                    }
                    t += spacing;
                }
                carried = length - (t - spacing);
            }
        }

        private bool InClear(Vector2 local)
        {
            foreach (var (minX, maxX, minZ, maxZ) in _clear)
            {
                if (local.X >= minX && local.X <= maxX && local.Y >= minZ && local.Y <= maxZ)
                {
                    return true;
                }
            }
            return false;
        }

        /// <summary>A Catmull-Rom line through the points, about one metre a step.</summary>
        private static List<Vector2> Smooth(Vector2[] p)
        {
            var line = new List<Vector2>();
            if (p.Length < 3)
            {
                line.AddRange(p);
                return line;
            }
            for (var i = 0; i < p.Length - 1; i++)
            {
                var p0 = p[Math.Max(i - 1, 0)];
                var p1 = p[i];
                var p2 = p[i + 1];
                var p3 = p[Math.Min(i + 2, p.Length - 1)];
                var steps = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(p1, p2)));
                for (var s = 0; s < steps; s++)
                {
                    var t = s / (float)steps;
                    var t2 = t * t;
                    var t3 = t2 * t;
                    line.Add(0.5f * (2 * p1 + (p2 - p0) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t2 + (3 * p1 - p0 - 3 * p2 + p3) * t3));
                }
            }
            line.Add(p[^1]);
            return line;
        }
    }
}
