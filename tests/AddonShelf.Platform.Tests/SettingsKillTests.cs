using System.Diagnostics;
using AddonShelf.Engine;

namespace AddonShelf.Platform.Tests;

/// <summary>A process that saves settings in a loop, killed with SIGKILL at random moments.</summary>
public sealed class SettingsKillTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "addonshelf-kill-" + Guid.NewGuid().ToString("N"));

    private static string ProbePath()
    {
        // The probe is built beside this test assembly's configuration: .../tests/AddonShelf.CrashProbe/bin/<cfg>/net10.0/
        var here = new DirectoryInfo(AppContext.BaseDirectory);
        var config = here.Parent!.Name;
        var tests = here.Parent!.Parent!.Parent!.Parent!.FullName;
        return Path.Combine(tests, "AddonShelf.CrashProbe", "bin", config, here.Name, "AddonShelf.CrashProbe.dll");
    }

    [Fact]
    public void Killed_while_saving_the_file_always_loads_one_whole_round_old_or_new()
    {
        var probe = ProbePath();
        Assert.True(File.Exists(probe), $"the crash probe is not built at {probe}");
        var random = new Random(1234);
        int lastRound = 0;
        for (int attempt = 0; attempt < 25; attempt++)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            psi.ArgumentList.Add(probe);
            psi.ArgumentList.Add(folder);
            using var p = Process.Start(psi)!;
            // Wait until it has saved a few rounds of its own, then kill it somewhere inside the next ones.
            int saved = 0;
            while (saved < 3 + random.Next(20) && p.StandardOutput.ReadLine() is { } line) saved = int.Parse(line) - lastRound;
            p.Kill();
            p.WaitForExit();

            var sink = new MemoryLogSink();
            var store = new JsonSettingsStore(folder, new Log(sink));
            int round = store.GetInt("round");
            Assert.True(round >= lastRound + saved, $"attempt {attempt}: round {round} went back before {lastRound + saved}");
            for (int k = 0; k < 50; k++)
                Assert.Equal($"{round}:{new string('x', 200)}", store.GetString("key" + k));
            Assert.Empty(sink.Lines); // nothing was set aside as corrupt
            lastRound = round;
        }
    }

    public void Dispose()
    {
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}
