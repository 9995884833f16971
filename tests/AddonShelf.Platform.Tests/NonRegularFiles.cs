using System.Runtime.InteropServices;

namespace AddonShelf.Platform.Tests;

/// <summary>Files that are not regular files, planted where the app expects one, and a bound on loads that must not hang.</summary>
public static class NonRegularFiles
{
    public const string Fifo = "FIFO";
    public const string DevZero = "/dev/zero";

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    /// <summary>Puts a FIFO (no writer ever opens it) or a link to /dev/zero at <paramref name="path"/>.</summary>
    public static void Plant(string path, string kind)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (kind == Fifo)
        {
            if (MakeFifo(path, 0x180) != 0) throw new IOException($"mkfifo {path} failed: errno {Marshal.GetLastPInvokeError()}");
        }
        else File.CreateSymbolicLink(path, kind);
    }

    /// <summary>Runs <paramref name="load"/> on a worker and fails the test if it has not ended within the time:
    /// a load that hangs on a FIFO, or reads /dev/zero without end, shows up as a failure, not as a stuck run.</summary>
    public static async Task<T> Bounded<T>(Func<T> load, double seconds = 15) =>
        await Task.Run(load).WaitAsync(TimeSpan.FromSeconds(seconds));
}
