namespace AddonShelf.Platform;

/// <summary>Where the game keeps its data folder ("com.mojang") on this machine.</summary>
public static class GameFolder
{
    public const string ENV_VAR = "ADDONSHELF_GAME_DIR";

    /// <summary>
    /// ADDONSHELF_GAME_DIR when set. Otherwise: on Linux the folder of the community launcher
    /// (mcpelauncher), $XDG_DATA_HOME/mcpelauncher/games/com.mojang; on macOS the same launcher's
    /// ~/Library/Application Support/mcpelauncher/games/com.mojang; on Windows the shared data folder of the
    /// current game builds, %APPDATA%\Minecraft Bedrock\Users\Shared\games\com.mojang, or, where only the
    /// older store build is found, its LocalState\games\com.mojang.
    /// </summary>
    public static string Resolve(Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        var configured = env(ENV_VAR);
        if (!string.IsNullOrWhiteSpace(configured)) return Path.GetFullPath(configured);

        var home = UserHome.Of(env);
        if (OperatingSystem.IsWindows())
        {
            var roaming = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
            var current = Path.Combine(roaming, "Minecraft Bedrock", "Users", "Shared", "games", "com.mojang");
            var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            var store = Path.Combine(local, "Packages", "Microsoft.MinecraftUWP_8wekyb3d8bbwe", "LocalState", "games", "com.mojang");
            return !Directory.Exists(current) && Directory.Exists(store) ? store : current;
        }
        if (OperatingSystem.IsMacOS())
            return Path.Combine(home, "Library", "Application Support", "mcpelauncher", "games", "com.mojang");
        var dataHome = env("XDG_DATA_HOME");
        if (string.IsNullOrWhiteSpace(dataHome)) dataHome = Path.Combine(home, ".local", "share");
        return Path.Combine(dataHome, "mcpelauncher", "games", "com.mojang");
    }
}
