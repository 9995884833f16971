/*
 * Follows a network download through the bridge from first progress report to hand-over, and
 * checks what remains when it fails or the bridge is destroyed. The local server can hold a reply
 * until a gate is released, which freezes a download midway for inspection. Two clocks are in
 * play: the request proceeds in real time, while the bridge's polling moves only when a test
 * advances the rig's clock and ticks the scene. Tests therefore wait for the request, then step.
 */
using AddonShelf.Platform.Tests;
using System.Security.Cryptography;
using AddonShelf.Engine;
using AddonShelf.Platform;

namespace AddonShelf.App.Tests;

public class DownloadRoadTests : IDisposable
{
    private readonly BridgeRig rig = new();
    private readonly List<float> progress = new();
    private readonly List<bool> completed = new();
    /// <summary>
    /// Both listeners write here, since the two separate lists cannot show whether the completion
    /// came after the last progress report.
    /// </summary>
    private readonly List<string> order = new();

    public DownloadRoadTests()
    {
        rig.Bridge.OnDownloadProgress += p => { progress.Add(p); order.Add("progress"); };
        rig.Bridge.OnDownloadCompleted += s => { completed.Add(s); order.Add($"completed {s}"); };
    }

    public void Dispose() => rig.Dispose();

    // Ticks in 0.1 s steps until the download's request has finished and the routine has seen it.
    private void RunToEnd()
    {
        // Requires exactly one request so far, so it suits only tests that start a single
        // download.
        var request = Assert.Single(rig.Requests.Made);
        Assert.True(SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(20)), "the download did not finish");
        rig.Step();
    }

    /// <summary>
    /// Lists whatever is in the staging folder, so temporary files show up too; a folder not yet
    /// created counts as empty.
    /// </summary>
    private string[] AddonFiles() => Directory.Exists(rig.Folders.DataPath + "/addons")
        ? Directory.GetFiles(rig.Folders.DataPath + "/addons").Select(f => Path.GetFileName(f)).ToArray()
        : Array.Empty<string>();

    [Fact]
    public void A_download_reports_progress_while_it_runs_then_writes_the_file_and_hands_it_over()
    {
        var body = RandomNumberGenerator.GetBytes(300_000);
        var gate = new TaskCompletionSource();
        using var server = new TinyHttpServer(_ => new Reply(200, body, Hold: gate.Task));

        rig.Bridge.AddModFromNetwork(server.Url("/mods/net.mcpack"), "net.mcpack");
        var request = Assert.Single(rig.Requests.Made);
        // The server holds after half the body: wait until all of that half has arrived.
        Assert.True(SpinWait.SpinUntil(() => request.Progress >= 0.45f, TimeSpan.FromSeconds(20)));
        // Two ticks while the reply is held must give at least two reports, with no completion and
        // no file at the final path.
        rig.Step();
        rig.Step();
        Assert.True(progress.Count >= 2);
        Assert.Empty(completed);
        Assert.False(File.Exists(rig.Folders.Staged("net.mcpack")));
        Assert.InRange(progress[^1], 0.1f, 0.9f);

        gate.SetResult();
        RunToEnd();
        // Counted after the end, so that the two further steps reveal a routine that goes on
        // reporting.
        int progressAtEnd = progress.Count;
        rig.Step();
        rig.Step();

        Assert.Equal(progressAtEnd, progress.Count);
        Assert.Equal(new[] { true }, completed);
        Assert.Equal("completed True", order[^1]);
        Assert.Equal(body, File.ReadAllBytes(rig.Folders.Staged("net.mcpack")));
        Assert.Equal(new[] { "net.mcpack" }, AddonFiles());
        Assert.Equal("net.mcpack", rig.Settings.GetString("lastModName"));
        // The name is set in the settings, but Save is not called along the way.
        Assert.Equal(0, rig.Settings.Saves);
        // The empty second argument is the save name, which a network download does not supply.
        Assert.Equal(new object?[] { rig.Folders.Staged("net.mcpack"), "", AppIdentity.ProviderAuthority }, rig.Recorder!.ArgsOf("ApplyMod").Single());
    }

    [Fact]
    public void The_download_is_polled_every_tenth_of_a_second()
    {
        var gate = new TaskCompletionSource();
        using var server = new TinyHttpServer(_ => new Reply(200, new byte[1000], Hold: gate.Task));
        rig.Bridge.AddModFromNetwork(server.Url("/p.mcpack"), "p.mcpack");
        // Taken after the start, so a report made by the call itself does not count. The first
        // half step of 0.05 s must add nothing, the second completes 0.1 s and must add exactly
        // one.
        int atStart = progress.Count;
        rig.Clock.Advance(0.05);
        rig.Scene.Tick();
        Assert.Equal(atStart, progress.Count);
        rig.Clock.Advance(0.05);
        rig.Scene.Tick();
        Assert.Equal(atStart + 1, progress.Count);
        // Lets the held reply finish, so the request has ended before the rig is disposed.
        gate.SetResult();
        RunToEnd();
    }

    public static TheoryData<string> Failures => new() { "status 404", "status 503", "refused", "cut short" };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_download_reports_false_writes_nothing_and_hands_nothing_over(string kind)
    {
        var body = RandomNumberGenerator.GetBytes(40_000);
        // The last arm sends 10,000 of 40,000 bytes for "cut short"; "refused" never reaches this
        // server, as its address names a closed port.
        using var server = new TinyHttpServer(_ => kind switch
        {
            "status 404" => new Reply(404, "no such mod"u8.ToArray()),
            "status 503" => new Reply(503, "busy"u8.ToArray()),
            _ => new Reply(200, body, SendOnly: 10_000),
        });
        var url = kind == "refused" ? $"http://127.0.0.1:{TinyHttpServer.ClosedPort()}/f.mcpack" : server.Url("/f.mcpack");

        rig.Bridge.AddModFromNetwork(url, "f.mcpack");
        RunToEnd();

        Assert.Equal(new[] { false }, completed);
        Assert.Empty(AddonFiles());
        Assert.DoesNotContain(rig.Recorder!.Calls, c => c.method == "ApplyMod");
        Assert.False(rig.Settings.HasKey("lastModName"));
        var error = rig.Sink.Lines.Last(l => l.Level == LogLevel.Plain).Text;
        // Case is ignored because the wording of a refused connection comes partly from the
        // system.
        Assert.Contains(kind switch { "status 404" => "404", "status 503" => "503", "refused" => "refused", _ => "cut short" }, error,
            StringComparison.OrdinalIgnoreCase);
        Assert.Empty(rig.Sink.Texts(LogLevel.Error));
    }

    [Fact]
    public void A_download_that_fails_keeps_an_earlier_file_of_another_name_and_leaves_no_temporary_file()
    {
        // The rig creates data/ but not addons/ below it, so the earlier file needs its folder
        // made first.
        Directory.CreateDirectory(rig.Folders.DataPath + "/addons");
        File.WriteAllText(rig.Folders.Staged("other.mcpack"), "keep");
        using var server = new TinyHttpServer(_ => new Reply(200, new byte[5000], SendOnly: 100));
        rig.Bridge.AddModFromNetwork(server.Url("/x.mcpack"), "x.mcpack");
        RunToEnd();
        // One exact list covers three things: the earlier file stays, the failed one is absent and
        // no temporary file is left.
        Assert.Equal(new[] { "other.mcpack" }, AddonFiles());
        Assert.Equal("keep", File.ReadAllText(rig.Folders.Staged("other.mcpack")));
    }

    [Fact]
    public void Destroying_the_bridge_abandons_its_downloads()
    {
        var gate = new TaskCompletionSource();
        using var server = new TinyHttpServer(_ => new Reply(200, new byte[100_000], Hold: gate.Task));
        rig.Bridge.AddModFromNetwork(server.Url("/a.mcpack"), "a.mcpack");
        var request = Assert.Single(rig.Requests.Made);
        // The gate is still shut, so the request can end only by being abandoned, which shows as a
        // ConnectionError.
        rig.Bridge.SceneObject.Destroy();

        Assert.True(SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(20)));
        Assert.Equal(RequestResult.ConnectionError, request.Result);
        gate.SetResult();
        // Gives a surviving routine its chance to report or write; neither may happen.
        rig.Step();
        Assert.Empty(completed);
        Assert.Empty(AddonFiles());
    }
}
