using System.Diagnostics;
using System.Text.Json;

namespace Roadhaul.Desktop.Hosting;

/// <summary>
/// The timedemo figures: engine time per frame (updates, sequences, physics), drawing apart, and
/// bytes allocated per frame after each scene has settled for 120 frames. A window run adds the
/// whole frame's time, drawing and presenting included, and the meshes drawn per frame; a headless
/// run draws nothing, so its report leaves those out.
/// </summary>
/// <remarks>
/// A drawn frame's drawing splits into the 3D scene, the 2D layers over it and presenting. Timing the
/// parts means waiting for the GL between them, which a software rasteriser pays for in lost overlap,
/// so only one frame in <see cref="PartsEvery"/> times them, and those frames are left out of the
/// whole-frame and drawing figures: those stay the frames a player gets.
/// </remarks>
public sealed class FrameReport
{
    private const int SettleFrames = 120;

    /// <summary>One drawn frame in this many times its drawing by part.</summary>
    public const int PartsEvery = 8;

    // Room for about a minute of frames to start with; a longer run grows the lists between frames,
    // outside the allocations a frame is measured for.
    private const int StartFrames = 1 << 13;

    private readonly bool _keepsSamples;
    private readonly List<double> _frameMs;
    private readonly List<double> _drawMs;
    private readonly List<long> _allocBytes;
    private readonly List<double> _hudMs;
    private readonly List<double> _uiMs;
    private readonly List<double> _totalMs;
    private readonly List<double> _drawCalls;
    private readonly List<double> _draw3dMs;
    private readonly List<double> _drawUiMs;
    private readonly List<double> _swapMs;
    private readonly List<double> _triangles;
    private readonly List<double> _culled;
    private double? _startupMs;
    private readonly Stopwatch _wall = Stopwatch.StartNew();
    private readonly int[] _gcAtStart = [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];
    private long _framesSinceLoad;
    private long _drawnFrames;
    private bool _timingParts;

    /// <summary>
    /// A report that keeps every frame's figures to write at exit, or, when <paramref name="keepsSamples"/>
    /// is false (a run without <c>--report</c>), one that keeps nothing: an hour at 60 fps would be
    /// about 19 MB of figures no one reads.
    /// </summary>
    public FrameReport(bool keepsSamples = true)
    {
        _keepsSamples = keepsSamples;
        var capacity = keepsSamples ? StartFrames : 0;
        _frameMs = new(capacity);
        _drawMs = new(capacity);
        _allocBytes = new(capacity);
        _hudMs = new(capacity);
        _uiMs = new(capacity);
        _totalMs = new(capacity);
        _drawCalls = new(capacity);
        _draw3dMs = new(capacity);
        _drawUiMs = new(capacity);
        _swapMs = new(capacity);
        _triangles = new(capacity);
        _culled = new(capacity);
    }

    /// <summary>The frames recorded (none when the report keeps nothing).</summary>
    public long Frames { get; private set; }

    public void SceneLoaded() => _framesSinceLoad = 0;

    /// <summary>
    /// Starts a drawn frame and says whether it is one that times its drawing by part (never in a
    /// report that keeps nothing). Its figures then go to <see cref="RecordDrawParts"/>, not to the
    /// whole frame's.
    /// </summary>
    public bool BeginDrawnFrame()
    {
        _timingParts = _keepsSamples && ++_drawnFrames % PartsEvery == 0;
        return _timingParts;
    }

    /// <summary>The driving HUD's drawing time in a frame where it drew.</summary>
    public void RecordHud(double ms)
    {
        if (_keepsSamples)
        {
            _hudMs.Add(ms);
        }
    }

    /// <summary>The whole 2D UI layer's drawing time, its rasterising included.</summary>
    public void RecordUi(double ms)
    {
        if (_keepsSamples)
        {
            _uiMs.Add(ms);
        }
    }

    /// <summary>
    /// A drawn frame: its time from start to the end of presenting (unless it timed its parts), the
    /// draw calls it made, and the triangles drawn and meshes culled in its 3D scene.
    /// </summary>
    public void RecordPresented(double totalMs, int drawCalls, int triangles, int culled)
    {
        if (!_keepsSamples)
        {
            return;
        }
        if (!_timingParts)
        {
            _totalMs.Add(totalMs);
        }
        _drawCalls.Add(drawCalls);
        _triangles.Add(triangles);
        _culled.Add(culled);
    }

