using AddonShelf.Engine;
using AddonShelf.Platform;

namespace AddonShelf.App.Tests;

public sealed class MemorySettings : ISettingsStore
{
    public readonly Dictionary<string, object> Values = new();
    public int Saves;
    public bool HasKey(string key) => Values.ContainsKey(key);
    public string GetString(string key, string defaultValue = "") => Values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public int GetInt(string key, int defaultValue = 0) => Values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public void SetString(string key, string value) => Values[key] = value;
    public void SetInt(string key, int value) => Values[key] = value;
    public void DeleteKey(string key) => Values.Remove(key);
    public void Save() => Saves++;
}

/// <summary>assets/, data/, config/ and state/ under a fresh temp folder, plus a game folder beside them.</summary>
public sealed class TempFolders : IAppFolders, IDisposable
{
    public TempFolders()
    {
        Root = Path.Combine(Path.GetTempPath(), "addonshelf-app-" + Guid.NewGuid().ToString("N"));
        AssetsPath = Directory.CreateDirectory(Path.Combine(Root, "assets")).FullName;
        Directory.CreateDirectory(Path.Combine(AssetsPath, "addons"));
        DataPath = Directory.CreateDirectory(Path.Combine(Root, "data")).FullName;
        ConfigPath = Path.Combine(Root, "config");
        StatePath = Path.Combine(Root, "state");
        GameDir = Directory.CreateDirectory(Path.Combine(Root, "game", "com.mojang")).FullName;
    }

    public string Root { get; }
    public string AssetsPath { get; }
    public string DataPath { get; }
    public string ConfigPath { get; }
    public string StatePath { get; }
    public string GameDir { get; }
    public string Staged(string name) => DataPath + "/addons/" + name;
    public string Asset(string name) => Path.Combine(AssetsPath, "addons", name);

    public List<string> Snapshot() => Directory.EnumerateFileSystemEntries(Root, "*", SearchOption.AllDirectories)
        .Select(p => Path.GetRelativePath(Root, p)).Order(StringComparer.Ordinal).ToList();

    public void Dispose()
    {
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

public sealed class RecordingOpener : IContentOpener
{
    public readonly List<string> Opened = new();
    public void Open(string path) => Opened.Add(path);
}

/// <summary>The plugin class as a recorder: every static call by name, in order. Can call back like the real one.</summary>
public sealed class RecordingPlugin
{
    public readonly List<(string method, object?[] args)> Calls = new();
    public PluginProxy? Callback;
    public bool GameInstalled = true;

    public void Init(DesktopActivity activity) => Calls.Add(("Init", new object?[] { activity }));
    public void SetCallbacks(PluginProxy proxy) { Callback = proxy; Calls.Add(("SetCallbacks", new object?[] { proxy })); }
    public bool IsMcpeInstalled() { Calls.Add(("IsMcpeInstalled", Array.Empty<object?>())); return GameInstalled; }
    public bool IsAppInstalled(string packageName) { Calls.Add(("IsAppInstalled", new object?[] { packageName })); return false; }
    public void OpenAppByName(string packageName) => Calls.Add(("OpenAppByName", new object?[] { packageName }));
    public void ApplyMod(string path, string saveName, string authority) => Calls.Add(("ApplyMod", new object?[] { path, saveName, authority }));

    public IEnumerable<object?[]> ArgsOf(string method) => Calls.Where(c => c.method == method).Select(c => c.args);
}

/// <summary>The real request client, keeping each request it made so a test can wait for one to finish.</summary>
public sealed class WatchedRequests : IRequestClient
{
    private readonly RequestClient inner;
    public readonly List<IWebRequest> Made = new();
    public WatchedRequests(RequestLimits? limits = null) => inner = new RequestClient(limits);
    public IWebRequest Get(string location) => Keep(inner.Get(location));
    public IWebRequest Download(string url) => Keep(inner.Download(url));

    private IWebRequest Keep(IWebRequest r)
    {
        Made.Add(r);
        return r;
    }
}

/// <summary>A started scene on a manual clock with the bridge's services bound, as the app's bootstrap binds them.</summary>
public sealed class BridgeRig : IDisposable
{
    public readonly TempFolders Folders = new();
    public readonly MemorySettings Settings = new();
    public readonly MemoryLogSink Sink = new();
    public readonly ManualClock Clock = new();
    public readonly RecordingOpener Opener = new();
    public readonly WatchedRequests Requests;
    public readonly PluginHost Host = new(new DesktopActivity("AddonShelf"));
    public readonly Scene Scene;
    public RecordingPlugin? Recorder;
    public DesktopGamePlugin? Desktop;

    /// <param name="realPlugin">The desktop game plugin instead of the recorder.</param>
    /// <param name="limits">The request client's limits; its defaults if not given.</param>
    public BridgeRig(bool realPlugin = false, RequestLimits? limits = null)
    {
        Requests = new WatchedRequests(limits);
        if (realPlugin)
        {
            Desktop = new DesktopGamePlugin(Folders.GameDir, new Log(Sink), new NoLauncher(), stagingDir: Folders.DataPath + "/addons");
            Host.Register(Desktop.Binding());
        }
        else
        {
            Recorder = new RecordingPlugin();
            Host.Register(new ReflectedPluginClass(MinecraftPlugin.PLUGIN_CLASS, Recorder));
        }
        Scene = new Scene(Clock, new Log(Sink));
        Scene.Container.Bind<ISettingsStore>().FromInstance(Settings);
        Scene.Container.Bind<IAppFolders>().FromInstance(Folders);
        Scene.Container.Bind<IPluginHost>().FromInstance(Host);
        Scene.Container.Bind<IContentOpener>().FromInstance(Opener);
        Scene.Container.Bind<IRequestClient>().FromInstance(Requests);
        Scene.Start();
        MinecraftPlugin.ResetClassState();
    }

    public MinecraftPlugin Bridge => MinecraftPlugin.Instance!;

    public void Step()
    {
        Clock.Advance(0.1);
        Scene.Tick();
    }

    public void Dispose()
    {
        Desktop?.WaitIdle(TimeSpan.FromSeconds(20));
        MinecraftPlugin.ResetClassState();
        Folders.Dispose();
    }

    private sealed class NoLauncher : IProcessLauncher
    {
        public void Start(string fileName, IReadOnlyList<string> arguments, bool shellOpen = false) { }
    }
}
