/*
 * Checks how the settings of the simulated ads are read from a file in the config folder or from
 * an environment variable, and what happens when they are wrong. Each test has its own temporary
 * config folder and an in-memory log, so it can check both the resulting values and the exact
 * number of log lines. The environment is handed to Load as a dictionary, which keeps variables of
 * the machine running the tests out of the results.
 */
using AddonShelf.Engine;
using AddonShelf.Platform;

namespace AddonShelf.Platform.Tests;

public class TestAdsConfigTests : IDisposable
{
    /// <summary>
    /// The random part keeps tests and parallel runs out of each other's folders; Dispose deletes
    /// the folder with everything in it.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "addonshelf-testads-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLogSink sink = new();
    private readonly Log log;
    private readonly AppFolders folders;

    public TestAdsConfigTests()
    {
        log = new Log(sink);
        folders = new AppFolders(new Dictionary<string, string?> { ["ADDONSHELF_CONFIG_DIR"] = root, ["HOME"] = root }, root);
        Directory.CreateDirectory(root);
    }

    public void Dispose() => Directory.Delete(root, true);

    private static readonly IReadOnlyDictionary<string, string?> NoEnv = new Dictionary<string, string?>();

    [Fact]
    public void Without_a_file_or_variable_every_format_fills_after_a_short_delay()
    {
        var c = TestAdsConfig.Load(folders, log, NoEnv);
        foreach (var f in new[] { c.AdMob.Banner, c.AdMob.Interstitial, c.AdMob.Rewarded, c.AdMob.Native, c.Vanta.Banner, c.Vanta.Interstitial, c.Vanta.Rewarded })
        {
            Assert.True(f.Fill);
            Assert.InRange(f.LoadDelay, 0.1, 2);
            Assert.False(f.LoadFailure);
            Assert.False(f.ShowFailure);
        }
        // Having no configuration is a normal state, so nothing may be logged for it.
        Assert.Empty(sink.Lines);
    }

    [Fact]
    public void The_file_in_the_config_folder_sets_formats_and_leaves_the_rest_at_their_defaults()
    {
        File.WriteAllText(Path.Combine(root, TestAdsConfig.FileName), """
            { "admob": { "interstitial": { "fill": false }, "rewarded": { "loadDelay": 2.5, "videoSeconds": 8 } },
              "vanta": { "rewarded": { "showFailure": true }, "initFailure": true } }
            """);
        var c = TestAdsConfig.Load(folders, log, NoEnv);
        Assert.False(c.AdMob.Interstitial.Fill);
        Assert.Equal(2.5, c.AdMob.Rewarded.LoadDelay);
        Assert.Equal(8, c.AdMob.Rewarded.VideoSeconds);
        Assert.True(c.Vanta.Rewarded.ShowFailure);
        Assert.True(c.Vanta.InitFailure);
        // Banner is not mentioned in the file, so it keeps its default.
        Assert.True(c.AdMob.Banner.Fill);
        Assert.Empty(sink.Lines);
    }

    /// <summary>
    /// The variable replaces the file as a whole and is not merged with it: the file turns Fill
    /// off, yet Fill is true in the result because the variable does not mention it.
    /// </summary>
    [Fact]
    public void The_environment_variable_wins_over_the_file()
    {
        File.WriteAllText(Path.Combine(root, TestAdsConfig.FileName), """{ "admob": { "banner": { "fill": false } } }""");
        var env = new Dictionary<string, string?> { [TestAdsConfig.EnvironmentVariable] = """{ "admob": { "banner": { "loadFailure": true } } }""" };
        var c = TestAdsConfig.Load(folders, log, env);
        Assert.True(c.AdMob.Banner.Fill);
        Assert.True(c.AdMob.Banner.LoadFailure);
    }

    /// <summary>
    /// The rows are broken syntax, an unknown setting name, a value of the wrong type and a bare
    /// null. Each gives one log line in total, and the misspelt name is reported rather than
    /// ignored.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("""{ "admob": { "banner": { "fil": false } } }""")]
    [InlineData("""{ "admob": { "banner": { "fill": "no" } } }""")]
    [InlineData("null")]
    public void A_broken_configuration_is_one_warning_naming_it_and_the_defaults(string text)
    {
        var path = Path.Combine(root, TestAdsConfig.FileName);
        File.WriteAllText(path, text);
        var c = TestAdsConfig.Load(folders, log, NoEnv);
        var warning = Assert.Single(sink.Lines);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(path, warning.Text);
        Assert.True(c.AdMob.Banner.Fill);
        // Comparing with a new TestAdFormat instead of a number lets the default change without
        // touching this test.
        Assert.Equal(new TestAdFormat().LoadDelay, c.AdMob.Banner.LoadDelay);
        Assert.Equal(text, File.ReadAllText(path)); // the user's file is left as it was
    }

    /// <summary>
    /// A value out of range is replaced on its own: loadDelay returns to its default, while fill
    /// beside it keeps the false that was given. The warning names the full path of the setting.
    /// </summary>
    [Fact]
    public void A_negative_delay_falls_back_to_the_default_with_a_warning_naming_the_setting()
    {
        var env = new Dictionary<string, string?> { [TestAdsConfig.EnvironmentVariable] = """{ "vanta": { "interstitial": { "loadDelay": -1, "fill": false } } }""" };
        var c = TestAdsConfig.Load(folders, log, env);
        Assert.Equal(new TestAdFormat().LoadDelay, c.Vanta.Interstitial.LoadDelay);
        Assert.False(c.Vanta.Interstitial.Fill);
        Assert.Contains("vanta.interstitial.loadDelay", Assert.Single(sink.Lines).Text);
    }
}
