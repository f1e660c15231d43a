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

    /// <summary>The level file the courses are read from, under <see cref="LevelJson.Folder"/>.</summary>
    public const string FileName = "courses.json";

    /// <summary>The level file and the courses built from it.</summary>
    public static LevelFile<CourseFile, IReadOnlyList<TrainingCourse>> File { get; } = new(FileName, Check, Build);

    /// <summary>The courses as last read from <see cref="FileName"/> (read on first use).</summary>
    public static IReadOnlyList<TrainingCourse> Courses => File.Value;

    /// <summary>The course for a number, clamped to 1..10 (a scene built before any choice shows course 1).</summary>
    public static TrainingCourse Course(int number) => Courses[Math.Clamp(number, 1, 10) - 1];

    /// <summary>What is wrong with a course file beyond its JSON: missing or doubled courses, empty lines, unknown kinds.</summary>
    public static IEnumerable<string> Check(CourseFile file)
    {
        for (var n = 1; n <= 10; n++)
        {
            var count = file.Courses.Count(c => c.Number == n);
            if (count != 1)
            {
                yield return count == 0 ? $"course {n} is missing" : $"course {n} is given {count} times";
            }
        }
        foreach (var c in file.Courses)
        {
            var at = $"course {c.Number}";
            if (c.Number is < 1 or > 10)
            {
                yield return $"{at}: courses are numbered 1 to 10";
            }
            if (c.Legs.Count == 0 || c.Legs.Any(l => l.Points.Count == 0))
            {
                yield return $"{at}: every course needs at least one leg, and every leg a point";
            }
            if (c.Legs.Count > 0 && c.Legs[^1].Reverse != (c.Number % 2 == 0))
            {
                yield return $"{at}: the last leg must be driven {(c.Number % 2 == 0 ? "in reverse (an even course)" : "forwards (an odd course)")}";
            }
            foreach (var corridor in c.Corridors ?? [])
            {
                if (corridor.HalfWidth <= 0 || corridor.Spacing <= 0 || corridor.Points.Count < 2)
                {
                    yield return $"{at}: a corridor needs a half width and a spacing above 0 and at least two points";
                }
            }
            var pieces = c.Legs.SelectMany(l => l.Points).Concat((c.Corridors ?? []).SelectMany(r => r.Points));
            if (pieces.Any(p => p.Arc is { } arc && (arc.Segments < 1 || arc.Radius <= 0)))
            {
                yield return $"{at}: an arc needs a radius above 0 and at least one segment";
            }
            foreach (var box in c.Clear ?? [])
            {
                if (box.MinX > box.MaxX || box.MinZ > box.MaxZ)
                {
                    yield return $"{at}: a clear box needs minX <= maxX and minZ <= maxZ";
                }
            }
            foreach (var block in c.Blocks ?? [])
            {
                if (!TrainingGroundProps.BlockKinds.Contains(block.Kind))
                {
                    yield return $"{at}: no block kind '{block.Kind}' (there are {string.Join(", ", TrainingGroundProps.BlockKinds)})";
                }
                if (block.Size.X <= 0 || block.Size.Y <= 0 || block.Size.Z <= 0)
                {
                    yield return $"{at}: a {block.Kind}'s size must be above 0 each way";
                }
            }
        }
    }

    /// <summary>The courses a file lays out, in number order.</summary>
    internal static IReadOnlyList<TrainingCourse> Build(CourseFile file)
    {
        var courses = new List<TrainingCourse>(10);
        foreach (var entry in file.Courses.OrderBy(c => c.Number))
        {
            var c = new TrainingCourse(entry.Number, MenuContent.CourseTasks[entry.Number - 1], entry.Origin);
            var b = new CourseBuilder(c);
            b.Start(entry.Start.At, entry.Start.Heading);
            foreach (var leg in entry.Legs)
            {
                b.Leg(leg.Reverse, PathPiece.Points(leg.Points));
            }
            foreach (var cone in entry.Cones ?? [])
            {
                b.Cone(cone);
            }
            foreach (var corridor in entry.Corridors ?? [])
            {
                b.Corridor(corridor.HalfWidth, corridor.Spacing, PathPiece.Points(corridor.Points));
            }
            foreach (var box in entry.Clear ?? [])
            {
                b.ClearCones(box.MinX, box.MaxX, box.MinZ, box.MaxZ);
            }
            foreach (var gate in entry.Gates ?? [])
            {
                b.Gate(gate.At, gate.Heading);
            }
            foreach (var marker in entry.Markers ?? [])
            {
                b.Marker(marker);
            }
            b.Bay(entry.Bay.At, entry.Bay.Heading);
            foreach (var block in entry.Blocks ?? [])
            {
                b.Block(block.Kind, new GroundPose(block.At, block.Heading), block.Size);
            }
            if (entry.Bay.Dock)
            {
                b.Dock(new GroundPose(entry.Bay.At, entry.Bay.Heading));
            }
            courses.Add(c);
        }
        return courses;
    }

    /// <summary>Writes a course in its plot's own coordinates; everything lands in world coordinates.</summary>
    private sealed class CourseBuilder(TrainingCourse course)
    {
        private readonly List<(float MinX, float MaxX, float MinZ, float MaxZ)> _clear = [];

        private Vector2 W(Vector2 local) => course.Origin + local;

        public void Start(Vector2 at, float heading) => course.Start = new GroundPose(W(at), heading);

        public void Bay(Vector2 at, float heading)
        {
            course.Bay = new GroundPose(W(at), heading);
            // No cone inside the bay or at its mouth.
            var half = new Vector2(BayWidth / 2 + 0.8f, BayLength / 2 + 2f);
            var axis = GroundPose.Direction(heading);
            var side = new Vector2(-axis.Y, axis.X);
            var ex = MathF.Abs(axis.X) * half.Y + MathF.Abs(side.X) * half.X;
            var ez = MathF.Abs(axis.Y) * half.Y + MathF.Abs(side.Y) * half.X;
            course.Cones.RemoveAll(p => MathF.Abs(p.X - course.Bay.At.X) < ex && MathF.Abs(p.Y - course.Bay.At.Y) < ez);
        }

        public void Leg(bool reverse, Vector2[] points) => course.Legs.Add(new CourseLeg(reverse, points.Select(W).ToArray()));

        public void Cone(Vector2 at) => course.Cones.Add(W(at));

        public void ClearCones(float minX, float maxX, float minZ, float maxZ)
        {
            _clear.Add((minX, maxX, minZ, maxZ));
            course.Cones.RemoveAll(p => InClear(p - course.Origin));
        }

        public void Gate(Vector2 at, float heading) => course.Gates.Add(new GroundPose(W(at), heading));

        public void Marker(Vector2 at) => course.Markers.Add(W(at));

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
