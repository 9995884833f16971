using AddonShelf.Platform;

namespace AddonShelf.App.Tests;

/// <summary>Records what would have been started instead of starting it.</summary>
public sealed class RecordingLauncher : IProcessLauncher
{
    public readonly List<(string FileName, string[] Arguments, bool ShellOpen)> Started = new();

    /// <summary>The addresses handed to the OS opener, whichever way the OS opens them.</summary>
    public IEnumerable<string> Addresses => Started.Select(s => s.ShellOpen ? s.FileName : s.Arguments.Single());

    public void Start(string fileName, IReadOnlyList<string> arguments, bool shellOpen = false) =>
        Started.Add((fileName, arguments.ToArray(), shellOpen));
}
