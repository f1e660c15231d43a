using System.Diagnostics;
using Raylib_cs;

// Opens a window the size the game opens, presents one cleared frame and exits: what any program on
// this window library pays before its first picture. With --startup it prints, once that frame is
// up, "startup_ms N": milliseconds since the system started the process, worked out the way the
// game's report works out its own.
var startup = args.Contains("--startup");
var sizes = args.Where(a => a != "--startup").ToArray();
var width = sizes.Length > 0 && int.TryParse(sizes[0], out var w) ? w : 1280;
var height = sizes.Length > 1 && int.TryParse(sizes[1], out var h) ? h : 720;
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(width, height, "Bare window");
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.DarkBlue);
Raylib.EndDrawing();
if (startup)
{
    using var process = Process.GetCurrentProcess();
    Console.WriteLine($"startup_ms {(DateTime.Now - process.StartTime).TotalMilliseconds:F1}");
}
Raylib.CloseWindow();
