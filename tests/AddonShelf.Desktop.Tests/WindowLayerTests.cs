/*
 * Runs the window layer against one real Raylib window, which the collection's fixture supplies as
 * a probe. Tests call Display.SkipUnlessAvailable first, then hand work to the window's thread
 * through probe.Invoke or give it a draw list through probe.Show. Results come back as values from
 * Invoke, as pixels of a screenshot, or as lines in a log. Because the window and its log outlive
 * a single test, checks on that log look for an exact text, and the frame counters are compared
 * with values read earlier.
 */
using AddonShelf.Engine;
using Raylib_cs;
using EngineTexture = AddonShelf.Engine.Texture;

namespace AddonShelf.Desktop.Tests;

/// <summary>Fonts without fontconfig, fallback faces, pictures from files, sound without a device, and the
/// loop's redraw-only-on-change, on a real window in this process.</summary>
[Collection(DisplayCollection.Name)]
public sealed class WindowLayerTests
{
    /// <summary>
    /// Shared with the other tests of the collection: fonts prepared, sounds played and lines
    /// logged through it stay there for the tests that follow.
    /// </summary>
    private readonly ProbeWindow probe;
    public WindowLayerTests(ProbeFixture fixture) => probe = fixture.Window;

    /// <summary>
    /// Answers null for whatever tool is asked for, which stands for a machine without fontconfig
    /// even where it is installed.
    /// </summary>
    private sealed class NoFontConfig : FontConfig
    {
        protected override string? Run(string tool, params string[] args) => null;
    }

    [SkippableFact]
    public void The_scene_starts_beside_the_window_opening_at_the_size_it_opens_at_and_measures_as_after()
    {
        Display.SkipUnlessAvailable();
        probe.EnsureStarted();
        // Opening is what the scene's side saw while the window was still opening, so the probe
        // has to be started before it is read.
        var seen = probe.Opening!;
        // Different threads show that the scene's work did not wait for its turn on the window's
        // thread.
        Assert.NotEqual(probe.WindowThreadId, seen.ThreadId);
        Assert.Equal((450, 800), (seen.Width, seen.Height));
        Assert.True(seen.Measured > 0);
        // Glyph tables made before the window was open measure as those made after (fresh ones, at the same scale).
        var (after, done, ticking) = probe.Invoke(w => (
            new RaylibTextMeasurer(w.Fonts, () => RaylibTextMeasurer.CanvasScale(450, 800)).MeasureWidth(ProbeWindow.OpeningSight.Text, ProbeWindow.OpeningSight.Size),
            w.WhileOpening.IsCompletedSuccessfully,
            Environment.CurrentManagedThreadId));
        Assert.Equal(seen.Measured, after);
        Assert.True(done);
        // Invoke's delegate ran on the window's thread. The other tests rely on this when they
        // touch fonts, sound or loop counters inside Invoke.
        Assert.Equal(probe.WindowThreadId, ticking);
    }

    [SkippableFact]
    public void Without_fontconfig_the_builtin_font_is_used_and_the_log_says_so()
    {
        Display.SkipUnlessAvailable();
        var sink = new MemoryLogSink();
        var (builtIn, width) = probe.Invoke(_ =>
        {
            // A library of its own, made and disposed on the window's thread, so the probe's fonts
            // stay as they are and the warning lands in this test's sink.
            using var fonts = new FontLibrary(new Log(sink), new NoFontConfig());
            return (fonts.UsesBuiltInFont, new RaylibTextMeasurer(fonts).MeasureWidth("Mods", 20));
        });
        Assert.True(builtIn);
        // Four letters at size 20 must come out wider than 20, which rules out a measurer that
        // returns zero or the width of a single glyph.
        Assert.True(width > 20);
        var line = Assert.Single(sink.Texts(LogLevel.Warning));
        Assert.Contains("No system font found through fontconfig", line);
        Assert.Contains("built-in font", line);
    }

    [SkippableFact]
    public void A_script_the_main_face_lacks_comes_from_a_fallback_face()
    {
        Display.SkipUnlessAvailable();
        var thai = new FontConfig().MatchCovering(new[] { (int)'ภ' });
        // Whether a Thai font is installed depends on the machine, so its absence skips the test
        // and does not fail it.
        Skip.If(thai == null || !thai.Coverage.Contains('ภ'), "no installed font covers Thai (fonts-noto-core has one)");

        var (faces, own) = probe.Invoke(w =>
        {
            // Prepare comes before Get, so that the font fetched at size 30 already holds the Thai
            // glyphs.
            w.Fonts.Prepare("ภาษาไทย");
            var font = w.Fonts.Get(30);
            // Raylib's GetGlyphIndex falls back to the question mark's index for a code point the
            // font lacks. A Thai letter with that same index therefore has no glyph of its own.
            int q = Raylib.GetGlyphIndex(font, '?');
            return (w.Fonts.Faces.Select(f => f.Path).ToList(), "ภาษาไทย".All(c => Raylib.GetGlyphIndex(font, c) != q));
        });
        Assert.True(faces.Count >= 2, "a second face should have joined: " + string.Join(", ", faces));
        Assert.True(own);
    }

