using Roadhaul.Engine.Services;
using Roadhaul.Engine.Trace;

namespace Roadhaul.Desktop.Hosting;

/// <summary>The game's log: every line to the trace; warnings and errors to stderr; debug lines too with --verbose.</summary>
public sealed class HostLog : ILog
{
    private readonly ITrace _trace;
    private readonly TextWriter _console;
    private readonly bool _verbose;

    public HostLog(ITrace trace, TextWriter console, bool verbose)
    {
        _trace = trace;
        _console = console;
        _verbose = verbose;
    }

    public void Debug(string text)
    {
        _trace.Log("debug", text);
        if (_verbose)
        {
            _console.WriteLine(text);
        }
    }

    public void Warning(string text)
    {
        _trace.Log("warning", text);
        _console.WriteLine($"warning: {text}");
    }

    public void Error(string text)
    {
        _trace.Log("error", text);
        _console.WriteLine($"error: {text}");
    }
}
