using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

// Start-up baseline: a bare raylib window that presents one frame, then reports how long that took
// from process start and exits. Nothing of the game is loaded, so this is the floor for its start-up time.
// "BareWindow N" presents N more frames first: the floor for the memory of a running window.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.VSyncHint);
Raylib.InitWindow(500, 800, "BareWindow");

Raylib.BeginDrawing();
Raylib.ClearBackground(Color.Black);
Raylib.DrawRectangle(100, 200, 300, 400, Color.SkyBlue);
Raylib.EndDrawing();

var presented = Environment.TickCount64;

// With a number of frames given it goes on presenting that many more at 60 a second (a running baseline).
if (args.Length > 0 && int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out var more))
{
    Raylib.SetTargetFPS(60);
    for (var i = 0; i < more; i++)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.DrawRectangle(100 + (i % 100), 200, 300, 400, Color.SkyBlue);
        Raylib.EndDrawing();
    }
}

// StartTime is wall-clock; TickCount64 counts from boot. Convert the start to the same clock via "now" on both.
var sinceStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
var ms = (long)sinceStart.TotalMilliseconds - (Environment.TickCount64 - presented);
Console.WriteLine(ms.ToString(CultureInfo.InvariantCulture));

Raylib.CloseWindow();
