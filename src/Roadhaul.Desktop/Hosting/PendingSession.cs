using System.Runtime.ExceptionServices;

namespace Roadhaul.Desktop.Hosting;

/// <summary>
/// A session being put together on a thread of its own while the window opens: most of that time
/// is compiling the game's code on first use, which needs no window. The factory must make no call
/// into the window, GL or sound libraries, which are being set up on the window's thread meanwhile.
/// </summary>
public sealed class PendingSession : IDisposable
{
    // Scene construction can nest deeply; the same stack a main thread has.
    private const int StackBytes = 8 << 20;

    private readonly Thread? _thread;
    private readonly Func<GameSession?>? _factory;
    private GameSession? _session;
    private ExceptionDispatchInfo? _failure;

    private PendingSession(LaunchOptions options, TextWriter error, Func<GameSession?>? factory, GameSession? session)
    {
        Options = options;
        Error = error;
        _factory = factory;
        _session = session;
        if (factory is not null)
        {
            _thread = new Thread(Build, StackBytes) { IsBackground = true, Name = "Session start" };
            _thread.Start();
        }
    }

    public LaunchOptions Options { get; }

    /// <summary>Where the run's problems go.</summary>
    public TextWriter Error { get; }

    /// <summary>
    /// Starts <paramref name="factory"/> on its own thread; it returns null when the session could
    /// not be made, after saying why on <paramref name="error"/>.
    /// </summary>
    public static PendingSession Start(LaunchOptions options, TextWriter error, Func<GameSession?> factory) =>
        new(options, error, factory, null);

    /// <summary>A session already made.</summary>
    public static PendingSession Of(GameSession session) => new(session.Options, session.ErrorOutput, null, session);

    /// <summary>The session once made, or null when it could not be; rethrows what the factory threw.</summary>
    public GameSession? Join()
    {
        _thread?.Join();
        _failure?.Throw();
        return _session;
    }

    private void Build()
    {
        try
        {
            _session = _factory!();
        }
        catch (Exception ex)
        {
            _failure = ExceptionDispatchInfo.Capture(ex);
        }
    }

    /// <summary>Waits for the session's thread; the session itself belongs to whoever joined it.</summary>
    public void Dispose() => _thread?.Join();
}
