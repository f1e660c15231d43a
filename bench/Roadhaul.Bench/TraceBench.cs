using System.Numerics;
using BenchmarkDotNet.Attributes;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Trace;

namespace Roadhaul.Bench;

/// <summary>One trace line of each busy kind, as a run with --trace writes them every frame: 0 B allocated.</summary>
[MemoryDiagnoser]
public class TraceBench
{
    private readonly Clock _clock = new();
    // Through the interface, as the game's log and samplers call it; Stream.Null needs no closing.
    private ITrace _trace = null!;

    [GlobalSetup]
    public void Setup()
    {
        for (var i = 0; i < 200; i++)
        {
            _clock.Advance(1f / 60f);
        }
        _trace = new JsonLinesTrace(Stream.Null, () => _clock);
        // The writer's buffer grows on the first lines; steady state is what counts.
        for (var i = 0; i < 100; i++)
        {
            LogLine();
            VehicleLine();
        }
    }

    [Benchmark]
    public void LogLine() => _trace.Log("debug", "False");

    [Benchmark]
    public void VehicleLine() => _trace.Vehicle(new Vector3(12.345f, 0.5f, -678.9f), 123.4f, 56.7f, false);
}
