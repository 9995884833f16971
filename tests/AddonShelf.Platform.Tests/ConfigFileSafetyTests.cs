using System.Runtime.Versioning;
using AddonShelf.Engine;

namespace AddonShelf.Platform.Tests;

/// <summary>test-ads.json and links.json that are pipes, devices, huge or hold huge values; the log file's link,
/// permissions and long lines; the bounded reader itself.</summary>
public sealed class ConfigFileSafetyTests : IDisposable
{
    private readonly TempFolder temp = new();
    private readonly MemoryLogSink sink = new();
    private readonly Log log;

    public ConfigFileSafetyTests() => log = new Log(sink);

    public void Dispose() => temp.Dispose();

    private AppFolders Folders => new(new Dictionary<string, string?> { ["ADDONSHELF_CONFIG_DIR"] = temp.Path, ["HOME"] = temp.Path }, temp.Path);

    private static readonly IReadOnlyDictionary<string, string?> NoEnv = new Dictionary<string, string?>();

    [SkippableTheory, SupportedOSPlatform("linux")]
    [InlineData(TestAdsConfig.FileName, NonRegularFiles.Fifo)]
    [InlineData(TestAdsConfig.FileName, NonRegularFiles.DevZero)]
    [InlineData(AppLinks.FileName, NonRegularFiles.Fifo)]
    [InlineData(AppLinks.FileName, NonRegularFiles.DevZero)]
    public async Task A_pipe_or_a_device_is_not_read_and_the_defaults_are_used(string file, string kind)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "FIFOs and /dev/zero are Linux files here");
        NonRegularFiles.Plant(temp.File(file), kind);

        if (file == AppLinks.FileName)
            Assert.Equal(AppLinks.Defaults, await NonRegularFiles.Bounded(() => AppLinks.Load(temp.Path, log)));
        else
            Assert.True((await NonRegularFiles.Bounded(() => TestAdsConfig.Load(Folders, log, NoEnv))).AdMob.Banner.Fill);

        var warning = Assert.Single(sink.Texts(LogLevel.Warning));
        Assert.Contains(temp.File(file), warning);
        Assert.Contains("not a regular file", warning);
    }

    [Theory]
    [InlineData(TestAdsConfig.FileName)]
    [InlineData(AppLinks.FileName)]
    public void A_file_over_its_limit_is_not_read_and_the_defaults_are_used(string file)
    {
        var limit = file == AppLinks.FileName ? AppLinks.MaxFileBytes : TestAdsConfig.MaxFileBytes;
        File.WriteAllText(temp.File(file), "{\"admobPolicy\": \"https://example.org/" + new string('p', (int)limit) + "\"}");

        if (file == AppLinks.FileName) Assert.Equal(AppLinks.Defaults, AppLinks.Load(temp.Path, log));
        else Assert.Equal(0.2, TestAdsConfig.Load(Folders, log, NoEnv).AdMob.InitDelay);

        var warning = Assert.Single(sink.Texts(LogLevel.Warning));
        Assert.Contains($"more than the limit of {limit}", warning);
        Assert.True(warning.Length < 1000);
    }

    [Fact]
    public void A_long_link_value_is_quoted_short_in_the_warning()
    {
        File.WriteAllText(temp.File(AppLinks.FileName), "{\"vantaPrivacyPolicy\": \"" + new string('v', 50_000) + "\"}");

        Assert.Equal(AppLinks.Defaults.VantaPrivacyPolicy, AppLinks.Load(temp.Path, log).VantaPrivacyPolicy);

        var warning = Assert.Single(sink.Texts(LogLevel.Warning));
        Assert.Contains("(50002 characters)", warning);
        Assert.True(warning.Length < 1000, $"a warning of {warning.Length} characters");
    }

    public static TheoryData<string> OddAdSettings => new()
    {
        """{"admob": {"banner": {"fill": "yes"}}}""",
        """{"admob": 5}""",
        """{"admob": {"initDelay": 1e999}}""",
        """{"vanta": {"rewarded": {"videoSeconds": null}}}""",
        new string('[', 10_000),
        """{"admob": {"banner": {"fill": true, "fill": false}}}""",
        "\"just a string\"",
    };

    [Theory]
    [MemberData(nameof(OddAdSettings))]
    public void Any_odd_test_ad_setting_is_a_warning_and_never_an_exception(string json)
    {
        var config = TestAdsConfig.Parse(json, "the test", log);
        Assert.NotNull(config.AdMob.Banner);
        Assert.NotNull(config.Vanta.Rewarded);
        Assert.True(config.Vanta.Rewarded.VideoSeconds > 0);
        Assert.All(sink.Texts(LogLevel.Warning), w => Assert.True(w.Length < 1000));
    }

    private string LogPath => Path.Combine(temp.Path, "state", PlatformLog.FileName);

    [Fact]
    public void A_link_planted_as_the_log_file_is_not_followed_and_logging_goes_to_stderr()
    {
        var victim = temp.File("victim.txt");
        File.WriteAllText(victim, "mine");
        Directory.CreateDirectory(Path.GetDirectoryName(LogPath)!);
        File.CreateSymbolicLink(LogPath, victim);
        var stderr = new StringWriter();

        using (var platform = new PlatformLog(LogPath, stderr))
        {
            platform.Log.Info("a line");
            Assert.False(platform.IsFileOpen);
        }

        Assert.Equal("mine", File.ReadAllText(victim));
        Assert.NotNull(new FileInfo(LogPath).LinkTarget);
        var said = stderr.ToString();
        Assert.Contains($"Error: Could not open the log file {LogPath}: it is a link", said);
        Assert.Contains("a line", said);
    }

    [SkippableFact, SupportedOSPlatform("linux")]
    public void The_log_and_its_folder_are_private_also_a_log_an_earlier_version_left_readable()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "Unix permissions");
        using (var platform = new PlatformLog(LogPath, new StringWriter()))
            platform.Log.Info("first");
        Assert.Equal(PrivateFiles.FileMode, File.GetUnixFileMode(LogPath));
        Assert.Equal(PrivateFiles.FolderMode, File.GetUnixFileMode(Path.GetDirectoryName(LogPath)!));

        File.SetUnixFileMode(LogPath, PrivateFiles.FileMode | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        using (var platform = new PlatformLog(LogPath, new StringWriter()))
            platform.Log.Info("second");
        Assert.Equal(PrivateFiles.FileMode, File.GetUnixFileMode(LogPath));
    }

    [Fact]
    public void A_huge_value_in_a_log_line_is_cut_in_the_file_and_on_stderr()
    {
        var stderr = new StringWriter();
        using (var platform = new PlatformLog(LogPath, stderr))
            platform.Log.Warning("Link value: " + new string('x', 5_000_000));

        var line = Assert.Single(File.ReadAllLines(LogPath));
        Assert.InRange(line.Length, Log.MaxLineLength, Log.MaxLineLength + 100);
        Assert.EndsWith("(5000012 characters)", line);
        Assert.True(stderr.ToString().Length < Log.MaxLineLength + 100);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(4095)]
    [InlineData(4096)]
    [InlineData(100_000)]
    public void The_bounded_reader_reads_a_file_up_to_its_limit_whole(int length)
    {
        var data = new byte[length];
        new Random(length).NextBytes(data);
        File.WriteAllBytes(temp.File("f.bin"), data);
        Assert.Equal(data, BoundedFile.ReadAllBytes(temp.File("f.bin"), 100_000));
        if (length > 0)
        {
            var e = Assert.Throws<FileRefusedException>(() => BoundedFile.ReadAllBytes(temp.File("f.bin"), length - 1));
            Assert.Contains($"more than the limit of {length - 1}", e.Reason);
        }
    }

    [SkippableFact, SupportedOSPlatform("linux")]
    public void The_bounded_reader_reads_on_past_a_length_that_is_too_small_and_still_keeps_its_limit()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "/proc's files");
        // A regular file that says it is empty but is not: read as far as it goes.
        var status = System.Text.Encoding.ASCII.GetString(BoundedFile.ReadAllBytes("/proc/self/status", 1_000_000));
        Assert.StartsWith("Name:", status);
        Assert.Contains("\nPid:", status);
        Assert.EndsWith("\n", status);
        var e = Assert.Throws<FileRefusedException>(() => BoundedFile.ReadAllBytes("/proc/self/status", 10));
        Assert.Contains("more than the limit of 10", e.Reason);
    }

    [Fact]
    public void The_bounded_reader_reports_a_missing_file_or_a_folder_as_the_framework_does()
    {
        Assert.Throws<FileNotFoundException>(() => BoundedFile.ReadAllBytes(temp.File("none"), 10));
        Assert.Throws<DirectoryNotFoundException>(() => BoundedFile.ReadAllBytes(temp.File("none/x"), 10));
        var e = Assert.ThrowsAny<IOException>(() => BoundedFile.ReadAllBytes(temp.Path, 10));
        Assert.IsNotType<FileNotFoundException>(e);
    }
}
