using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

// The fairer floor for the frame cost: the app's finished picture of a page (a screenshot of its window), loaded
// as one texture and drawn over the whole window each frame, the least any renderer can do to present that
// picture. Runs like bench/BareWindow: 60 frames a second, ADDONSHELF_MEASURE_FRAMES=N draws N frames back to
// back after 10 s and logs their cost. Usage: PictureWindow <picture.png>
if (args.Length != 1 || !File.Exists(args[0]))
{
    Console.Error.WriteLine("usage: PictureWindow <picture.png>");
    return 2;
}
long? exitAfter = Frames("ADDONSHELF_EXIT_AFTER_FRAMES");
long? measure = Frames("ADDONSHELF_MEASURE_FRAMES");
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
var image = Raylib.LoadImage(args[0]);
if (image.Width == 0)
{
    Console.Error.WriteLine($"{args[0]} is not a picture Raylib can read");
    return 1;
}
// The window takes the picture's size, so each frame is one opaque quad of exactly the window's pixels.
Raylib.InitWindow(image.Width, image.Height, "PictureWindow");
Raylib.SetTargetFPS(60);
var texture = Raylib.LoadTextureFromImage(image);
Raylib.UnloadImage(image);
Raylib.SetTextureFilter(texture, TextureFilter.Point);
long frames = 0, measured = 0;
var clock = Stopwatch.StartNew();
TimeSpan measureFrom = TimeSpan.FromSeconds(10), measureStart = default;
while (!Raylib.WindowShouldClose())
{
    bool measuring = measure is { } m && measured < 2 * m && clock.Elapsed >= measureFrom;
    if (measuring && measured == 0) Raylib.SetTargetFPS(0);
    if (measuring && measured == measure) measureStart = clock.Elapsed;
    Raylib.BeginDrawing();
    // The picture covers every pixel, so there is nothing to clear.
    Raylib.DrawTexture(texture, 0, 0, Color.White);
    Raylib.EndDrawing();
    if (frames++ == 0)
        Console.Error.WriteLine($"First frame drawn after {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:0} ms");
    if (measuring && ++measured == 2 * measure)
    {
        double ms = (clock.Elapsed - measureStart).TotalMilliseconds / measure!.Value;
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Frame cost: {ms:0.000} ms per frame over {measure} frames drawn back to back on PictureWindow"));
        Raylib.SetTargetFPS(60);
    }
    if (exitAfter is { } limit && frames >= limit) break;
}
Raylib.UnloadTexture(texture);
Raylib.CloseWindow();
return 0;

static long? Frames(string variable) =>
    long.TryParse(Environment.GetEnvironmentVariable(variable), out var n) && n > 0 ? n : null;
