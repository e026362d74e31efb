using System.Diagnostics;
using Raylib_cs;

// The reference for start-up ratios: the least a Raylib-cs program does to show a window,
// opening 1280 x 720 and presenting one cleared frame. Prints the same line the game logs.
Raylib.SetTraceLogLevel(TraceLogLevel.Error);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(1280, 720, "Bare");
if (!Raylib.IsWindowReady()) return 2;
Raylib.BeginDrawing();
Raylib.ClearBackground(new Color(0, 0, 0, 255));
Raylib.EndDrawing();
var ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
Console.WriteLine($"first frame presented {ms:0} ms after process start");
Raylib.CloseWindow();
return 0;
