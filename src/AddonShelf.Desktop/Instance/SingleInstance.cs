using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using AddonShelf.Engine;
using AddonShelf.Platform;

namespace AddonShelf.Desktop;

/// <summary>
/// One window per user and state folder. The first start takes a lock file in the state folder (the OS drops it
/// when the process ends, however it ends) and listens on a channel; a later start finds the lock taken and hands
/// its files over that channel instead of opening a window of its own. Two writers in one game folder, or two
/// windows fighting over one settings file, cannot happen this way.
/// </summary>
public sealed class SingleInstance : IDisposable
{
    public const string LockFileName = "instance.lock";
    private const int MaxMessageBytes = 256 * 1024;
    private static readonly TimeSpan ReadBound = TimeSpan.FromSeconds(5);

    private FileStream? lockFile;
    private readonly IInstanceChannel? channel;
    private readonly string stateDir;
    private readonly ILog log;
    private IDisposable? listener;

    private SingleInstance(string stateDir, FileStream? lockFile, IInstanceChannel? channel, ILog log)
    {
        this.stateDir = stateDir;
        this.lockFile = lockFile;
        this.channel = channel;
        this.log = log;
    }

    /// <summary>True when this process is the window (or runs without the check); false when another holds it.</summary>
    public bool IsPrimary => lockFile != null || channel == null;

    public string? Address => channel?.Address;

