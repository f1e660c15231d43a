namespace Roadhaul.Runs;

/// <summary>
/// Stars for a training course: three for a clean run within the course's par time, two for a clean
/// run, one for any finish. A touch of a cone, a wall or a block costs the clean grade.
/// </summary>
public static class CourseGrades
{
    /// <summary>
    /// Par in seconds of driving for courses 1 to 10: what a tidy driver makes. The autopilot's time
    /// is the floor (10.0, 23.3, 18.4, 32.7, 15.7, 36.1, 17.7, 37.5, 21.1, 24.7 s); par is half as
    /// long again, rounded up to 5 s.
    /// </summary>
    public static readonly double[] Par = [15, 35, 30, 50, 25, 55, 30, 60, 35, 40];

    public static double ParFor(int course) => Par[Math.Clamp(course, 1, Par.Length) - 1];

    public static int Stars(int course, double seconds, bool clean) => !clean ? 1 : seconds <= ParFor(course) ? 3 : 2;
}
