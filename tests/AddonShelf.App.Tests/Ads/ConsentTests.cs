using AddonShelf.Engine;

namespace AddonShelf.App.Tests;

public class ConsentTests
{
    [Theory]
    [InlineData(null, null, true)]
    [InlineData("0", null, true)]
    [InlineData(null, "true", true)]
    [InlineData("0", "true", false)]
    [InlineData("banana", "", false)]
    public void Consent_is_asked_for_unless_both_keys_are_stored_whatever_their_values(string? npa, string? vanta, bool need)
    {
        var settings = new Dictionary<string, object>();
        if (npa != null) settings[AdsManager.IsAdmobNpaKey] = npa;
        if (vanta != null) settings[AdsManager.IsVantaAdsConsentKey] = vanta;
        using var app = AdsKit.Start(AdsKit.Ads(), settings);
        Assert.Equal(need, app.AdsManager.NeedShowConsent);
    }

    [Theory]
    [InlineData("0", "0")]
    [InlineData("1", "1")]
    [InlineData("yes", "1")]
    [InlineData(null, "1")]
    public void Every_AdMob_request_carries_npa_from_the_stored_choice(string? stored, string npa)
    {
        var settings = stored == null ? null : new Dictionary<string, object> { [AdsManager.IsAdmobNpaKey] = stored };
        using var app = AdsKit.Start(AdsKit.Ads(), settings);
        app.AdsManager.ShowBannerAd();
        app.Advance(1);
        // Native requests carry no extras at all; the description screens' panels make them.
        var requests = app.AdMob.Requests.Where(r => r.Format != "native").ToList();
        var formats = requests.Select(r => r.Format).Distinct().OrderBy(f => f).ToArray();
        Assert.Equal(new[] { "banner", "interstitial", "rewarded" }, formats);
        Assert.All(requests, r => Assert.Equal(npa, r.Request.Extras["npa"]));
    }

    [Theory]
    [InlineData("true", "true")]
    [InlineData("TRUE", "false")]
    [InlineData(null, "false")]
    public void At_start_the_stored_Vanta_consent_goes_to_the_network_as_gdpr_then_privacy(string? stored, string sent)
    {
        var settings = stored == null ? null : new Dictionary<string, object> { [AdsManager.IsVantaAdsConsentKey] = stored };
        using var app = AdsKit.Start(AdsKit.Ads(), settings);
        Assert.Equal(new[] { ("gdpr", sent), ("privacy", sent) },
            app.Vanta.MetaDataSent.Select(m => (m.Category, m.Values["consent"])).ToArray());
        Assert.Equal("5104729", app.Vanta.GameId);
        Assert.False(app.Vanta.TestMode);
    }

    [Fact]
    public void The_choices_are_saved_at_once_and_later_requests_carry_the_new_npa()
    {
        using var app = AdsKit.Start(AdsKit.Ads());
        app.Advance(1.5);
        app.AdsManager.IsPersonalizeAdmobAds = true;
        app.AdsManager.IsPersonalizeVantaAds = false;

        var file = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(app.Folders.ConfigPath, "settings.json"))).RootElement;
        Assert.Equal("0", file.GetProperty(AdsManager.IsAdmobNpaKey).GetString());
        Assert.Equal("false", file.GetProperty(AdsManager.IsVantaAdsConsentKey).GetString());
        Assert.False(app.AdsManager.NeedShowConsent);
        Assert.Equal(("privacy", "false"), (app.Vanta.MetaDataSent[^1].Category, app.Vanta.MetaDataSent[^1].Values["consent"]));

        int before = app.AdMob.Requests.Count;
        app.AdsManager.ShowBannerAd();
        app.Host.Frame();
        var banner = app.AdMob.Requests.Skip(before).Single();
        Assert.Equal("0", banner.Request.Extras["npa"]);
        Assert.Equal(AdsManager.ADMOB_BANNER_ID_TEST, banner.AdUnitId);
    }
}
