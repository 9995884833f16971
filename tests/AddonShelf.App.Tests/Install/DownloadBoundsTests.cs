/*
 * Drives downloads through the bridge against a local server that misbehaves in a chosen way, with
 * request limits small enough to be hit within about a second. Each row pairs a kind of failure
 * with words its log line must contain; the kind picks both the server's reply and the address.
 * The request runs in real time, while the bridge notices its end only when the rig's manual clock
 * is stepped, so the test waits first and steps after. A second class checks the Unix modes of
 * staged copies.
 */
using System.Text;
using AddonShelf.Engine;
using AddonShelf.Platform;
using AddonShelf.Platform.Tests;

namespace AddonShelf.App.Tests;

/// <summary>Every way a download can go wrong ends the bridge's download: OnDownloadCompleted(false) reaches its
/// listener once, the error is a plain log line, nothing is written and nothing is handed to the game.</summary>
public class DownloadBoundsTests : IDisposable
{
    /// <summary>
    /// The idle limit must stay below the total one, and above the 0.1 s pace of the endless reply,
    /// or the rows would fail for each other's reasons.
    /// </summary>
    private readonly BridgeRig rig = new(limits: new RequestLimits
    {
        MaxBodyBytes = 64 * 1024,
        IdleTimeout = TimeSpan.FromSeconds(0.3),
        TotalTimeout = TimeSpan.FromSeconds(1),
    });
    private readonly List<bool> completed = new();
    private readonly string localFile;

    public DownloadBoundsTests()
    {
        rig.Bridge.OnDownloadCompleted += completed.Add;
        // Serves as the target of the redirect and of the two local addresses; its text is checked
        // at the end to show it was left alone.
        localFile = rig.Folders.Asset("local.mcpack");
        File.WriteAllText(localFile, "a file of the app");
    }

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Waits before each byte, the first included, and flushes so that it is sent on its own; the
    /// token ends the loop early.
    /// </summary>
    private static Func<Stream, CancellationToken, Task> Trickle(TimeSpan every, int count) => async (stream, stop) =>
    {
        for (int i = 0; i < count; i++)
        {
            await Task.Delay(every, stop);
            await stream.WriteAsync(new[] { (byte)'z' }, stop);
            await stream.FlushAsync(stop);
        }
    };

    /// <summary>
    /// The size limit appears in bytes: 64 * 1024 = 65536.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "redirect to file", "not an http or https address" },
        { "local path", "not an http or https address" },
        { "file address", "not an http or https address" },
        { "declared too big", "more than the limit of 65536" },
        { "grows too big", "grew past the limit of 65536" },
        { "trickles", "nothing arrived for 0.3 s" },
        { "never ends", "took longer than 1 s in all" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_download_that_fails_in_any_way_ends_with_false_and_hands_nothing_over(string kind, string expected)
    {
        // "trickles" sends its first byte after 1 s, past the 0.3 s idle limit. The last arm sends
        // one every 0.1 s, so it is never idle that long but would need 10 s, and the 1 s total
        // ends it. The two local addresses also fall there, though their URL does not point at the
        // server.
        using var server = new TinyHttpServer(_ => kind switch
        {
            "redirect to file" => Reply.Custom($"HTTP/1.1 302 Found\nLocation: {new Uri(localFile).AbsoluteUri}\nContent-Length: 0\nConnection: close"),
            "declared too big" => Reply.Custom("HTTP/1.1 200 OK\nContent-Length: 2147483648\nConnection: close",
                (s, stop) => s.WriteAsync("0123456789"u8.ToArray(), stop).AsTask()),
            "grows too big" => new Reply(0, Array.Empty<byte>(), Raw: async (s, stop) =>
            {
                await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n"), stop);
                // No length is declared, so only counting can stop it: chunks of 10,000 bytes pass
                // 65,536 with the seventh.
                for (int i = 0; i < 100; i++) await s.WriteAsync(new byte[10_000], stop);
            }),
            "trickles" => Reply.Custom("HTTP/1.1 200 OK\nContent-Length: 30\nConnection: close", Trickle(TimeSpan.FromSeconds(1), 30)),
            _ => Reply.Custom("HTTP/1.1 200 OK\nContent-Length: 100\nConnection: close", Trickle(TimeSpan.FromMilliseconds(100), 100)),
        });
        var url = kind switch
        {
            "local path" => localFile,
            "file address" => new Uri(localFile).AbsoluteUri,
            _ => server.Url("/mod.mcpack"),
        };

        rig.Bridge.AddModFromNetwork(url, "mod.mcpack");
        var request = Assert.Single(rig.Requests.Made);
        Assert.True(SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(20)), "the download did not end");
        // The second step would bring out a repeated callback, which the exact one-item comparison
        // below would catch.
        rig.Step();
        rig.Step();

        Assert.Equal(new[] { false }, completed);
        Assert.False(File.Exists(rig.Folders.Staged("mod.mcpack")));
        // The folder may not exist at all, which counts as empty; a leftover temporary file would
        // fail here.
        Assert.Empty(Directory.Exists(rig.Folders.DataPath + "/addons") ? Directory.GetFiles(rig.Folders.DataPath + "/addons") : Array.Empty<string>());
        Assert.DoesNotContain(rig.Recorder!.Calls, c => c.method == "ApplyMod");
        Assert.False(rig.Settings.HasKey("lastModName"));
        Assert.Contains(expected, rig.Sink.Texts(LogLevel.Plain).Last());
        Assert.Empty(rig.Sink.Texts(LogLevel.Error));
        Assert.Equal("a file of the app", File.ReadAllText(localFile));
    }
}

/// <summary>The staged copies and their folder are the user's alone.</summary>
public class StagedFilePermissionTests : IDisposable
{
    private readonly BridgeRig rig = new();

    public void Dispose() => rig.Dispose();

    [SkippableFact, System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public async Task A_staged_add_on_is_0600_in_a_0700_folder_also_when_it_replaces_an_earlier_copy()
    {
        // Must come before the mode calls, which throw on Windows.
        Skip.IfNot(OperatingSystem.IsLinux(), "Unix permissions");
        File.WriteAllText(rig.Folders.Asset("p.mcpack"), "pack bytes");

        Assert.True((await rig.Bridge.AddModFromApp("p.mcpack")).HandedOver);
        var staged = rig.Folders.Staged("p.mcpack");
        Assert.Equal(PrivateFiles.FileMode, File.GetUnixFileMode(staged));
        Assert.Equal(PrivateFiles.FolderMode, File.GetUnixFileMode(rig.Folders.DataPath + "/addons"));

        // Loosens the mode first, because overwriting a file in place keeps its mode: the second
        // staging has to restore it, not merely write the bytes again.
        File.SetUnixFileMode(staged, PrivateFiles.FileMode | UnixFileMode.OtherRead);
        Assert.True((await rig.Bridge.AddModFromApp("p.mcpack")).HandedOver);
        Assert.Equal(PrivateFiles.FileMode, File.GetUnixFileMode(staged));
        Assert.Equal("pack bytes", File.ReadAllText(staged));
    }
}
