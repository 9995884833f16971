using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;

namespace AddonShelf.Desktop;

/// <summary>A Unix domain socket in a folder only this user can enter. On Linux the peer's user id is checked
/// too, so a socket file in a folder with looser rights still talks only to the same user.</summary>
public sealed class UnixSocketChannel : IInstanceChannel
{
    // sun_path holds 108 bytes on Linux and 104 on macOS, the terminating zero included.
    public const int MaxPathBytes = 100;

    public UnixSocketChannel(string socketPath) => Address = socketPath;

    public string Address { get; }

    /// <summary>The socket beside the lock in the state folder; where that path is too long for a socket, one
    /// named after it in $XDG_RUNTIME_DIR (the user's own runtime folder). Null when neither fits.</summary>
    public static UnixSocketChannel? For(string stateDir, Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        var beside = Path.Combine(stateDir, "instance.sock");
        if (Encoding.UTF8.GetByteCount(beside) <= MaxPathBytes) return new UnixSocketChannel(beside);
        var runtime = env("XDG_RUNTIME_DIR");
        if (!string.IsNullOrWhiteSpace(runtime) && Path.IsPathFullyQualified(runtime))
        {
            var named = Path.Combine(runtime, "addonshelf-" + SingleInstance.KeyOf(stateDir) + ".sock");
            if (Encoding.UTF8.GetByteCount(named) <= MaxPathBytes) return new UnixSocketChannel(named);
        }
        return null;
    }

    public IDisposable Listen(Action<Stream> serve)
    {
        // The caller holds the instance lock: a socket file still here is a dead window's.
        if (File.Exists(Address)) File.Delete(Address);
        var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            socket.Bind(new UnixDomainSocketEndPoint(Address));
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(Address, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            socket.Listen(8);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        return new Listener(socket, Address, serve);
    }

    public Stream? Connect(TimeSpan bound)
    {
        var until = DateTime.UtcNow + bound;
        while (true)
        {
            var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            try
            {
                socket.Connect(new UnixDomainSocketEndPoint(Address));
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch (SocketException)
            {
                socket.Dispose();
                // The window holding the lock may not be listening yet: it takes the lock first.
                if (DateTime.UtcNow >= until) return null;
                Thread.Sleep(50);
            }
        }
    }

    private sealed class Listener : IDisposable
    {
        private readonly Socket socket;
        private readonly string path;
        private readonly Thread thread;
        private volatile bool closed;

        public Listener(Socket socket, string path, Action<Stream> serve)
        {
            this.socket = socket;
            this.path = path;
            thread = new Thread(() =>
            {
                while (!closed)
                {
                    Socket client;
                    try { client = socket.Accept(); }
                    catch (Exception e) when (e is SocketException or ObjectDisposedException) { if (closed) return; continue; }
                    using var stream = new NetworkStream(client, ownsSocket: true);
                    if (!SameUser(client)) continue;
                    // A peer that stops half-way must not hold up the next one.
                    client.SendTimeout = 5000;
                    serve(stream);
                }
            }) { IsBackground = true, Name = "Second start listener" };
            thread.Start();
        }

        public void Dispose()
        {
            closed = true;
            socket.Dispose();
            try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private const int SOL_SOCKET = 1, SO_PEERCRED = 17;

    [DllImport("libc", EntryPoint = "geteuid")]
    private static extern uint GetEffectiveUserId();

    private static bool SameUser(Socket client)
    {
        if (!OperatingSystem.IsLinux()) return true;
        // struct ucred { pid_t pid; uid_t uid; gid_t gid; }
        Span<byte> cred = stackalloc byte[12];
        try
        {
            if (client.GetRawSocketOption(SOL_SOCKET, SO_PEERCRED, cred) < 12) return false;
        }
        catch (SocketException)
        {
            return false;
        }
        return BitConverter.ToUInt32(cred[4..8]) == GetEffectiveUserId();
    }
}
