using Raylib_cs;

// Opens a window the size the game opens, presents one cleared frame and exits: what any program on
// this window library pays before its first picture.
var width = args.Length > 0 && int.TryParse(args[0], out var w) ? w : 1280;
var height = args.Length > 1 && int.TryParse(args[1], out var h) ? h : 720;
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(width, height, "Bare window");
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.DarkBlue);
Raylib.EndDrawing();
Raylib.CloseWindow();
