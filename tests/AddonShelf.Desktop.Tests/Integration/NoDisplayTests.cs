using System.Diagnostics;
using System.Runtime.Versioning;

namespace AddonShelf.Desktop.Tests;

/// <summary>The real executable started in a session without a display: it says so and ends, rather than crash.</summary>
[UnsupportedOSPlatform("windows")]
public sealed class NoDisplayTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "addonshelf-nodisplay-" + Guid.NewGuid().ToString("N")[..10]);

    public void Dispose()
    {
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_display_the_start_says_why_and_ends_with_an_error(bool placeSaved)
    {
        var config = Path.Combine(root, "config");
        Directory.CreateDirectory(config);
        // With a saved place the scene starts beside the window opening, which then fails.
        if (placeSaved) File.WriteAllText(Path.Combine(config, "window.json"), """{"width": 450, "height": 800}""");
        var exe = AppProcess.ExecutablePath;
        var psi = new ProcessStartInfo(exe.EndsWith(".dll") ? "dotnet" : exe) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        if (exe.EndsWith(".dll")) psi.ArgumentList.Add(exe);
        psi.Environment["ADDONSHELF_CONFIG_DIR"] = config;
        psi.Environment["ADDONSHELF_DATA_DIR"] = Path.Combine(root, "data");
        psi.Environment["ADDONSHELF_STATE_DIR"] = Path.Combine(root, "state");
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000));
        Assert.Equal(1, p.ExitCode);
        Assert.Contains("The window could not be opened: no display", err.Result);
    }
}
