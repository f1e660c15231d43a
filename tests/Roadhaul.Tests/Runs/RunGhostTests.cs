/*
 * Wins course 1 once to get a best run, restarts it, and checks that the ghost truck stands where
 * that run was at the same clock time. The run book needs its records and replay deck before the
 * first drive, as the win is what saves the poses. The second half taps keys through BeforeFrame
 * to check the ghost key, its kept choice and a rebinding.
 */
using Roadhaul.Controls;
using Roadhaul.Engine.Input;
using Roadhaul.Engine.Replay;
using Roadhaul.Runs;
using Roadhaul.Tests.Mode2;

namespace Roadhaul.Tests.Runs;

public sealed class RunGhostTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("roadhaul-ghost-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_ghost_drives_the_best_runs_poses_at_the_players_run_time_and_G_hides_it()
    {
        var game = new TrainingGroundGame(1);
        RunBook.Of(game.Game).Records = RunRecords.Open(_dir, _ => { });
        var deck = new ReplayDeck(game.Host.Loop);
        RunBook.Of(game.Game).Deck = deck;
        game.Host.Loop.AddInput(deck);
        // A best run of the same course: the truck held on W.
        game.Drive();
        // BeforeFrame runs again ahead of each frame, so W stays held until the win.
        game.Host.BeforeFrame = () => game.Game.Input.PressKey(Key.W);
        Assert.True(game.Host.RunUntil(() => RunBook.Of(game.Game).Clock!.IsWon, 3000));
        var best = ReplayFile.Load(RunBook.Of(game.Game).Records.ReplayPath(RunRecords.CourseKey(1))!, RunFiles.GameVersion);
        Assert.True(best.Poses.Count > 20);

        game.Host.BeforeFrame = null;
        game.Manager.Restart();
        game.Host.Frame();
        var ghost = game.Game.FindAll<RunGhost>().Single();
        // Before the truck is driven the ghost stays hidden.
        Assert.False(ghost.Body.ActiveSelf);
        game.Drive();
        game.Host.RunSeconds(1.5);

        Assert.True(ghost.Body.ActiveSelf);
        Assert.True(ghost.Raced);
        // The expected place is read from the saved poses at the player's own clock time, and the
        // ghost may be 0.05 units off.
        best.Poses.Sample((float)RunBook.Of(game.Game).Clock!.Seconds, out var expected, out _);
        Assert.InRange(System.Numerics.Vector3.Distance(expected, ghost.Body.Transform.Position), 0, 0.05f);
        // With no rigid body below it, the ghost cannot push the player's truck.
        Assert.Null(ghost.Body.GetInChildren<Roadhaul.Engine.Physics.Rigidbody>());

        game.Host.BeforeFrame = () => game.Game.Input.TapKey(Key.G);
        game.Host.Frame();
        // Cleared after one frame so that the tap is not repeated, which would flip the ghost
        // back.
        game.Host.BeforeFrame = null;
        game.Host.Frame();
        Assert.False(ghost.Body.ActiveSelf);
        Assert.False(RunRecords.Open(_dir, _ => { }).Ghost);

        // Rebound, the ghost follows its new key and no longer G.
        Assert.True(game.Game.Input.Bindings.TryBindKey(GameActions.Ghost, 0, Key.K, out _));
        // The ghost is hidden at this point, so G must leave it hidden before K brings it back.
        foreach (var (key, shown) in new[] { (Key.G, false), (Key.K, true) })
        {
            game.Host.BeforeFrame = () => game.Game.Input.TapKey(key);
            game.Host.Frame();
            game.Host.BeforeFrame = null;
            game.Host.Frame();
            Assert.Equal(shown, ghost.Body.ActiveSelf);
        }
    }
}
