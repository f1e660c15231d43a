namespace Roadhaul.Desktop.Hosting;

/// <summary>
/// The collector's side of a scene change. Building a scene leaves megabytes of short-lived objects
/// (level files read, geometry worked out, the old scene's pieces), and the collector keeps the
/// pages it has filled committed for the allocations to come; a steady frame allocates nothing, so
/// without a collection they would stay with the process for as long as the scene runs.
/// </summary>
internal static class ManagedHeap
{
    /// <summary>
    /// Collects everything and gives the free pages back to the system: a blocking collection of a
    /// few milliseconds, for the frame after a scene load, which is a long one anyway.
    /// </summary>
    public static void HandBack() => GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
}
