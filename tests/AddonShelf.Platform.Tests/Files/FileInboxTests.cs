/*
 * Checks the queue that collects files the user wants opened, whether from the command line, a
 * second start of the app or a drop on the window. Normalize turns what was given into a full
 * path, while Post queues a path with its source, raises Posted and writes a log line. TryTake
 * hands the entries back in posting order.
 */
using AddonShelf.Engine;

namespace AddonShelf.Platform.Tests;

public class FileInboxTests
{
    /// <summary>
    /// The rows are a plain name, a path that climbs out of the base folder, an absolute path and a
    /// file URI. The last two ignore the base folder, and %20 in the URI becomes a space.
    /// </summary>
    [Theory]
    [InlineData("Castle.mcpack", "/home/ann/Downloads", "/home/ann/Downloads/Castle.mcpack")]
    [InlineData("../w/My World.mcworld", "/home/ann/Downloads", "/home/ann/w/My World.mcworld")]
    [InlineData("/tmp/x.mcaddon", "/home/ann", "/tmp/x.mcaddon")]
    [InlineData("file:///home/ann/My%20World.mcworld", "/elsewhere", "/home/ann/My World.mcworld")]
    public void Paths_are_made_whole_against_the_folder_they_were_given_in(string given, string baseFolder, string expected)
    {
        Assert.Equal(expected, FileInbox.Normalize(given, baseFolder));
    }

    [Fact]
    public void Files_come_out_in_the_order_they_were_posted_from_any_thread_and_each_post_is_logged()
    {
        var sink = new MemoryLogSink();
        var inbox = new FileInbox(new Log(sink));
        int posted = 0;
        // A handler can run on whichever thread posts, so the count is raised atomically.
        inbox.Posted += () => Interlocked.Increment(ref posted);

        inbox.Post("/a/first.mcpack", FileSource.CommandLine);
        var t = new Thread(() => inbox.Post("/a/second.mcworld", FileSource.SecondStart));
        t.Start();
        // Waiting for the thread fixes the order of the three posts; without it the third could
        // overtake the second.
        t.Join();
        inbox.Post("/a/third.mctemplate", FileSource.Drop);

        var taken = new List<OpenedFile>();
        while (inbox.TryTake(out var f)) taken.Add(f);
        Assert.Equal(new[]
        {
            new OpenedFile("/a/first.mcpack", FileSource.CommandLine),
            new OpenedFile("/a/second.mcworld", FileSource.SecondStart),
            new OpenedFile("/a/third.mctemplate", FileSource.Drop),
        }, taken);
        Assert.True(inbox.IsEmpty);
        Assert.Equal(3, posted);
        Assert.Equal(new[]
        {
            "File to open (command line): /a/first.mcpack",
            "File to open (handed over by a second start): /a/second.mcworld",
            "File to open (dropped on the window): /a/third.mctemplate",
        }, sink.Texts(LogLevel.Plain));
    }
}
