/*
 * Checks that PendingSession.Start runs a factory on another thread and that Join brings the
 * outcome to the caller. That outcome is a session, a null or an exception, and all three are
 * tried.
 */
using Roadhaul.Desktop;
using Roadhaul.Desktop.Hosting;

namespace Roadhaul.Tests.Hosting;

public sealed class PendingSessionTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("roadhaul-pending-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_session_made_on_its_own_thread_is_the_one_joined_and_works_on_the_joining_thread()
    {
        var options = new LaunchOptions { Headless = true, DataDir = _dir, MaxGameSeconds = 0.5 };
        // Starts as -1, to be replaced by the factory with the id of its own thread.
        var madeOn = -1;
        using var pending = PendingSession.Start(options, TextWriter.Null, () =>
        {
            madeOn = Environment.CurrentManagedThreadId;
            return new GameSession(options, TextWriter.Null);
        });

        // Declared after pending, so it is disposed before it.
        using var session = pending.Join();

        Assert.NotNull(session);
        Assert.NotEqual(Environment.CurrentManagedThreadId, madeOn);
        // Playing to the time limit here shows that the session is not tied to the thread that
        // made it.
        Assert.Equal(Cli.ExitTimeLimit, GameHost.RunHeadless(session));
    }

    [Fact]
    public void What_the_factory_throws_or_a_session_it_could_not_make_reaches_the_joining_thread()
    {
        var options = new LaunchOptions { Headless = true, DataDir = _dir };
        using var failing = PendingSession.Start(options, TextWriter.Null, () => throw new IOException("disk gone"));
        using var refused = PendingSession.Start(options, TextWriter.Null, () => null);

        Assert.Equal("disk gone", Assert.Throws<IOException>(() => failing.Join()).Message);
        // Asked again (the window's checks and the host's own join), it says the same.
        Assert.Throws<IOException>(() => failing.Join());
        // A factory that returns null has not failed: Join passes the null on and throws nothing.
        Assert.Null(refused.Join());
    }
}
