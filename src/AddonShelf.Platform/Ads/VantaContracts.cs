namespace AddonShelf.Platform;

/// <summary>
/// The Vanta ad network's SDK: initialisation with a game id, metadata, load and show of placements with a
/// completion state, and banners. It calls its listeners on the main loop.
/// </summary>
public interface IVantaSdk
{
    void Initialize(string gameId, bool testMode, IVantaInitializationListener listener);
    bool IsInitialized { get; }
    void SetMetaData(VantaMetaData metaData);
    void Load(string placementId, IVantaLoadListener listener);
    void Show(string placementId, IVantaShowListener listener);

    void SetBannerPosition(VantaBannerPosition position);
    void LoadBanner(string placementId, Action onLoad, Action<string> onError);
    void ShowBanner(string placementId, Action onShow, Action onHide);
    void HideBanner(bool destroy);
}

public enum VantaShowCompletionState { Skipped, Completed, Unknown }

public enum VantaBannerPosition { BottomCenter, TopCenter }

public enum VantaInitializationError { InternalError, InvalidArgument }

public enum VantaLoadError { Initialize, InternalError, NoFill, Timeout }

public enum VantaShowError { NotInitialized, NotReady, VideoPlayerError, InternalError }

public interface IVantaInitializationListener
{
    void OnInitializationComplete();
    void OnInitializationFailed(VantaInitializationError error, string message);
}

public interface IVantaLoadListener
{
    void OnVantaAdsAdLoaded(string placementId);
    void OnVantaAdsFailedToLoad(string placementId, VantaLoadError error, string message);
}

public interface IVantaShowListener
{
    void OnVantaAdsShowFailure(string placementId, VantaShowError error, string message);
    void OnVantaAdsShowStart(string placementId);
    void OnVantaAdsShowClick(string placementId);
    void OnVantaAdsShowComplete(string placementId, VantaShowCompletionState showCompletionState);
}

/// <summary>A metadata object: a category name and string key/value pairs.</summary>
public sealed class VantaMetaData
{
    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);

    public VantaMetaData(string category) => Category = category;

    public string Category { get; }
    public IReadOnlyDictionary<string, string> Values => values;

    public void Set(string key, string value) => values[key] = value;
}
