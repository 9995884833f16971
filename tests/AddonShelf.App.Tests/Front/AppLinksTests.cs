/*
 * Checks how AppLinks reads its optional JSON file of addresses and when the defaults stand in.
 * Load writes the given text into a folder of its own and gives AppLinks a log in memory, so a
 * test can compare both the links and the warnings. xUnit creates a new instance for each case, so
 * folder and sink start fresh, and Dispose removes the folder.
 */
using AddonShelf.Engine;
using AddonShelf.Platform;

namespace AddonShelf.App.Tests;

public sealed class AppLinksTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "addonshelf-links-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLogSink sink = new();

    /// <summary>
    /// Null leaves the folder without a file, which is a different case from a file with no
    /// content.
    /// </summary>
    private AppLinks Load(string? json)
    {
        Directory.CreateDirectory(folder);
        if (json != null) File.WriteAllText(Path.Combine(folder, AppLinks.FileName), json);
        return AppLinks.Load(folder, new Log(sink));
    }

    [Fact]
    public void Without_a_file_the_shipped_https_addresses_are_used()
    {
        Assert.Equal(AppLinks.Defaults, Load(null));
        // A missing file is a normal state and must not be reported.
        Assert.Empty(sink.Lines);
        Assert.StartsWith("https://support.google.com/admob/", AppLinks.Defaults.AdmobPolicy);
        Assert.NotNull(OsBrowser.AsWebAddress(AppLinks.Defaults.VantaPrivacyPolicy));
    }

    [Fact]
    public void A_file_overrides_each_address_it_names()
    {
        var links = Load("""{"vantaPrivacyPolicy": "https://vanta.example/legal/privacy"}""");
        // The address not named in the file keeps its default. The expected object is built anew,
        // so the comparison is by value.
        Assert.Equal(new AppLinks(AppLinks.Defaults.AdmobPolicy, "https://vanta.example/legal/privacy"), links);
        Assert.Empty(sink.Lines);
    }

    [Theory]
    [InlineData("""{"admobPolicy": "file:///etc/passwd"}""", "\"admobPolicy\"")]
    [InlineData("""{"admobPolicy": 42}""", "\"admobPolicy\"")]
    [InlineData("""{"admobPolicy": "javascript:alert(1)"}""", "\"admobPolicy\"")]
    public void A_value_that_is_not_a_web_address_is_reported_and_the_default_stands(string json, string named)
    {
        var links = Load(json);
        Assert.Equal(AppLinks.Defaults, links);
        // The warning must name both the rejected key and the default that stays in force.
        Assert.Single(sink.Texts(LogLevel.Warning), l => l.Contains(named) && l.Contains(AppLinks.Defaults.AdmobPolicy));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[\"https://a.example\"]")]
    [InlineData("")]
    public void A_file_that_cannot_be_read_gives_the_defaults_with_a_warning(string json)
    {
        Assert.Equal(AppLinks.Defaults, Load(json));
        Assert.Single(sink.Texts(LogLevel.Warning), l => l.Contains(AppLinks.FileName));
    }

    public void Dispose()
    {
        // A folder that cannot be removed, or was never made, must not fail a test that has
        // passed.
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}
