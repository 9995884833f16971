/*
 * Sends random clicks, drags and Escapes to the running app and checks after each one that it
 * still lives and draws. Every round picks its event from the latest listing, sends it, then syncs
 * to get the listing for the next round. The events done so far are kept and quoted in failures,
 * so that a broken walk can be followed. After the last event the log must hold no errors, and the
 * app must still close cleanly on request.
 */
using Xunit.Abstractions;

namespace AddonShelf.Desktop.Tests;

/// <summary>
/// A short seeded walk of random input over the real window: clicks on what the listing says takes clicks,
/// clicks anywhere, swipes and Escapes. After every event the app is alive and draws a fresh frame.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class WindowMonkeyTests
{
    private const int Events = 60;
    private readonly ITestOutputHelper output;

    public WindowMonkeyTests(ITestOutputHelper output) => this.output = output;

    /// <summary>
    /// A seed fixes the random numbers, not the whole walk: which element a number picks depends on
    /// what the listing holds at that moment.
    /// </summary>
    [SkippableTheory]
    [InlineData(20261223)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Random_input_never_kills_the_window_or_logs_an_error(int seed)
    {
        Display.SkipUnlessAvailable();
        using var opener = new RecordingOpener();
        // Two-second videos, so that an ad does not use up much of the walk.
        using var app = AppProcess.Start(env: opener.Environment(new Dictionary<string, string> { ["ADDONSHELF_TEST_ADS"] = Road.ShortVideos }));
        app.WaitForPage("ConsentScreen");
        var random = new Random(seed);
        var done = new List<string>();
        var pages = new HashSet<string>();
        var snap = app.Sync();

        for (int i = 0; i < Events; i++)
        {
            // An element without width or height has no spot to click, so it is left out.
            var reachable = snap.Elements.Where(e => e.Interactable && e.Rect.W > 0 && e.Rect.H > 0).ToList();
            // Out of 100 rolls, about 60 click a listed element, 20 click anywhere, 10 drag and 10
            // press Escape. With nothing reachable, a roll of 30 falls through to the click
            // anywhere.
            int roll = random.Next(100);
            string what;
            if (roll < 60 && reachable.Count > 0)
            {
                var e = reachable[random.Next(reachable.Count)];
                what = "click " + e.Path;
                app.Click(e);
            }
            else if (roll < 80)
            {
                float x = random.Next(450), y = random.Next(800);
                what = $"click at {x},{y}";
                Display.Click(app.WindowId, x, y);
            }
            else if (roll < 90)
            {
                // Starts at x 50 to 399 and y 100 to 699. From x 60 a shift of -200 gives -140,
                // which is clamped to 0.
                float x = 50 + random.Next(350), y = 100 + random.Next(600);
                // The end stays inside the window: xdotool takes no negative coordinates.
                float x1 = Math.Clamp(x + random.Next(-200, 201), 0, 449), y1 = Math.Clamp(y + random.Next(-300, 301), 0, 799);
                what = $"drag from {x},{y} to {x1},{y1}";
                Display.Drag(app.WindowId, x, y, x1, y1, steps: 6);
            }
            else
            {
                what = "Escape";
                app.Key("Escape");
            }
            // snap is still the listing from before the event, so this names the page on which it
            // was sent.
            done.Add($"{i}: {what} (on {snap.ActivePage})");

            long before = snap.Frame;
            AutomationSnapshot next;
            // A hang would otherwise report only the time-out; the seed, the events and the last
            // 40 log lines are added, and the first exception is kept inside.
            try { next = app.Sync(); }
            catch (TimeoutException e)
            {
                app.Screenshot($"e2e-monkey-{seed}-stuck");
                throw new TimeoutException($"seed {seed}: {e.Message} after\n{string.Join('\n', done)}\nlog:\n{string.Join('\n', app.Log.TakeLast(40))}", e);
            }
            Assert.False(app.HasExited, $"seed {seed}: the app ended after\n{string.Join('\n', done)}\n{string.Join('\n', app.Log)}");
            // A process can be alive and yet frozen, so the frame number has to grow too.
            Assert.True(next.Frame > before, $"seed {seed}: no new frame after {what}");
            snap = next;
            if (snap.ActivePage != null) pages.Add(snap.ActivePage);
        }
        app.Screenshot($"e2e-monkey-{seed}-end");
        output.WriteLine($"seed {seed}, pages seen: {string.Join(", ", pages)}");
        foreach (var line in done) output.WriteLine(line);
        // Printed but not asserted, since a random click may well hit something that opens a link.
        foreach (var call in opener.Calls) output.WriteLine("xdg-open " + string.Join(' ', call));

        var errors = app.Log.Where(l => l.StartsWith("Error:")).ToList();
        Assert.True(errors.Count == 0, $"seed {seed}: errors logged:\n{string.Join('\n', errors)}\nevents:\n{string.Join('\n', done)}");
        // The walk got past the start: it left the consent screen for at least one other page.
        Assert.True(pages.Count > 1, $"seed {seed}: the walk stayed on {string.Join(", ", pages)}\n{string.Join('\n', done)}");

        app.RequestClose();
        Assert.True(app.WaitForExit(), "the close request should end the app");
        Assert.Equal(0, app.ExitCode);
    }
}
