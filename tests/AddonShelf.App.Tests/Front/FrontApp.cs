using AddonShelf.Engine;
using AddonShelf.Platform;

namespace AddonShelf.App.Tests;

/// <summary>Ways into the real app for the front screens' tests.</summary>
internal static class FrontApp
{
    /// <summary>Both consent keys, as a run after the consent screen leaves them.</summary>
    public static Dictionary<string, object> Consented(IDictionary<string, object>? more = null)
    {
        var values = new Dictionary<string, object> { ["IsAdmobNpa"] = "0", ["IsVantaAdsConsent"] = "true" };
        if (more != null) foreach (var (k, v) in more) values[k] = v;
        return values;
    }

    /// <summary>Starts the app with both consent keys stored and lets the loading screen lead to the main menu: with no
    /// ad filling, the ads manager's first-run wait ends after about twice its popup delay.</summary>
    public static AppHarness AtMainMenu(IDictionary<string, object>? settings = null, TestAdsConfig? ads = null)
    {
        var app = new AppHarness(Consented(settings), ads: ads).Start();
        app.RunUntil(() => !app.Scene.Find("Canvas/LoadingScreen")!.ActiveSelf, 10);
        app.Host.Frame();
        Assert.Equal(new[] { "MainMenu" }, app.VisiblePages());
        return app;
    }

    /// <summary>Advances the clock in steps of 0.1 s until the condition holds; fails after <paramref name="seconds"/>.</summary>
    public static double RunUntil(this AppHarness app, Func<bool> condition, double seconds, double step = 0.1)
    {
        double start = app.Scene.Time.Now;
        while (!condition())
        {
            if (app.Scene.Time.Now - start > seconds + 1e-9) throw new TimeoutException($"not reached within {seconds} s");
            app.Host.Advance(step);
        }
        return app.Scene.Time.Now - start;
    }

    public static T Get<T>(this AppHarness app, string path) where T : class =>
        app.Scene.Find(path)?.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} at {path}");

    public static int Clicks(this AppHarness app) => app.Host.Audio.Played.Count(p => p == "click");

    /// <summary>A window point over link <paramref name="index"/> of a label, found by asking the label itself.</summary>
    public static (float X, float Y) PointOnLink(Label label, int index)
    {
        var r = label.SceneObject.GetComponent<UiRect>()!.WindowRect;
        for (float y = r.Y + 1; y < r.Bottom; y += 2)
            for (float x = r.X + 1; x < r.Right; x += 2)
                if (label.FindLinkIndexAt(x, y) == index) return (x, y);
        throw new InvalidOperationException($"link {index} of {label.SceneObject.Path} is not drawn");
    }

    /// <summary>Runs frames of 0.05 s until the UI has stopped moving.</summary>
    public static void Settle(this AppHarness app)
    {
        for (int i = 0; i < 200 && app.Host.Ui.IsAnimating; i++) app.Host.Advance(0.05);
        Assert.False(app.Host.Ui.IsAnimating);
    }
}
