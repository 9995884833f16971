using AddonShelf.Engine;
using AddonShelf.Platform;

namespace AddonShelf.App.Tests;

/// <summary>The real scene with configured test ads. The loading screen is switched off, so only the test asks for ads.</summary>
internal static class AdsKit
{
    /// <summary>Both networks initialise at once; every format fills after its load delay unless told otherwise.</summary>
    public static TestAdsConfig Ads(Action<TestAdsConfig>? tweak = null)
    {
        var c = new TestAdsConfig();
        c.AdMob.InitDelay = 0;
        c.Vanta.InitDelay = 0;
        tweak?.Invoke(c);
        return c;
    }

    public static void NoAdMob(TestAdsConfig c)
    {
        c.AdMob.Banner.Fill = c.AdMob.Interstitial.Fill = c.AdMob.Rewarded.Fill = c.AdMob.Native.Fill = false;
    }

    public static void NoVanta(TestAdsConfig c)
    {
        c.Vanta.Banner.Fill = c.Vanta.Interstitial.Fill = c.Vanta.Rewarded.Fill = false;
    }

    public static AppHarness Start(TestAdsConfig ads, IDictionary<string, object>? settings = null,
        Action<AppSceneObjects>? author = null, int width = 450, int height = 800)
    {
        var app = new AppHarness(settings, width: width, height: height, ads: ads);
        app.Start(o =>
        {
            o.Canvas.Find("LoadingScreen")!.SetActive(false);
            author?.Invoke(o);
        });
        return app;
    }

    /// <summary>Frames of exactly 0.1 s until the condition holds; fails after <paramref name="limit"/> seconds.</summary>
    public static void AdvanceUntil(this AppHarness app, Func<bool> condition, double limit = 30)
    {
        for (double t = 0; !condition(); t += 0.1)
        {
            if (t > limit) throw new TimeoutException($"not reached within {limit} s");
            app.Host.Advance(0.1);
        }
    }

    public static List<string> AdLines(this AppHarness app) =>
        app.Lines(LogLevel.Plain).Where(l => l == "CLIA" || l.StartsWith("IAS -> ") || l.StartsWith("CTD: ")).ToList();
}
