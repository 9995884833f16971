using System.Globalization;
using AddonShelf.Engine;

namespace AddonShelf.Platform;

/// <summary>
/// Appends each line, with its time stamp, to a log file. A file that cannot be opened or written is reported
/// once on the fallback writer (stderr), and the sink then drops its lines: logging never stops the app.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    /// <summary>A log bigger than this at start is moved to "&lt;name&gt;.old" so the file does not grow forever.</summary>
    public const long RolloverBytes = 4 * 1024 * 1024;

    private readonly TextWriter fallback;
    private readonly object gate = new();
    private StreamWriter? writer;
    private bool failureReported;

    public FileLogSink(string path, TextWriter fallback)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(fallback);
        FilePath = Path.GetFullPath(path);
        this.fallback = fallback;
        try
        {
            PrivateFiles.CreateFolder(Path.GetDirectoryName(FilePath)!);
            var existing = new FileInfo(FilePath);
            // A link planted in the state folder would have every line appended to whatever it points at.
            if (existing.LinkTarget != null)
                throw new IOException($"it is a link (to {existing.LinkTarget}), which the log does not follow");
            if (existing.Exists && existing.Length > RolloverBytes)
                File.Move(FilePath, FilePath + ".old", overwrite: true);
            // Shared so that a second instance, or someone reading the log, does not lock us out.
            var options = new FileStreamOptions
            {
                Mode = FileMode.Append,
                Access = FileAccess.Write,
                Share = FileShare.ReadWrite | FileShare.Delete,
            };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = PrivateFiles.FileMode;
            var stream = new FileStream(FilePath, options);
            // A log from an earlier version may be readable by everyone; it is ours, so it is made private.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(stream.SafeFileHandle, PrivateFiles.FileMode);
            writer = new StreamWriter(stream) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail($"Could not open the log file {FilePath}: {ErrorText.Of(e)}. Logging goes to stderr only.");
        }
    }

    public string FilePath { get; }

    /// <summary>True while lines reach the file.</summary>
    public bool IsOpen { get { lock (gate) return writer is not null; } }

    public void Write(LogLine line)
    {
        lock (gate)
        {
            if (writer is null) return;
            try
            {
                writer.WriteLine($"{line.Time.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)} {line}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                Close();
                Fail($"Could not write to the log file {FilePath}: {ErrorText.Of(e)}. Logging goes to stderr only.");
            }
        }
    }

    public void Dispose()
    {
        lock (gate) Close();
    }

    private void Close()
    {
        try { writer?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* already failing; the lines are on stderr */ }
        writer = null;
    }

    private void Fail(string message)
    {
        if (failureReported) return;
        failureReported = true;
        try
        {
            fallback.WriteLine(new LogLine(LogLevel.Error, message, DateTime.Now).ToString());
            fallback.Flush();
        }
        catch (Exception) { /* stderr itself is gone; there is nowhere left to say it */ }
    }
}
