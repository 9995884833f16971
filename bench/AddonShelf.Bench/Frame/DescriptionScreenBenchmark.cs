using AddonShelf.App;
using AddonShelf.Desktop;
using AddonShelf.Engine;
using AddonShelf.Platform;
using BenchmarkDotNet.Attributes;

namespace AddonShelf.Bench;

/// <summary>
/// One frame (input, update, layout, draw list) of the busiest screen, a description page with its native ad
/// panels filled, on the headless host with the real scene and the window's services (<see cref="DesktopServices"/>):
/// string tables, catalog, pictures and the test-ad simulators; the floor is the frame of
/// an empty canvas. Run: dotnet run -c Release --project bench/AddonShelf.Bench -- --filter '*DescriptionScreen*'
/// </summary>
[MemoryDiagnoser]
public class DescriptionScreenBenchmark
{
    private const string Ads = """{"admob":{"initDelay":0.05,"banner":{"loadDelay":0.05},"native":{"loadDelay":0.05}},"vanta":{"initDelay":0.05}}""";

    private HeadlessHost empty = null!, app = null!;
    private string root = "";
    private DesktopServices services = null!;

    [GlobalSetup]
    public void Setup()
    {
        empty = new HeadlessHost(450, 800);
        empty.CreateCanvas();
        empty.Start();

        root = Path.Combine(Path.GetTempPath(), "addonshelf-bench-frame-" + Guid.NewGuid().ToString("N"));
        app = new HeadlessHost(450, 800);
        var folders = new AppFolders(new Dictionary<string, string?>
        {
            ["ADDONSHELF_ASSETS_DIR"] = Path.Combine(RepoRoot(), "assets"),
            ["ADDONSHELF_DATA_DIR"] = Path.Combine(root, "data"),
            ["ADDONSHELF_CONFIG_DIR"] = Path.Combine(root, "config"),
            ["ADDONSHELF_STATE_DIR"] = Path.Combine(root, "state"),
            ["HOME"] = root,
        }, AppContext.BaseDirectory);
        services = DesktopServices.Load(app.Scene, folders, app.Log, new DesktopServiceOptions
        {
            GameFolder = Path.Combine(root, "game", "com.mojang"),
            TestAds = TestAdsConfig.Parse(Ads, "the benchmark", app.Log),
            PreferredLocales = new[] { "en" },
            StoreReview = new StoreReviewOptions(),
        });
        AppHost.Compose(app.Scene, services.App, services.Content);
        PageTour.ShowAfterStart(app.Scene, "AppDescriptionScreen0");
        app.Start();
        // Ten seconds of frames: start-up, the page tour and the ads filling (their SDK threads answer in real time).
        for (int i = 0; i < 600; i++)
        {
            app.Advance(1.0 / 60);
            Thread.Sleep(2);
        }
        if (UIPageController.ActiveNow?.SceneObject.Name != "AppDescriptionScreen0")
            throw new InvalidOperationException("the description page did not open: " + UIPageController.ActiveNow?.SceneObject.Name);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        services.Dispose();
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true)]
    public void EmptyCanvasFrame() => empty.Advance(1.0 / 60);

    [Benchmark]
    public void DescriptionScreenWithNativeAdsFrame() => app.Advance(1.0 / 60);

    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (Directory.Exists(Path.Combine(d.FullName, "assets")) && Directory.Exists(Path.Combine(d.FullName, "src"))) return d.FullName;
        throw new InvalidOperationException("the repository's assets folder was not found above " + AppContext.BaseDirectory);
    }
}
