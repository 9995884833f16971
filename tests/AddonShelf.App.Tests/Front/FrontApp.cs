using AddonShelf.Engine;

namespace AddonShelf.App.Tests.Front;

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

    /// <summary>Starts the app and lets the loading screen lead to the main menu.</summary>
    public static AppHarness AtMainMenu(IDictionary<string, object>? settings = null)
    {
        var app = new AppHarness(Consented(settings)).Start();
        app.Windows.ShowStartMenu();
        app.Page("LoadingScreen").Hide();
        app.Host.Frame();
        Assert.Equal(new[] { "MainMenu" }, app.VisiblePages());
        return app;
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
