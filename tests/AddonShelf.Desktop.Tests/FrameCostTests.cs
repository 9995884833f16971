/*
 * Checks that the renderer skips whatever a full-window opaque fill hides, that a frame
 * measurement counts and averages the right frames, and that its frame count is read from text.
 * Draw lists are built in memory and the clock is a tick count the test moves forward itself. The
 * tests share only two colours and can run in any order.
 */
using AddonShelf.Engine;

namespace AddonShelf.Desktop.Tests;

public class FrameCostTests
{
    private static readonly Rgba Sky = Rgba.Hex(0x8FD3F4), Card = Rgba.Hex(0xF4EBD9);

    // Commands: W = opaque fill of the whole 450x800 window, w = the same half transparent, r = the same rounded,
    // s = a small fill, ( and ) = a clip.
    [Theory]
    [InlineData("", 0, false)]
    [InlineData("s", 0, false)]
    [InlineData("W", 1, true)]
    [InlineData("sWs", 2, true)]
    [InlineData("WsWs", 3, true)]
    [InlineData("w", 0, false)]
    [InlineData("r", 0, false)]
    [InlineData("(W)", 0, false)]
    [InlineData("(s)Ws", 4, true)]
    public void Drawing_starts_after_the_last_opaque_fill_of_the_whole_window(string commands, int first, bool covered)
    {
        var list = new DrawList { Background = Rgba.Black };
        var whole = new RectF(0, 0, 450, 800);
        foreach (var c in commands)
            list.Add(c switch
            {
                'W' => new FillRect(whole, Sky),
                'w' => new FillRect(whole, Sky.WithAlpha(128)),
                'r' => new FillRect(whole, Sky, 12),
                's' => new FillRect(new RectF(20, 20, 100, 50), Card),
                '(' => new PushClip(new RectF(0, 0, 450, 400)),
                _ => new PopClip(),
            });

        // The result is the index just past the last covering fill: in "(s)Ws" the W sits at index
        // 3, so drawing starts at 4. That fill is then skipped itself, so its colour has to come
        // back as the background.
        Assert.Equal(first, RaylibRenderer.FirstVisible(list, 450, 800, out var background));
        Assert.Equal(covered ? Sky : Rgba.Black, background);
    }

    [Fact]
    public void A_fill_smaller_than_the_window_hides_nothing()
    {
        var list = new DrawList();
        list.Add(new FillRect(new RectF(0, 0, 450, 799), Sky));
        Assert.Equal(0, RaylibRenderer.FirstVisible(list, 450, 800, out _));
        // The same fill covers a window one pixel shorter, so the size passed in decides.
        Assert.Equal(1, RaylibRenderer.FirstVisible(list, 450, 799, out _));
    }

    [Fact]
    public void A_measurement_warms_up_as_many_frames_then_times_the_rest()
    {
        long t = Ticks.FromSeconds(5);
        var measure = new FrameMeasure(3, startTicks: Ticks.FromSeconds(10));
        // At 5 s the start tick of 10 s is not reached, so this frame must not count.
        Assert.False(measure.Begin(t));

        t = Ticks.FromSeconds(10);
        int frames = 0;
        bool ended = false;
        while (!ended)
        {
            Assert.True(measure.Begin(t));
            // Warm-up frames are slow, measured ones take 2 ms, 0.5 of it the scene's.
            long cost = frames < 3 ? Ticks.FromSeconds(0.1) : Ticks.FromSeconds(0.002);
            measure.Ticked(t + cost / 4);
            t += cost;
            // The count passed runs from 0 to 5. The report's 2 collections are 5 at the last
            // measured frame less 3 at the first.
            ended = measure.End(t, gcCount: frames);
            frames++;
        }

        Assert.Equal(6, frames);
        // Three frames of 2 ms; the 0.3 s of warm-up is left out.
        Assert.Equal(Ticks.FromSeconds(0.006), measure.TotalTicks);
        Assert.False(measure.Begin(t + 1));
        var report = measure.Report("AppDescriptionScreen0");
        Assert.Equal("Frame cost: 2.000 ms per frame over 3 frames drawn back to back on AppDescriptionScreen0, 0.500 ms of it the scene's frame (2 gen-0 collections)", report);
    }

    [Theory]
    [InlineData(null, null)]
    [InlineData("600", 600L)]
    [InlineData(" 20 ", 20L)]
    [InlineData("0", null)]
    [InlineData("many", null)]
    public void The_measured_frame_count_comes_from_the_environment(string? value, long? expected)
    {
        var sink = new MemoryLogSink();
        var options = WindowOptions.FromValues(null, null, new Log(sink), value);
        Assert.Equal(expected, options.MeasureFrames);
        // An unset variable is silent; a value that is set but unusable must be named in the log.
        Assert.Equal(value is "0" or "many", sink.Lines.Any(l => l.Text.Contains(WindowOptions.MeasureFramesVariable)));
    }
}
