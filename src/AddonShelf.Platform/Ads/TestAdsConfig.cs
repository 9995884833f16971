using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using AddonShelf.Engine;

namespace AddonShelf.Platform;

/// <summary>How one ad format of a simulated network behaves. Values may be changed while the app runs.</summary>
public sealed class TestAdFormat
{
    /// <summary>False: every load ends in "no fill".</summary>
    public bool Fill { get; set; } = true;
    /// <summary>Seconds from a load request to its result, on the scene's clock.</summary>
    public double LoadDelay { get; set; } = 1.0;
    /// <summary>True: every load fails with a network error (checked before fill).</summary>
    public bool LoadFailure { get; set; }
    /// <summary>True: a loaded ad fails when shown.</summary>
    public bool ShowFailure { get; set; }
    /// <summary>For videos: how long the video plays before its reward or its end.</summary>
    public double VideoSeconds { get; set; } = 5.0;

    public TestAdFormat Copy() => (TestAdFormat)MemberwiseClone();
}

public sealed class TestAdMobConfig
{
    public double InitDelay { get; set; } = 0.2;
    public TestAdFormat Banner { get; set; } = new();
    public TestAdFormat Interstitial { get; set; } = new();
    public TestAdFormat Rewarded { get; set; } = new();
    public TestAdFormat Native { get; set; } = new();

    internal IEnumerable<(string Name, TestAdFormat Format)> Formats() =>
        [("banner", Banner), ("interstitial", Interstitial), ("rewarded", Rewarded), ("native", Native)];
}

public sealed class TestVantaConfig
{
    public double InitDelay { get; set; } = 0.2;
    public bool InitFailure { get; set; }
    public TestAdFormat Banner { get; set; } = new();
    public TestAdFormat Interstitial { get; set; } = new();
    public TestAdFormat Rewarded { get; set; } = new();

    internal IEnumerable<(string Name, TestAdFormat Format)> Formats() =>
        [("banner", Banner), ("interstitial", Interstitial), ("rewarded", Rewarded)];
}

/// <summary>
/// The test-ad configuration of both simulated networks, per format: fill or no fill, load delay, load failure,
/// show failure. Read from the environment variable <see cref="EnvironmentVariable"/> (JSON text) or else from
/// <see cref="FileName"/> in the config folder; without either, every format fills after a short delay.
/// </summary>
public sealed class TestAdsConfig
{
    public const string EnvironmentVariable = "ADDONSHELF_TEST_ADS";
    public const string FileName = "test-ads.json";

    /// <summary>The settings of two networks fit in a few hundred bytes; a file over this is not read.</summary>
    public const long MaxFileBytes = 64 * 1024;

    [JsonPropertyName("admob")] public TestAdMobConfig AdMob { get; set; } = new();
    [JsonPropertyName("vanta")] public TestVantaConfig Vanta { get; set; } = new();

    /// <summary>No format of either network ever fills: every request ends without an ad.</summary>
    public static TestAdsConfig NoFill()
    {
        var c = new TestAdsConfig();
        foreach (var (_, f) in c.AdMob.Formats()) f.Fill = false;
        foreach (var (_, f) in c.Vanta.Formats()) f.Fill = false;
        return c;
    }

    /// <summary>Reads the configuration; a broken one is reported with a warning and the defaults are used.</summary>
    public static TestAdsConfig Load(IAppFolders folders, ILog log, IReadOnlyDictionary<string, string?>? environment = null)
    {
        environment ??= AppFolders.ProcessEnvironment();
        if (environment.TryGetValue(EnvironmentVariable, out var text) && !string.IsNullOrWhiteSpace(text))
            return Parse(text, $"the environment variable {EnvironmentVariable}", log);
        var path = Path.Combine(folders.ConfigPath, FileName);
        if (!File.Exists(path)) return new TestAdsConfig();
        try
        {
            return Parse(BoundedFile.ReadAllText(path, MaxFileBytes), path, log);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Test ads: {path} could not be read ({e.Message}); every format fills after {new TestAdFormat().LoadDelay.ToString(CultureInfo.InvariantCulture)} s");
            return new TestAdsConfig();
        }
    }

    public static TestAdsConfig Parse(string json, string source, ILog log)
    {
        TestAdsConfig? config;
        try
        {
            config = JsonSerializer.Deserialize(json, TestAdsJson.Default.TestAdsConfig);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            log.Warning($"Test ads: {source} is not a valid configuration ({LogText.Shorten(e.Message, 400)}); using the defaults");
            return new TestAdsConfig();
        }
        if (config == null)
        {
            log.Warning($"Test ads: {source} is empty; using the defaults");
            return new TestAdsConfig();
        }
        config.AdMob ??= new TestAdMobConfig();
        config.Vanta ??= new TestVantaConfig();
        config.Repair(source, log);
        return config;
    }

    /// <summary>Negative or missing values would stall the simulators: they fall back to the defaults, with a warning.</summary>
    private void Repair(string source, ILog log)
    {
        var defaults = new TestAdFormat();
        if (AdMob.InitDelay < 0 || double.IsNaN(AdMob.InitDelay)) { log.Warning($"Test ads: {source}: admob.initDelay must not be negative; using 0.2"); AdMob.InitDelay = 0.2; }
        if (Vanta.InitDelay < 0 || double.IsNaN(Vanta.InitDelay)) { log.Warning($"Test ads: {source}: vanta.initDelay must not be negative; using 0.2"); Vanta.InitDelay = 0.2; }
        AdMob.Banner ??= new(); AdMob.Interstitial ??= new(); AdMob.Rewarded ??= new(); AdMob.Native ??= new();
        Vanta.Banner ??= new(); Vanta.Interstitial ??= new(); Vanta.Rewarded ??= new();
        foreach (var (network, formats) in new[] { ("admob", AdMob.Formats()), ("vanta", Vanta.Formats()) })
            foreach (var (name, f) in formats)
            {
                if (f.LoadDelay < 0 || double.IsNaN(f.LoadDelay) || double.IsInfinity(f.LoadDelay))
                {
                    log.Warning($"Test ads: {source}: {network}.{name}.loadDelay must be a non-negative number; using {defaults.LoadDelay}");
                    f.LoadDelay = defaults.LoadDelay;
                }
                if (f.VideoSeconds <= 0 || double.IsNaN(f.VideoSeconds) || double.IsInfinity(f.VideoSeconds))
                {
                    log.Warning($"Test ads: {source}: {network}.{name}.videoSeconds must be a positive number; using {defaults.VideoSeconds}");
                    f.VideoSeconds = defaults.VideoSeconds;
                }
            }
    }
}

/// <summary>The configuration's JSON contract, made at build time: reading it at start-up takes no reflection.</summary>
[JsonSourceGenerationOptions(
    PropertyNameCaseInsensitive = true,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(TestAdsConfig))]
internal sealed partial class TestAdsJson : JsonSerializerContext;
