namespace Roadhaul.Tests.Support;

/// <summary>Tests that swap the process's console writers run alone, with nothing else writing to them.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ConsoleBound
{
    public const string Name = "Console";
}

/// <summary>
/// Tests that start X servers or pick free display numbers run one at a time, so two of them never
/// reach for the same display; the rest of the suite runs beside them.
/// </summary>
[CollectionDefinition(Name)]
public sealed class DisplayBound
{
    public const string Name = "Display";
}

/// <summary>Tests that read the game's level files from a folder of their own change what every game reads: they run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LevelFilesBound
{
    public const string Name = "Level files";
}
