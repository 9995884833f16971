using AddonShelf.Engine;

namespace AddonShelf.Platform;

/// <summary>
/// The platform log: the engine's <see cref="Engine.Log"/> writing to stderr and to addonshelf.log in the
/// state folder. Dispose it at quit to close the file.
/// </summary>
public sealed class PlatformLog : IDisposable
{
    public const string FileName = "addonshelf.log";

    private readonly FileLogSink file;

    /// <summary>Logs to the process's stderr and to addonshelf.log in <paramref name="folders"/>' state folder.</summary>
    public PlatformLog(IAppFolders folders)
        : this(Path.Combine(folders.StatePath, FileName), Console.Error)
    {
    }

    /// <param name="logFilePath">The log file; its folder is created if needed.</param>
    /// <param name="stderr">Where plain, warning and error lines are printed as they are.</param>
    /// <param name="extraSinks">Further sinks, such as a <see cref="MemoryLogSink"/> in tests.</param>
    public PlatformLog(string logFilePath, TextWriter stderr, params ILogSink[] extraSinks)
    {
        ArgumentNullException.ThrowIfNull(stderr);
        file = new FileLogSink(logFilePath, stderr);
        Log = new Log(new ILogSink[] { new TextWriterLogSink(stderr), file }.Concat(extraSinks).ToArray());
    }

    /// <summary>The log the app and the platform services write to.</summary>
    public Log Log { get; }

    public string LogFilePath => file.FilePath;

    /// <summary>True while lines reach the log file.</summary>
    public bool IsFileOpen => file.IsOpen;

    public void Dispose() => file.Dispose();
}
