/*
 * Checks that a held log keeps its lines in memory until Release gives it a target, then replays
 * them in order and passes later lines straight on. The tests go from one log, to logs released
 * into another held log, to writers racing the release. A memory sink at the end of the chain
 * shows the final order.
 */
using AddonShelf.Engine;

namespace AddonShelf.Desktop.Tests;

public class HeldLogTests
{
    [Fact]
    public void Lines_are_held_in_order_until_the_release_then_written_straight_through()
    {
        var sink = new MemoryLogSink();
        var held = new HeldLog();
        held.Info("first");
        held.Warning("second");
        held.Error("third");

        held.Release(new Log(sink));
        Assert.Equal(new[] { (LogLevel.Plain, "first"), (LogLevel.Warning, "second"), (LogLevel.Error, "third") },
            sink.Lines.Select(l => (l.Level, l.Text)));

        held.Info("after");
        Assert.Equal("after", sink.Lines[^1].Text);
        Assert.Throws<InvalidOperationException>(() => held.Release(new Log(sink)));
    }

    [Fact]
    public void Loaders_released_in_turn_log_in_their_order_whatever_order_they_wrote_in()
    {
        var sink = new MemoryLogSink();
        var main = new HeldLog();
        var early = new HeldLog();
        var late = new HeldLog();
        late.Warning("late 1");
        early.Info("early 1");
        late.Info("late 2");
        main.Info("main");

        // Both go into main while main is itself still held, so they queue behind the line main
        // already has. After main's release, "early 2" travels through main to the sink.
        early.Release(main);
        late.Release(main);
        main.Release(new Log(sink));
        early.Error("early 2");

        Assert.Equal(new[] { "main", "early 1", "late 1", "late 2", "early 2" }, sink.Lines.Select(l => l.Text));
    }

    [Fact]
    public void Lines_written_from_many_threads_during_the_release_are_all_kept_each_thread_in_order()
    {
        var sink = new MemoryLogSink();
        var held = new HeldLog();
        using var go = new ManualResetEventSlim();
        var writers = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            go.Wait();
            for (int i = 0; i < 500; i++) held.Info($"{t}:{i}");
        })).ToList();
        writers.ForEach(w => w.Start());
        // The writers start as Release runs, so a line may be queued or written through; either
        // way 4 × 500 must arrive.
        go.Set();
        held.Release(new Log(sink));
        writers.ForEach(w => w.Join());

        var texts = sink.Lines.Select(l => l.Text).ToList();
        Assert.Equal(2000, texts.Count);
        for (int t = 0; t < 4; t++)
        {
            // "2:17" gives 17; cutting two characters works because thread numbers have one digit.
            var mine = texts.Where(x => x.StartsWith($"{t}:")).Select(x => int.Parse(x[2..])).ToList();
            Assert.Equal(Enumerable.Range(0, 500), mine);
        }
    }
}
