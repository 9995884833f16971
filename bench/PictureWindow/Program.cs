using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

// The fairer floor for the frame cost: the app's finished picture of a page (a screenshot of its window), loaded
// as one texture and drawn over the whole window each frame, the least any renderer can do to present that
// picture. Runs like bench/BareWindow: 60 frames a second, ADDONSHELF_MEASURE_FRAMES=N draws N frames back to
// back after 10 s and logs their cost. ADDONSHELF_PACED_FRAMES=N instead draws N frames one per 60th of a second,
// as a window in use does, and logs the median, 99th percentile and worst of each frame's drawing and swap.
// Usage: PictureWindow <picture.png>
if (args.Length != 1 || !File.Exists(args[0]))
{
    Console.Error.WriteLine("usage: PictureWindow <picture.png>");
    return 2;
}
long? exitAfter = Frames("ADDONSHELF_EXIT_AFTER_FRAMES");
long? measure = Frames("ADDONSHELF_MEASURE_FRAMES");
long? paced = Frames("ADDONSHELF_PACED_FRAMES");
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
if (paced is { } count)
{
    // Our own pacing, so the wait is not part of a frame's time; the first second is not counted.
    Raylib.SetTargetFPS(0);
    var slot = TimeSpan.FromSeconds(1.0 / 60);
    var times = new List<double>();
    for (long i = 0; i < count + 60 && !Raylib.WindowShouldClose(); i++)
    {
        long start = Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        Raylib.DrawTexture(texture, 0, 0, Color.White);
        Raylib.EndDrawing();
        var spent = Stopwatch.GetElapsedTime(start);
        if (i >= 60) times.Add(spent.TotalMilliseconds);
        if (spent < slot) Thread.Sleep(slot - spent);
    }
    times.Sort();
    double At(double p) => times[Math.Min(times.Count - 1, (int)Math.Round(p / 100 * (times.Count - 1)))];
    Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"Paced frames: p50 {At(50):0.000} ms, p99 {At(99):0.000} ms, worst {times[^1]:0.000} ms over {times.Count} frames at 60 a second on PictureWindow"));
    Raylib.UnloadTexture(texture);
    Raylib.CloseWindow();
    return 0;
}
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
