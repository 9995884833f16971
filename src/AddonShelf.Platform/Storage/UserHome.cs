using System.Runtime.InteropServices;

namespace AddonShelf.Platform;

/// <summary>
/// The user's home folder: HOME (USERPROFILE on Windows) when it names an absolute path, otherwise the system's
/// user database. A relative or empty home would put the app's folders under the current folder, wherever the
/// app was started from.
/// </summary>
public static class UserHome
{
    /// <summary>The home folder, and, when it is not the environment's, a line for the log saying why.</summary>
    public sealed record Found(string Path, string? Note);

    /// <param name="environment">The environment variables to read.</param>
    /// <param name="os">Which OS's variable names the home.</param>
    /// <param name="userDatabase">The home of this process's user in the system's user database (null where there is none).</param>
    public static Found Resolve(IReadOnlyDictionary<string, string?> environment, HostOs os, Func<string?> userDatabase)
    {
        var variable = os == HostOs.Windows ? "USERPROFILE" : "HOME";
        environment.TryGetValue(variable, out var fromEnvironment);
        if (IsUsable(fromEnvironment)) return new Found(fromEnvironment!, null);

        var why = string.IsNullOrWhiteSpace(fromEnvironment)
            ? $"{variable} is not set"
            : $"{variable} is \"{fromEnvironment}\", which is not an absolute path";
        var fromDatabase = userDatabase();
        if (IsUsable(fromDatabase)) return new Found(fromDatabase!, $"{why}; the home folder {fromDatabase} is taken from the user database");

        var temp = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "addonshelf-home-" + Environment.UserName);
        return new Found(temp, $"{why} and the user database names no home folder; the app's folders go under {temp}");
    }

    /// <summary>The home folder of this process, with its environment read through <paramref name="env"/>.</summary>
    public static string Of(Func<string, string?> env)
    {
        var os = AppFolders.CurrentOs();
        var name = os == HostOs.Windows ? "USERPROFILE" : "HOME";
        return Resolve(new Dictionary<string, string?> { [name] = env(name) }, os, FromUserDatabase).Path;
    }

    /// <summary>The home of this process's user as the system's user database has it (passwd), or null.</summary>
    public static string? FromUserDatabase()
    {
        if (OperatingSystem.IsWindows()) return Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        try
        {
            return Passwd.HomeOfCurrentUser();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    private static bool IsUsable(string? path) => !string.IsNullOrWhiteSpace(path) && System.IO.Path.IsPathFullyQualified(path);

    private static class Passwd
    {
        [DllImport("libc")] private static extern uint getuid();
        [DllImport("libc")] private static extern int getpwuid_r(uint uid, IntPtr pwd, IntPtr buffer, nuint size, out IntPtr result);

        // struct passwd: glibc and musl share one layout (pw_dir after name, password, uid, gid and gecos); the BSDs
        // and macOS put a change time and a class before gecos.
        private static readonly int DirOffset = OperatingSystem.IsLinux() ? 32 : 48;
        private const int EntrySize = 128;
        private const int ERANGE = 34;

        public static string? HomeOfCurrentUser()
        {
            uint uid = getuid();
            for (nuint size = 4096; size <= 1 << 20; size *= 4)
            {
                var entry = Marshal.AllocHGlobal(EntrySize);
                var buffer = Marshal.AllocHGlobal((nint)size);
                try
                {
                    int error = getpwuid_r(uid, entry, buffer, size, out var result);
                    // The entry's strings need a bigger buffer.
                    if (error == ERANGE) continue;
                    if (error != 0 || result == IntPtr.Zero) return null;
                    var dir = Marshal.ReadIntPtr(entry, DirOffset);
                    return dir == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(dir);
                }
                finally
                {
                    Marshal.FreeHGlobal(buffer);
                    Marshal.FreeHGlobal(entry);
                }
            }
            return null;
        }
    }
}