    [SkippableFact]
    public void Pictures_load_from_files_and_a_missing_one_is_logged_once_and_skipped()
    {
        Display.SkipUnlessAvailable();
        var dir = Directory.CreateTempSubdirectory("addonshelf-pic-").FullName;
        try
        {
            // The picture is made here in a fresh directory, so its colour is known exactly, and
            // the missing path is unique to this run.
            var file = Path.Combine(dir, "grass.png");
            var img = Raylib.GenImageColor(4, 4, new Color(90, 170, 60, 255));
            Raylib.ExportImage(img, file);
            Raylib.UnloadImage(img);
            var missing = Path.Combine(dir, "nothing.png");

            var list = new DrawList { Background = new Rgba(10, 10, 10) };
            list.Add(new DrawTexture(new EngineTexture("grass-file", 4, 4, filePath: file), new RectF(0, 0, 4, 4), new RectF(50, 50, 80, 80), Rgba.White));
            list.Add(new DrawTexture(new EngineTexture("missing-file", 4, 4, filePath: missing), new RectF(0, 0, 4, 4), new RectF(200, 50, 80, 80), Rgba.White));
            probe.Show(list);
            // Same commands, but a background one step bluer, so the second list counts as changed
            // and the missing picture is asked for a second time.
            var again = new DrawList { Background = new Rgba(10, 10, 11) };
            foreach (var c in list.Commands) again.Add(c);
            probe.Show(again);

            using var shot = probe.Screenshot("renderer-files");
            // The 4 by 4 picture is stretched over 50 to 130 on both axes, so (90, 90) is its
            // middle. (240, 90) is the middle of the missing picture's place, 200 to 280 across,
            // where the background shows through. Its blue of 11 also proves that the second list
            // is the one on screen.
            Assert.Equal(new Rgba(90, 170, 60), shot[90, 90]);
            Assert.Equal(new Rgba(10, 10, 11), shot[240, 90]);
            // Two lists named the missing file, yet one warning is expected. The full path in the
            // text keeps other tests' warnings out of the count.
            Assert.Single(probe.LogLines.Texts(LogLevel.Warning), l => l == "Picture not found: " + missing);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [SkippableFact]
    public void Sounds_play_once_each_or_are_skipped_with_one_line_when_there_is_no_device()
    {
        Display.SkipUnlessAvailable();
        // 2205 samples at 44100 per second last 50 ms. The sine peaks at 8000 and fades in a
        // straight line towards zero, well inside the range of a short.
        var samples = Enumerable.Range(0, 2205).Select(i => (short)(Math.Sin(i * 0.3) * 8000 * (1 - i / 2205.0))).ToArray();
        var click = new AudioClip("click", samples: samples, sampleRate: 44100);
        var (ready, played) = probe.Invoke(w =>
        {
            for (int i = 0; i < 6; i++) w.Audio.PlayOneShot(click, 0.8f); // more than the voices: overlapping clicks
            return (w.Audio.IsReady, w.Audio.Played);
        });
        // Both outcomes are valid, as a build machine may have no sound device: either all six
        // clicks count as played, or none do and six attempts leave a single plain line.
        if (ready)
        {
            Assert.Equal(6, played);
        }
        else
        {
            Assert.Equal(0, played);
            Assert.Single(probe.LogLines.Texts(LogLevel.Plain), l => l == "No audio device: sounds are skipped");
        }
    }

    [SkippableFact]
    public void An_unchanged_picture_is_not_drawn_again_each_frame_nor_rewritten_to_the_automation_file()
    {
        Display.SkipUnlessAvailable();
        var list = new DrawList { Background = new Rgba(200, 220, 240) };
        list.Add(new FillRect(new RectF(10, 10, 50, 50), new Rgba(1, 2, 3)));
        probe.Show(list);
        // Read together in one Invoke on the window's thread, so the three counters describe the
        // same moment.
        var (run0, drawn0, writes0) = probe.Invoke(_ => (probe.Loop!.FramesRun, probe.Loop.FramesDrawn, probe.Loop.Automation!.Writes));

        // The callback gives null until 90 frames have run since the first reading, which keeps
        // WaitFor waiting. Waiting on frames and not on time makes sure that the loop really had
        // chances to redraw.
        Display.WaitFor(() => probe.Invoke(_ => probe.Loop!.FramesRun) >= run0 + 90 ? probe : null, "90 more frames");
        var (run1, drawn1, writes1) = probe.Invoke(_ => (probe.Loop!.FramesRun, probe.Loop.FramesDrawn, probe.Loop.Automation!.Writes));

        Assert.True(run1 - run0 >= 90);
        // The probe's healing refresh is an hour away: nothing new to show, nothing drawn.
        Assert.Equal(drawn0, drawn1);
        Assert.Equal(writes0, writes1);

        // A changed list is drawn and written at once.
        var changed = new DrawList { Background = list.Background };
        // One pixel wider than before, 51 against 50: the smallest sort of change must still be
        // noticed.
        changed.Add(new FillRect(new RectF(10, 10, 51, 50), new Rgba(1, 2, 3)));
        probe.Show(changed);
        // Nothing waits between Show and this reading, so the automation file must have been
        // written by the time Show returns.
        Assert.True(probe.Invoke(_ => probe.Loop!.Automation!.Writes) > writes1);
    }
}
