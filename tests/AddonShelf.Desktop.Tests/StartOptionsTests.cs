/*
 * Checks how a command line becomes start options: StartOptions.Parse gets an argument array and a
 * log over a memory sink, and both the returned options and the lines left in the sink are
 * compared with what is expected.
 */
using AddonShelf.Engine;

namespace AddonShelf.Desktop.Tests;

public class StartOptionsTests
{
    /// <summary>
    /// After "--" the options end, so in the fourth row "--gallery" counts as a file and the
    /// gallery flag stays false. The last row's empty argument is neither a file nor a reason for a
    /// warning.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null, false, new string[0], DesktopEntryAction.None)]
    [InlineData(new[] { "Castle.mcpack" }, null, false, new[] { "Castle.mcpack" }, DesktopEntryAction.None)]
    [InlineData(new[] { "--page", "MainMenu", "a.mcworld", "b.mctemplate" }, "MainMenu", false, new[] { "a.mcworld", "b.mctemplate" }, DesktopEntryAction.None)]
    [InlineData(new[] { "--", "--odd name.mcpack", "--gallery" }, null, false, new[] { "--odd name.mcpack", "--gallery" }, DesktopEntryAction.None)]
    [InlineData(new[] { "--install-desktop-entry" }, null, false, new string[0], DesktopEntryAction.Install)]
    [InlineData(new[] { "--remove-desktop-entry" }, null, false, new string[0], DesktopEntryAction.Remove)]
    [InlineData(new[] { "--gallery", "" }, null, true, new string[0], DesktopEntryAction.None)]
    public void Options_and_files(string[] args, string? page, bool gallery, string[] files, DesktopEntryAction entry)
    {
        var sink = new MemoryLogSink();
        var o = StartOptions.Parse(args, new Log(sink));
        Assert.Equal(page, o.StartPage);
        Assert.Equal(gallery, o.Gallery);
        Assert.Equal(files, o.Files);
        Assert.Equal(entry, o.DesktopEntry);
        Assert.Empty(sink.Lines);
    }

    [Fact]
    public void An_unknown_option_is_named_and_ignored_not_taken_for_a_file()
    {
        var sink = new MemoryLogSink();
        var o = StartOptions.Parse(new[] { "--fullscreen", "x.mcpack" }, new Log(sink));
        Assert.Equal(new[] { "x.mcpack" }, o.Files);
        // The unknown option takes no value with it: x.mcpack right behind it is still a file,
        // where "--page" would have used it up.
        Assert.Equal("Unknown option --fullscreen; it is ignored", Assert.Single(sink.Texts(LogLevel.Warning)));
    }
}
