using System.Globalization;

namespace Roadhaul.KillTest;

/// <summary>
/// <c>dotnet run -c Release --project bench/Roadhaul.KillTest -- [KILLS] [SEED]</c> kills a settings writer
/// KILLS times (1000 by default) and prints the figures; <c>writer DIR</c> is the child it kills.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args is ["writer", var directory])
        {
            return SettingsWriter.Run(directory);
        }

        var kills = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 1000;
        var seed = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : Environment.TickCount;
        var directoryForRun = Directory.CreateTempSubdirectory("roadhaul-kill-").FullName;
        try
        {
            Console.WriteLine($"seed {seed}, data in {directoryForRun}");
            var report = KillLoop.Run(kills, directoryForRun, seed, progress: Console.WriteLine);
            Console.WriteLine(report);
            foreach (var failure in report.Failures)
            {
                Console.WriteLine("  " + failure);
            }

            return report.Failures.Count == 0 ? 0 : 1;
        }
        finally
        {
            Directory.Delete(directoryForRun, recursive: true);
        }
    }
}
