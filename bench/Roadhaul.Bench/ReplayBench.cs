using System.Numerics;
using BenchmarkDotNet.Attributes;
using Roadhaul.Engine.Input;
using Roadhaul.Engine.Replay;
using Roadhaul.Engine.Ui;

namespace Roadhaul.Bench;

/// <summary>
/// What recording costs a frame: a busy frame (held keys, a moving pad stick and pointer, a press)
/// written to the tape, and the size of a ten-minute run of such frames as a replay file.
/// </summary>
[MemoryDiagnoser]
public class ReplayBench
{
    private const int TenMinutes = 60 * 60 * 10;

    private readonly InputState _input = new();
    private InputTape _tape = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _tape = new InputTape(4 * 1024 * 1024);
        _input.PressKey(Key.W);
    }

    [Benchmark]
    public int RecordFrame()
    {
        if (_tape.Frames >= TenMinutes)
        {
            _tape.Clear();
        }
        Step(_input, _frame++);
        _tape.Record(_input, 1f / 60, ScreenFrame.Reference);
        return _tape.Length;
    }

    /// <summary>A ten-minute run with the stick on the move every frame: the file's size in bytes (want under 100 KB).</summary>
    [Benchmark]
    public int TenMinuteFile()
    {
        var tape = new InputTape();
        var input = new InputState();
        var poses = new PoseTrack();
        for (var i = 0; i < TenMinutes; i++)
        {
            Step(input, i);
            tape.Record(input, 1f / 60, ScreenFrame.Reference);
            if (i % 6 == 0)
            {
                poses.Add(new Vector3(i * 0.1f, 0, MathF.Sin(i * 0.001f) * 50), Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.0005f));
            }
        }
        var size = new ReplayFile { GameVersion = "1.0.0", Scene = "Mode2", Level = 1, Delta = 1f / 60, Input = tape, Poses = poses }.ToBytes().Length;
        Console.WriteLine($"// ten-minute replay file: {size} bytes");
        return size;
    }

    private static void Step(InputState input, int frame)
    {
        input.BeginFrame();
        input.GamepadConnected = true;
        // A pad's stick reads in steps of 1/32767, and a thumb moves it most frames.
        input.LeftStick = new Vector2(MathF.Round(MathF.Sin(frame * 0.05f) * 32767) / 32767, 0);
        input.RightTrigger = frame % 600 < 400 ? 1 : 0;
        if (frame % 90 == 0)
        {
            input.TapKey(Key.Space);
        }
    }
}
