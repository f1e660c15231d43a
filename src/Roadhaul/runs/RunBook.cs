namespace Roadhaul.Runs;

/// <summary>The process's run records: the host opens them in the data folder, tests and bare games keep them in memory.</summary>
public static class RunBook
{
    public static RunRecords Records { get; set; } = RunRecords.InMemory();

    /// <summary>Back to a fresh process: records in memory, no level clock.</summary>
    public static void Reset()
    {
        Records = RunRecords.InMemory();
        RunClock.Current = null;
    }
}
