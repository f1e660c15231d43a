namespace Roadhaul.Engine.Services;

/// <summary>The game's log. <see cref="Debug"/> is the game's own debug log; warnings and errors are the engine's.</summary>
public interface ILog
{
    void Debug(string text);
    void Warning(string text);
    void Error(string text);
}

public sealed class NullLog : ILog
{
    public static readonly NullLog Instance = new();

    public void Debug(string text)
    {
    }

    public void Warning(string text)
    {
    }

    public void Error(string text)
    {
    }
}

/// <summary>Keeps every line; used by tests and by the host to fan out to console and trace.</summary>
public sealed class RecordingLog : ILog
{
    public List<(string Level, string Text)> Lines { get; } = [];

    public IEnumerable<string> DebugLines => Lines.Where(l => l.Level == "debug").Select(l => l.Text);
    public IEnumerable<string> Errors => Lines.Where(l => l.Level == "error").Select(l => l.Text);
    public IEnumerable<string> Warnings => Lines.Where(l => l.Level == "warning").Select(l => l.Text);

    public void Debug(string text) => Lines.Add(("debug", text));
    public void Warning(string text) => Lines.Add(("warning", text));
    public void Error(string text) => Lines.Add(("error", text));
}
