/*
 * Times one frame of a game whose scene holds two objects per count: one that does a little work
 * each frame and one whose sequence only waits. Setup builds the scene and runs 200 frames first,
 * so the first runs and the starting of sequences stay out of the figures.
 */
using BenchmarkDotNet.Attributes;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Scenes;

namespace Roadhaul.Bench;

/// <summary>One headless frame of a scene with 1,000 per-frame behaviours and 1,000 waiting sequences.</summary>
[MemoryDiagnoser]
public class FrameBench
{
    private Game _game = null!;

    [Params(1000)]
    public int Behaviours { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var scenes = new SceneList(new SceneDefinition("Bench", scene =>
        {
            for (var i = 0; i < Behaviours; i++)
            {
                scene.Root($"Object {i}").Add<Spinner>();
                scene.Root($"Waiter {i}").Add<Waiter>();
            }
        }));
        _game = BenchGames.Of(scenes);
        _game.Start();
        for (var i = 0; i < 200; i++)
        {
            _game.RunFrame(1f / 60f);
        }
    }

    [Benchmark]
    public void Frame() => _game.RunFrame(1f / 60f);

    private sealed class Spinner : Behaviour
    {
        private float _angle;

        protected override void OnFrame() => _angle += 90f * Game.Clock.DeltaTime;
    }

    private sealed class Waiter : Behaviour
    {
        protected override void OnFirstRun() => StartSequence(LongWait());

        private static IEnumerator<Wait> LongWait()
        {
            // A billion seconds is over 31 years, so the sequence stays waiting for the whole
            // benchmark.
            yield return Wait.ForSeconds(1e9);
        }
    }
}
