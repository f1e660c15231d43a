namespace Roadhaul.Menu;

/// <summary>The graphics quality level that a machine's memory affords.</summary>
public static class QualityBands
{
    /// <summary>Above 6500 MB gives 4, above 4500 gives 3, above 3500 gives 2, above 2500 gives 1, else 0.</summary>
    public static int ForMemory(int megabytes)
    {
        if (megabytes > 6500)
        {
            return 4;
        }
        if (megabytes > 4500)
        {
            return 3;
        }
        if (megabytes > 3500)
        {
            return 2;
        }
        if (megabytes > 2500)
        {
            return 1;
        }
        return 0;
    }
}
