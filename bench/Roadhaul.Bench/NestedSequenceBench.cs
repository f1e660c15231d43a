/*
 * Times a frame in which many sequences wait on chains of nested sequences. Setup gives each
 * waiter its depth and mode, runs 200 frames to get past the first runs, and checks that the
 * expected number is running. Frame then advances the same game again and again.
 */
using BenchmarkDotNet.Attributes;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Scenes;

namespace Roadhaul.Bench;

/// <summary>
/// One headless frame with 1,000 sequences, each waiting <see cref="Depth"/> sequences down: either on a
/// long wait (nothing resumes) or on the next frame (every chain is stepped through its nesting).
/// </summary>
[MemoryDiagnoser]
public class NestedSequenceBench
{
    private Game _game = null!;

    [Params(1000)]
    public int Sequences { get; set; }

    [Params(1, 4, 16)]
    public int Depth { get; set; }

    [Params(false, true)]
    public bool EveryFrame { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var scenes = new SceneList(new SceneDefinition("Bench", scene =>
        {
            for (var i = 0; i < Sequences; i++)
            {
                var waiter = scene.Root($"Waiter {i}").Add<NestedWaiter>();
                // Both properties must be set before OnFirstRun, which builds the chain from
                // Depth.
                waiter.Depth = Depth;
                waiter.EveryFrame = EveryFrame;
            }
        }));
        _game = BenchGames.Of(scenes);
        _game.Start();
        for (var i = 0; i < 200; i++)
        {
            _game.RunFrame(1f / 60f);
        }
        // Expects one running sequence per waiter whatever the depth, so nested levels must not
        // add to the count.
        if (_game.RunningSequenceCount != Sequences)
        {
            throw new InvalidOperationException($"{_game.RunningSequenceCount} sequences running, not {Sequences}");
        }
    }

    [Benchmark]
    public void Frame() => _game.RunFrame(1f / 60f);

    private sealed class NestedWaiter : Behaviour
    {
        public int Depth { get; set; }
        public bool EveryFrame { get; set; }

        protected override void OnFirstRun() => StartSequence(Level(Depth));

        /// <summary>
        /// Each level waits on the one below until depth 0, which loops forever and so keeps the
        /// chain alive. A Depth of 4 gives five iterators, from Level(4) down to Level(0).
        /// </summary>
        private IEnumerator<Wait> Level(int depth)
        {
            if (depth > 0)
            {
                yield return Wait.For(Level(depth - 1));
                yield break;
            }
            while (true)
            {
                yield return EveryFrame ? Wait.NextFrame : Wait.ForSeconds(1e9);
            }
        }
    }
}
