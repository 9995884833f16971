using System.Collections.Concurrent;
using AddonShelf.Engine;

namespace AddonShelf.Platform;

/// <summary>How a file reached the app.</summary>
public enum FileSource
{
    /// <summary>Named on the command line of this start (a file manager's "Open with" too).</summary>
    CommandLine,
    /// <summary>Named on the command line of a later start, which handed it to this window.</summary>
    SecondStart,
    /// <summary>Dropped onto the window.</summary>
    Drop,
}

public sealed record OpenedFile(string Path, FileSource Source);

/// <summary>
/// The one way in for files the user opens with the app: the command line, a later start and the window's file
/// drop all post here, from whatever thread they run on; the app takes them on its main loop.
/// </summary>
public sealed class FileInbox
{
    private readonly ConcurrentQueue<OpenedFile> files = new();
    private readonly ILog log;

    public FileInbox(ILog log) => this.log = log;

    /// <summary>Raised after every post, on the poster's thread.</summary>
    public event Action? Posted;

    /// <summary>Queues the file; a relative path is taken against <paramref name="baseFolder"/> (this process's
    /// current folder when not given), a file:// address as the file it names.</summary>
    public OpenedFile Post(string path, FileSource source, string? baseFolder = null)
    {
        var full = Normalize(path, baseFolder);
        var file = new OpenedFile(full, source);
        files.Enqueue(file);
        log.Info($"File to open ({Describe(source)}): {full}");
        Posted?.Invoke();
        return file;
    }

    public bool TryTake(out OpenedFile file) => files.TryDequeue(out file!);

    public bool IsEmpty => files.IsEmpty;

    public static string Normalize(string path, string? baseFolder = null)
    {
        if (path.StartsWith("file://", StringComparison.OrdinalIgnoreCase)
            && Uri.TryCreate(path, UriKind.Absolute, out var uri) && uri.IsFile)
            return uri.LocalPath;
        return baseFolder == null ? System.IO.Path.GetFullPath(path) : System.IO.Path.GetFullPath(path, baseFolder);
    }

    private static string Describe(FileSource source) => source switch
    {
        FileSource.CommandLine => "command line",
        FileSource.SecondStart => "handed over by a second start",
        _ => "dropped on the window",
    };
}
