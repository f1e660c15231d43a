/*
 * Keeps the menu's fixed wording in zero-based arrays, while jobs and courses are numbered from
 * one, so a number's entry sits at number minus one. LevelTitle and CourseTitle make that step
 * behind a range check, and MenuLoading does the same for the briefs.
 */
namespace Roadhaul.Scenes;

/// <summary>The words of the menu: the story jobs, the training courses and the daily tips.</summary>
public static class MenuContent
{
    public static readonly string[] LevelNames = ["First shift", "Fuel run", "Farm to market", "Highway", "City port"];

    /// <summary>
    /// Parallel to LevelNames: entry i describes the job that entry i names there, so change both
    /// together.
    /// </summary>
    public static readonly string[] LevelBriefs =
    [
        "Walk the dog to the truck, then haul up the quarry road.",
        "The tanker from the terminal through town to the pumps.",
        "Hay from the farm, past the school, to the market.",
        "A logistics run down the highway, past the accident.",
        "A container from the port gate through the city.",
    ];

    /// <summary>
    /// Order matters: courses 2, 4, 6, 8 and 10 are the reversing ones, as a line in Tips promises.
    /// </summary>
    public static readonly string[] CourseTasks =
    [
        "Straight into a bay",
        "Straight back into a bay",
        "Slalom, then a bay",
        "Reverse into a side bay",
        "Right-angle turn",
        "Reverse to a loading dock",
        "S-bend through a gate",
        "Gate, then reverse to a dock",
        "A tight maze of cones",
        "Reverse parallel park",
    ];

    public static readonly string[] Tips =
    [
        "Fasten the seat belt before you pull away: the truck will not move without it.",
        "Even-numbered training courses end in reverse. Watch the mirrors and take it slow.",
        "Passing a checkpoint ring adds to your score. Miss none of them!",
        "Every finished job pays 500 coins.",
        "Change the camera while driving to judge tight bays from above.",
    ];

    /// <summary>
    /// Job 2 reads entry 1, "Fuel run"; job 6 is out of range and gives just "Story · Job 6".
    /// </summary>
    public static string LevelTitle(int level) =>
        level >= 1 && level <= LevelNames.Length ? $"Story · Job {level}: {LevelNames[level - 1]}" : $"Story · Job {level}";

    public static string CourseTitle(int course) =>
        course >= 1 && course <= CourseTasks.Length ? $"Training Ground · Course {course}: {CourseTasks[course - 1]}" : $"Training Ground · Course {course}";
}
