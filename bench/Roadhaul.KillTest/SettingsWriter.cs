using System.Globalization;
using Roadhaul.Engine.Settings;

namespace Roadhaul.KillTest;

/// <summary>
/// The child side of the kill test: frame after frame it writes a burst of settings, saves them as the game
/// does at the end of a frame, and only then prints the frame's number. Every number printed is on disk.
/// </summary>
public static class SettingsWriter
{
    public const string FrameKey = "frame";

    public static int Run(string dataDirectory)
    {
        var store = SettingsStore.Open(dataDirectory, message => Console.Error.WriteLine(message));
        var frame = store.GetInt(FrameKey);
        var output = Console.Out;
        while (true)
        {
            frame++;
            Write(store, frame);
            store.FlushNow();
            if (store.IsDirty)
            {
                Console.Error.WriteLine($"frame {frame} could not be saved");
                return 1;
            }

            output.WriteLine(frame.ToString(CultureInfo.InvariantCulture));
            output.Flush();
        }
    }

    /// <summary>The settings of frame <paramref name="frame"/>.</summary>
    public static void Write(ISettingsStore store, int frame)
    {
        var (coins, score, levels, name) = Values(frame);
        store.SetInt(FrameKey, frame);
        store.SetInt("Coins", coins);
        store.SetInt("Score", score);
        store.SetInt("levels", levels);
        store.SetString("UserName", name);
    }

    /// <summary>Null when the store holds exactly what frame <paramref name="frame"/> wrote, else what differs.</summary>
    public static string? Check(ISettingsStore store, int frame)
    {
        if (frame == 0)
        {
            return store.HasKey("Coins") || store.HasKey("UserName") ? "values without a frame number" : null;
        }

        var (coins, score, levels, name) = Values(frame);
        return store.GetInt("Coins") == coins && store.GetInt("Score") == score && store.GetInt("levels") == levels
            && store.GetString("UserName") == name
            ? null
            : $"the values are not those of frame {frame} (Coins {store.GetInt("Coins")}, Score {store.GetInt("Score")})";
    }

    // The name grows and shrinks from frame to frame, so the file does too and a torn write would show.
    private static (int Coins, int Score, int Levels, string Name) Values(int frame) => (
        (int)Math.Min(frame * 500L, int.MaxValue),
        frame % 1000 * 100,
        frame % 6 + 1,
        "driver " + frame.ToString(CultureInfo.InvariantCulture) + new string('~', frame * 37 % 700));
}
