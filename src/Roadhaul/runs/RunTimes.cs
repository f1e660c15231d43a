using System.Globalization;

namespace Roadhaul.Runs;

/// <summary>How a run's time reads: minutes, two-digit seconds and tenths, such as 1:07.4.</summary>
public static class RunTimes
{
    /// <summary>":00" to ":59", made once, so the HUD's timer shows from them without building a string.</summary>
    public static readonly string[] SecondTexts = [.. Enumerable.Range(0, 60).Select(s => ":" + s.ToString("00", CultureInfo.InvariantCulture))];

    /// <summary>".0" to ".9".</summary>
    public static readonly string[] TenthTexts = [.. Enumerable.Range(0, 10).Select(t => "." + t.ToString(CultureInfo.InvariantCulture))];

    /// <summary>A time in whole tenths, rounded down: a run of 59.99 s has not made the minute.</summary>
    public static int Tenths(double seconds) => seconds <= 0 || double.IsNaN(seconds) ? 0 : (int)Math.Min(Math.Floor(seconds * 10 + 1e-6), int.MaxValue);

    public static string Format(double seconds)
    {
        var tenths = Tenths(seconds);
        var minutes = tenths / 600;
        return minutes.ToString(CultureInfo.InvariantCulture) + SecondTexts[tenths / 10 % 60] + TenthTexts[tenths % 10];
    }
}
