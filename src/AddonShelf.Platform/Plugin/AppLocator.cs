namespace AddonShelf.Platform;

/// <summary>What the desktop has for a phone package name: an executable on PATH, or a desktop entry.</summary>
public sealed record AppLocation(string? Executable, string? DesktopEntry, string Checked)
{
    public bool Found => Executable != null || DesktopEntry != null;
}

/// <summary>
/// Finds the desktop counterpart of a phone app. A package name maps to the executables it may be called by
/// (the name itself, its last segment, and the launchers known for the game) and to "&lt;package&gt;.desktop" in the
/// XDG application folders.
/// </summary>
public sealed class AppLocator
{
    public const string GAME_PACKAGE = "com.mojang.minecraftpe";

    private static readonly Dictionary<string, string[]> KnownLaunchers = new(StringComparer.OrdinalIgnoreCase)
    {
        [GAME_PACKAGE] = new[] { "mcpelauncher-ui-qt", "mcpelauncher-client" },
    };

    private readonly Func<string, string?> env;

    public AppLocator(Func<string, string?>? env = null) => this.env = env ?? Environment.GetEnvironmentVariable;

    public AppLocation Locate(string packageName)
    {
        var names = CandidateNames(packageName);
        var pathDirs = PathDirs();
        foreach (var n in names)
            if (FindOnPath(n, pathDirs) is string exe)
                return new AppLocation(exe, null, $"looked for {string.Join(", ", names)} on PATH");

        var appDirs = ApplicationDirs();
        if (AddonNames.IsPlainFileName(packageName + ".desktop"))
            foreach (var d in appDirs)
            {
                var entry = Path.Combine(d, packageName + ".desktop");
                if (File.Exists(entry))
                    return new AppLocation(null, entry, $"looked for {string.Join(", ", names)} on PATH and {packageName}.desktop");
            }
        return new AppLocation(null, null,
            $"looked for {string.Join(", ", names)} on PATH and for {packageName}.desktop in {string.Join(", ", appDirs)}");
    }

    /// <summary>The program called <paramref name="name"/> in the absolute folders of PATH, or null.</summary>
    public string? FindExecutable(string name) => FindOnPath(name, PathDirs());

    // Only absolute entries: an empty or relative one ("", ".", "bin") names the working folder, where anyone who
    // can leave a file there would choose what runs.
    private string[] PathDirs() => (env("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
        .Where(Path.IsPathFullyQualified).ToArray();

    private static List<string> CandidateNames(string packageName)
    {
        var names = new List<string>();
        void Add(string n) { if (AddonNames.IsPlainFileName(n) && !names.Contains(n)) names.Add(n); }
        Add(packageName);
        var last = packageName.Split('.', StringSplitOptions.RemoveEmptyEntries).LastOrDefault();
        if (last != null) Add(last.ToLowerInvariant());
        if (KnownLaunchers.TryGetValue(packageName, out var known)) foreach (var k in known) Add(k);
        return names;
    }

    private static string? FindOnPath(string name, string[] dirs)
    {
        if (!AddonNames.IsPlainFileName(name)) return null;
        foreach (var d in dirs)
        {
            var candidates = OperatingSystem.IsWindows() ? new[] { name + ".exe", name + ".cmd", name + ".bat" } : new[] { name };
            foreach (var c in candidates)
            {
                var p = Path.Combine(d, c);
                if (!File.Exists(p)) continue;
                if (OperatingSystem.IsWindows()) return p;
                if ((File.GetUnixFileMode(p) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0) return p;
            }
        }
        return null;
    }

    private List<string> ApplicationDirs()
    {
        var home = UserHome.Of(env);
        var dataHome = env("XDG_DATA_HOME");
        if (string.IsNullOrWhiteSpace(dataHome)) dataHome = Path.Combine(home, ".local", "share");
        var dataDirs = env("XDG_DATA_DIRS");
        if (string.IsNullOrWhiteSpace(dataDirs)) dataDirs = "/usr/local/share:/usr/share";
        return new[] { dataHome }.Concat(dataDirs.Split(':', StringSplitOptions.RemoveEmptyEntries))
            .Select(d => Path.Combine(d, "applications")).Distinct().ToList();
    }
}
