using System.Diagnostics;
using Raylib_cs;

// The floor the window is measured against: a bare Raylib window that clears and draws one line of text
// at 60 frames per second, the way a Raylib program usually runs.
long? exitAfter = long.TryParse(Environment.GetEnvironmentVariable("ADDONSHELF_EXIT_AFTER_FRAMES"), out var n) && n > 0 ? n : null;
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(450, 800, "BareWindow");
Raylib.SetTargetFPS(60);
long frames = 0;
while (!Raylib.WindowShouldClose())
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.SkyBlue);
    Raylib.DrawText("Bare window", 20, 20, 20, Color.Black);
    Raylib.EndDrawing();
    if (frames++ == 0)
        Console.Error.WriteLine($"First frame drawn after {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:0} ms");
    if (exitAfter is { } limit && frames >= limit) break;
}
Raylib.CloseWindow();
