using AddonShelf.Platform;

namespace AddonShelf.App.Tests;

/// <summary>Records what would have been started instead of starting it; a watched start ends with <see cref="ExitCode"/>.</summary>
public sealed class RecordingLauncher : IProcessLauncher
{
    public readonly List<(string FileName, string[] Arguments, bool ShellOpen)> Started = new();
    /// <summary>How a watched program ends: an exit code, or null for one still running when patience ran out.</summary>
    public int? ExitCode = 0;
    /// <summary>Thrown at the start instead, as by a program that is not there.</summary>
    public Exception? Throw;

    /// <summary>The addresses handed to the OS opener, whichever way the OS opens them.</summary>
    public IEnumerable<string> Addresses => Started.Select(s => s.ShellOpen ? s.FileName : s.Arguments.Single());

    public void Start(string fileName, IReadOnlyList<string> arguments, bool shellOpen = false)
    {
        if (Throw != null) throw Throw;
        Started.Add((fileName, arguments.ToArray(), shellOpen));
    }

    public Task<int?> Run(string fileName, IReadOnlyList<string> arguments, TimeSpan patience)
    {
        if (Throw != null) throw Throw;
        Started.Add((fileName, arguments.ToArray(), false));
        return Task.FromResult(ExitCode);
    }
}
