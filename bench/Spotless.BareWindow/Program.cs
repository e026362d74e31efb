using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

// The reference for start-up and idle figures: the least a Raylib-cs program does to show a
// window, opening 1280 x 720 and presenting one cleared frame. Prints the same line the game
// logs. With "--seconds N" it goes on clearing and presenting at 60 frames a second for N
// seconds: the cost of a window that simply redraws.
var seconds = args is ["--seconds", var text] && double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) ? s : 0;
Raylib.SetTraceLogLevel(TraceLogLevel.Error);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(1280, 720, "Bare");
if (!Raylib.IsWindowReady()) return 2;
Raylib.BeginDrawing();
Raylib.ClearBackground(new Color(0, 0, 0, 255));
Raylib.EndDrawing();
var ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
Console.WriteLine($"first frame presented {ms:0} ms after process start");
Raylib.SetTargetFPS(60);
var clock = Stopwatch.StartNew();
while (clock.Elapsed.TotalSeconds < seconds && !Raylib.WindowShouldClose())
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(0, 0, 0, 255));
    Raylib.EndDrawing();
}
Raylib.CloseWindow();
return 0;