    /// <summary>A short name of the state folder, the same in every process of the user.</summary>
    public static string KeyOf(string stateDir)
    {
        var text = Path.GetFullPath(stateDir) + "\n" + Environment.UserName;
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)))[..16];
    }

    public static IInstanceChannel? DefaultChannel(string stateDir) =>
        OperatingSystem.IsWindows() ? NamedPipeChannel.For(stateDir)
            : UnixSocketChannel.For(stateDir) ?? (IInstanceChannel)NamedPipeChannel.For(stateDir);

    /// <summary>Takes the lock of <paramref name="stateDir"/> if no other process holds it.</summary>
    public static SingleInstance Claim(string stateDir, ILog log, IInstanceChannel? channel = null)
    {
        channel ??= DefaultChannel(stateDir);
        try
        {
            PrivateFiles.CreateFolder(stateDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The state folder {stateDir} could not be made ({e.Message}); this window does not check for another one");
            return new SingleInstance(stateDir, null, null, log);
        }
        var taken = TryLock(stateDir, log, out bool usable);
        if (!usable) return new SingleInstance(stateDir, null, null, log);
        return new SingleInstance(stateDir, taken, channel, log);
    }

    private static FileStream? TryLock(string stateDir, ILog log, out bool usable)
    {
        usable = true;
        var path = Path.Combine(stateDir, LockFileName);
        try
        {
            // FileShare.None is an exclusive lock on the file (flock on Unix), held until the process ends.
            var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.None, BufferSize = 0 };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = PrivateFiles.FileMode;
            return new FileStream(path, options);
        }
        catch (IOException) when (File.Exists(path))
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The lock file {path} could not be opened ({e.Message}); this window does not check for another one");
            usable = false;
            return null;
        }
    }

    /// <summary>As the window: takes hand-overs from later starts; each list of files (empty: just come to the
    /// front) goes to <paramref name="onHandOver"/> on the channel's thread.</summary>
    public void Serve(Action<IReadOnlyList<string>> onHandOver)
    {
        if (lockFile == null || channel == null) return;
        try
        {
            listener = channel.Listen(stream => Answer(stream, onHandOver));
        }
        catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or UnauthorizedAccessException)
        {
            log.Warning($"Could not listen for later starts at {channel.Address} ({e.Message}); a file opened with a second start opens a second window");
        }
    }

    private void Answer(Stream stream, Action<IReadOnlyList<string>> onHandOver)
    {
        try
        {
            var message = ReadLine(stream);
            if (message == null) return;
            var files = ParseFiles(message);
            if (files == null)
            {
                log.Warning("A second start sent something that is not a list of files; it was ignored");
                WriteLine(stream, """{"taken":-1}""");
                return;
            }
            onHandOver(files);
            WriteLine(stream, $$"""{"taken":{{files.Count}}}""");
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException)
        {
            log.Warning($"A second start's hand-over broke off: {e.Message}");
        }
    }

    public enum HandOverResult
    {
        /// <summary>The running window took the files.</summary>
        Taken,
        /// <summary>The window holds the lock but did not answer within the bound.</summary>
        NoAnswer,
        /// <summary>The window answered but did not take the files.</summary>
        Refused,
        /// <summary>The window had ended meanwhile; this process holds the lock now and is to open the window.</summary>
        BecameWindow,
    }

    /// <summary>As a later start: gives the files to the running window.</summary>
    public HandOverResult HandOver(IReadOnlyList<string> files, TimeSpan bound)
    {
        if (IsPrimary) return HandOverResult.BecameWindow;
        var until = DateTime.UtcNow + bound;
        while (true)
        {
            using (var stream = channel!.Connect(TimeSpan.FromMilliseconds(500)))
            {
                if (stream != null && Ask(stream, files) is { } answered) return answered;
            }
            // Nobody answers: the window may have ended since the lock was tried.
            if (TryLock(stateDir, log, out _) is { } late)
            {
                lockFile = late;
                return HandOverResult.BecameWindow;
            }
            if (DateTime.UtcNow >= until) return HandOverResult.NoAnswer;
        }
    }

    /// <summary>One try on a connection; null when it broke off before an answer (the window was going away).</summary>
    private static HandOverResult? Ask(Stream stream, IReadOnlyList<string> files)
    {
        try
        {
            WriteLine(stream, JsonSerializer.Serialize(new Dictionary<string, IReadOnlyList<string>> { ["open"] = files }));
            var answer = ReadLine(stream);
            if (answer == null) return null;
            using var doc = JsonDocument.Parse(answer);
            return doc.RootElement.TryGetProperty("taken", out var t) && t.TryGetInt32(out int n) && n == files.Count
                ? HandOverResult.Taken : HandOverResult.Refused;
        }
        catch (IOException) { return null; }
        // A window that takes the connection but says nothing in time, or something else that answers: no hand-over.
        catch (Exception e) when (e is JsonException or OperationCanceledException) { return HandOverResult.NoAnswer; }
    }

    private static IReadOnlyList<string>? ParseFiles(string message)
    {
        try
        {
            using var doc = JsonDocument.Parse(message);
            if (!doc.RootElement.TryGetProperty("open", out var open) || open.ValueKind != JsonValueKind.Array) return null;
            var files = new List<string>();
            foreach (var f in open.EnumerateArray())
            {
                if (f.ValueKind != JsonValueKind.String) return null;
                var path = f.GetString()!;
                // The sender made each path absolute against its own folder; a relative one would mean ours.
                if (!Path.IsPathFullyQualified(path)) return null;
                files.Add(path);
            }
            return files;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static void WriteLine(Stream stream, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text + "\n");
        stream.Write(bytes);
        stream.Flush();
    }

    /// <summary>One line of at most <see cref="MaxMessageBytes"/>, within <see cref="ReadBound"/>; null if the
    /// peer closed first.</summary>
    private static string? ReadLine(Stream stream)
    {
        using var timeout = new CancellationTokenSource(ReadBound);
        var buffer = new byte[MaxMessageBytes];
        int length = 0;
        while (length < buffer.Length)
        {
            int n = stream.ReadAsync(buffer.AsMemory(length), timeout.Token).AsTask().GetAwaiter().GetResult();
            if (n == 0) return null;
            int end = Array.IndexOf(buffer, (byte)'\n', length, n);
            length += n;
            if (end >= 0) return Encoding.UTF8.GetString(buffer, 0, end);
        }
        throw new IOException("the message is too long");
    }

    public void Dispose()
    {
        listener?.Dispose();
        lockFile?.Dispose();
    }
}
