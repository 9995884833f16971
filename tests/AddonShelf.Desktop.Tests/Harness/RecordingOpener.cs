namespace AddonShelf.Desktop.Tests;

/// <summary>
/// A stand-in for the desktop's opener: an <c>xdg-open</c> script put first on the app's PATH that appends each
/// call's arguments to a file, one argument a line, and opens nothing. Keeps window tests from starting a browser.
/// </summary>
public sealed class RecordingOpener : IDisposable
{
    public const string Separator = "--- call";

    /// <param name="exitCode">How the script ends, as xdg-open does: 0 opened, 3 a tool missing, 4 no program could open it.</param>
    public RecordingOpener(int exitCode = 0)
    {
        Dir = Path.Combine(Path.GetTempPath(), "addonshelf-opener-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(Dir);
        RecordPath = Path.Combine(Dir, "calls.txt");
        var script = Path.Combine(Dir, "xdg-open");
        File.WriteAllText(script, $"#!/bin/sh\necho '{Separator}' >> '{RecordPath}'\nfor a in \"$@\"; do printf '%s\\n' \"$a\" >> '{RecordPath}'; done\nexit {exitCode}\n");
        // Windows runs no shell script; the window tests that use this are for the desktops with xdg-open.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    public string Dir { get; }
    public string RecordPath { get; }

    /// <summary>The environment that puts the script first on PATH, merged into <paramref name="more"/>.</summary>
    public Dictionary<string, string> Environment(IDictionary<string, string>? more = null)
    {
        var env = new Dictionary<string, string>(more ?? new Dictionary<string, string>())
        {
            ["PATH"] = Dir + Path.PathSeparator + System.Environment.GetEnvironmentVariable("PATH"),
        };
        return env;
    }

    /// <summary>Every call so far, each as its argument list.</summary>
    public IReadOnlyList<IReadOnlyList<string>> Calls
    {
        get
        {
            if (!File.Exists(RecordPath)) return Array.Empty<IReadOnlyList<string>>();
            var calls = new List<IReadOnlyList<string>>();
            List<string>? current = null;
            foreach (var line in File.ReadAllLines(RecordPath))
            {
                if (line == Separator) calls.Add(current = new List<string>());
                else current?.Add(line);
            }
            return calls;
        }
    }

    public void Dispose()
    {
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
    }
}