    /// <summary>The drawing by part of a frame that <see cref="BeginDrawnFrame"/> said times it.</summary>
    public void RecordDrawParts(double draw3dMs, double uiMs, double swapMs)
    {
        if (!_timingParts)
        {
            return;
        }
        _draw3dMs.Add(draw3dMs);
        _drawUiMs.Add(uiMs);
        _swapMs.Add(swapMs);
    }

    /// <summary>The time from the process's start to the end of presenting the first frame.</summary>
    public void RecordStartup(double ms) => _startupMs ??= ms;

    public void Record(double frameMs, double drawMs, long allocatedBytes)
    {
        if (!_keepsSamples)
        {
            return;
        }
        Frames++;
        _frameMs.Add(frameMs);
        if (drawMs >= 0 && !_timingParts)
        {
            _drawMs.Add(drawMs);
        }
        if (++_framesSinceLoad > SettleFrames)
        {
            _allocBytes.Add(allocatedBytes);
        }
    }

    public void Write(string path, double gameSeconds)
    {
        var directory = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }
        // Shared like the trace, so another reader (or a second run writing to the same device) is no obstacle.
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        w.WriteNumber("frames", Frames);
        w.WriteNumber("game_seconds", Math.Round(gameSeconds, 3));
        w.WriteNumber("wall_seconds", Math.Round(_wall.Elapsed.TotalSeconds, 3));
        WriteStats(w, "frame_ms", _frameMs);
        if (_totalMs.Count > 0)
        {
            WriteStats(w, "frame_total_ms", _totalMs);
        }
        if (_drawMs.Count > 0)
        {
            WriteStats(w, "draw_ms", _drawMs);
        }
        if (_draw3dMs.Count > 0)
        {
            WriteStats(w, "draw_3d_ms", _draw3dMs);
            WriteStats(w, "draw_ui_ms", _drawUiMs);
            WriteStats(w, "swap_ms", _swapMs);
        }
        WriteCounts(w, "draw_calls", _drawCalls);
        WriteCounts(w, "triangles", _triangles);
        WriteCounts(w, "culled", _culled);
        if (_startupMs is { } startup)
        {
            w.WriteNumber("startup_ms", Math.Round(startup, 1));
        }
        if (_hudMs.Count > 0)
        {
            WriteStats(w, "hud_ms", _hudMs);
            w.WriteNumber("hud_frames", _hudMs.Count);
        }
        if (_uiMs.Count > 0)
        {
            WriteStats(w, "ui_ms", _uiMs);
        }
        w.WriteStartObject("alloc_bytes_per_frame");
        var alloc = _allocBytes.Select(b => (double)b).ToList();
        w.WriteNumber("median", Percentile(alloc, 0.5));
        w.WriteNumber("p99", Percentile(alloc, 0.99));
        w.WriteNumber("max", alloc.Count == 0 ? 0 : alloc.Max());
        w.WriteNumber("frames_measured", alloc.Count);
        w.WriteEndObject();
        w.WriteStartObject("gc_collections");
        for (var gen = 0; gen <= 2; gen++)
        {
            w.WriteNumber($"gen{gen}", GC.CollectionCount(gen) - _gcAtStart[gen]);
        }
        w.WriteEndObject();
        using var process = Process.GetCurrentProcess();
        w.WriteNumber("peak_working_set_mb", Math.Round(process.PeakWorkingSet64 / (1024.0 * 1024.0), 1));
        w.WriteEndObject();
    }

    private static void WriteStats(Utf8JsonWriter w, string name, List<double> values)
    {
        w.WriteStartObject(name);
        w.WriteNumber("median", Math.Round(Percentile(values, 0.5), 4));
        w.WriteNumber("p99", Math.Round(Percentile(values, 0.99), 4));
        w.WriteNumber("max", Math.Round(values.Count == 0 ? 0 : values.Max(), 4));
        w.WriteEndObject();
    }

    /// <summary>A count per drawn frame, as its median and maximum; left out when nothing was drawn.</summary>
    private static void WriteCounts(Utf8JsonWriter w, string name, List<double> values)
    {
        if (values.Count == 0)
        {
            return;
        }
        w.WriteStartObject(name);
        w.WriteNumber("median", Percentile(values, 0.5));
        w.WriteNumber("max", values.Max());
        w.WriteEndObject();
    }

    private static double Percentile(List<double> values, double p)
    {
        if (values.Count == 0)
        {
            return 0;
        }
        var sorted = values.ToArray();
        Array.Sort(sorted);
        var index = (int)Math.Ceiling(p * sorted.Length) - 1;
        return sorted[Math.Clamp(index, 0, sorted.Length - 1)];
    }
}
