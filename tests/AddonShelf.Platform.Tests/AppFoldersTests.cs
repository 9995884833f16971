namespace AddonShelf.Platform.Tests;

public sealed class AppFoldersTests
{
    private const string Home = "/home/ann";
    private const string Exe = "/opt/addonshelf/bin";

    private static AppFolders Linux(string environment)
    {
        var env = new Dictionary<string, string?> { ["HOME"] = Home };
        foreach (var pair in environment.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var p = pair.Split('=', 2);
            env[p[0]] = p[1];
        }
        return new AppFolders(env, Exe, HostOs.Linux);
    }

    [Theory]
    [InlineData("", "/home/ann/.local/share/addonshelf", "/home/ann/.config/addonshelf", "/home/ann/.local/state/addonshelf")]
    [InlineData("XDG_DATA_HOME=/xdg/data;XDG_CONFIG_HOME=/xdg/config;XDG_STATE_HOME=/xdg/state",
        "/xdg/data/addonshelf", "/xdg/config/addonshelf", "/xdg/state/addonshelf")]
    [InlineData("XDG_DATA_HOME=relative/data;XDG_CONFIG_HOME=;XDG_STATE_HOME= ",
        "/home/ann/.local/share/addonshelf", "/home/ann/.config/addonshelf", "/home/ann/.local/state/addonshelf")]
    [InlineData("XDG_DATA_HOME=/xdg/data;ADDONSHELF_DATA_DIR=/mine/data;ADDONSHELF_CONFIG_DIR=/mine/config/;ADDONSHELF_STATE_DIR=/mine/state",
        "/mine/data", "/mine/config", "/mine/state")]
    public void Linux_follows_xdg_and_the_overrides_win(string environment, string data, string config, string state)
    {
        var folders = Linux(environment);

        Assert.Equal(data, folders.DataPath);
        Assert.Equal(config, folders.ConfigPath);
        Assert.Equal(state, folders.StatePath);
    }

    [Theory]
    [InlineData("", "/opt/addonshelf/bin/assets")]
    [InlineData("ADDONSHELF_ASSETS_DIR=/srv/assets", "/srv/assets")]
    public void Assets_are_beside_the_executable_unless_overridden(string environment, string assets)
    {
        Assert.Equal(assets, Linux(environment).AssetsPath);
    }

    [Fact]
    public void A_relative_override_is_taken_from_the_current_folder()
    {
        var folders = Linux("ADDONSHELF_DATA_DIR=some/data");
        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "some", "data"), folders.DataPath);
    }

    [Fact]
    public void Windows_uses_the_local_and_roaming_application_data_folders()
    {
        var env = new Dictionary<string, string?>
        {
            ["USERPROFILE"] = "/users/ann",
            ["LOCALAPPDATA"] = "/users/ann/local",
            ["APPDATA"] = "/users/ann/roaming",
        };
        var folders = new AppFolders(env, Exe, HostOs.Windows);

        Assert.Equal(Path.Combine("/users/ann/local", "addonshelf"), folders.DataPath);
        Assert.Equal(Path.Combine("/users/ann/roaming", "addonshelf"), folders.ConfigPath);
        Assert.Equal(Path.Combine("/users/ann/local", "addonshelf", "logs"), folders.StatePath);
    }

    [Fact]
    public void MacOS_uses_application_support_and_logs()
    {
        var folders = new AppFolders(new Dictionary<string, string?> { ["HOME"] = "/Users/ann", ["ADDONSHELF_STATE_DIR"] = "/tmp/s" }, Exe, HostOs.MacOS);

        Assert.Equal("/Users/ann/Library/Application Support/addonshelf", folders.DataPath);
        Assert.Equal("/Users/ann/Library/Application Support/addonshelf", folders.ConfigPath);
        Assert.Equal("/tmp/s", folders.StatePath);
    }

    [Fact]
    public void The_process_folders_have_assets_beside_this_assembly_unless_overridden()
    {
        var folders = new AppFolders();

        var expected = Environment.GetEnvironmentVariable(AppFolders.AssetsOverride) is { Length: > 0 } dir
            ? dir
            : Path.Combine(AppContext.BaseDirectory, "assets");
        Assert.Equal(Path.TrimEndingDirectorySeparator(Path.GetFullPath(expected)), folders.AssetsPath);
        Assert.All(new[] { folders.DataPath, folders.ConfigPath, folders.StatePath }, p => Assert.True(Path.IsPathFullyQualified(p)));
    }
}
