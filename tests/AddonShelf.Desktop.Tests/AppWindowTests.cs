
namespace AddonShelf.Desktop.Tests;

/// <summary>The real executable on the display.</summary>
[Collection(DisplayCollection.Name)]
public sealed class AppWindowTests
{
    private const string Shape = @"^\{""frame"": \d+, ""activePage"": (null|""[^""]*""), ""elements"": \[(\{""path"": ""[^""]+"", ""kind"": ""[^""]+"", ""text"": (null|"".*?""), ""rect"": \[-?[\d.]+, -?[\d.]+, -?[\d.]+, -?[\d.]+\], ""interactable"": (true|false), ""focused"": (true|false)\}(, )?)*\]\}$";

    [SkippableFact]
    public void The_window_starts_writes_its_automation_file_survives_escape_and_quits_on_close()
    {
        Display.SkipUnlessAvailable();
        using var app = AppProcess.Start();
        var first = app.WaitFor(s => s.Frame >= 1, "the first frame");
        Assert.Matches(Shape, first.Raw);
        Assert.Contains(app.Log, l => l.StartsWith("First frame drawn after "));
        // stderr is the app's log alone: no ALSA search steps, no Raylib lines of its own; a missing sound device is one line.
        Assert.DoesNotContain(app.Log, l => l.StartsWith("ALSA lib") || l.StartsWith("INFO: ") || l.StartsWith("WARNING: "));
        var sound = app.Log.Where(l => l.Contains("audio", StringComparison.OrdinalIgnoreCase)).ToList();
        Assert.True(sound.Count == 0 || sound.SequenceEqual(new[] { "No audio device: sounds are skipped" }), string.Join('\n', sound));

        app.Key("Escape");
        // Events arrive in order: once the resized frame is in the file, the Escape before it has been handled.
        var resized = app.Resize(540, 960);
        Assert.Matches(Shape, resized.Raw);
        Assert.False(app.HasExited, "Escape is the back key; it must not quit");
        using (var shot = new Shot(app.Screenshot("app-540x960")))
            Assert.Equal((540, 960), (shot.Width, shot.Height));

        app.RequestClose();
        Assert.True(app.WaitForExit(), "the close request should end the app");
        Assert.Equal(0, app.ExitCode);
    }

    [SkippableFact]
    public void Exit_after_frames_ends_the_app_on_its_own()
    {
        Display.SkipUnlessAvailable();
        using var app = AppProcess.Start(env: new Dictionary<string, string> { ["ADDONSHELF_EXIT_AFTER_FRAMES"] = "5" });
        Assert.True(app.WaitForExit(), "the app should stop after five frames");
        Assert.Equal(0, app.ExitCode);
        var last = app.Snapshot!;
        Assert.InRange(last.Frame, 1, 5);
    }
}
