using AddonShelf.Engine;

namespace AddonShelf.Platform;

/// <summary>
/// The AdMob mobile ads SDK as the app uses it: initialisation, banner, interstitial, rewarded and native ads,
/// requests with extras and the main-loop executor. Its events may arrive on any thread.
/// </summary>
public interface IAdMobSdk
{
    /// <summary>Initialises the SDK; <paramref name="onComplete"/> runs once it is ready (on the SDK's thread).</summary>
    void Initialize(Action onComplete);

    IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position);
    IInterstitialAd CreateInterstitialAd(string adUnitId);
    IRewardedAd CreateRewardedAd(string adUnitId);

    /// <summary>A loader for <paramref name="adUnitId"/> configured for native ads.</summary>
    IAdLoader CreateNativeAdLoader(string adUnitId);

    /// <summary>Runs <paramref name="action"/> during the next per-frame update on the main loop (safe from any thread).</summary>
    void ExecuteInUpdate(Action action);
}

public enum AdSize { Banner }

public enum AdPosition { Bottom, Top }

/// <summary>Why an ad did not load: the SDK's code and message.</summary>
public sealed record AdError(int Code, string Message)
{
    public const int InternalError = 0, NetworkError = 2, NoFill = 3;
    // Show failures.
    public const int AdReused = 1, NotReady = 4, AnotherAdShowing = 5;
    public override string ToString() => $"{Code}: {Message}";
}

/// <summary>What a rewarded ad pays out (the app does not read it).</summary>
public sealed record AdReward(string Type, double Amount);

/// <summary>One ad request: string extras such as "npa".</summary>
public sealed class AdRequest
{
    private AdRequest(IReadOnlyDictionary<string, string> extras) => Extras = extras;

    public IReadOnlyDictionary<string, string> Extras { get; }

    public sealed class Builder
    {
        private readonly Dictionary<string, string> extras = new(StringComparer.Ordinal);

        public Builder AddExtra(string key, string value)
        {
            extras[key] = value;
            return this;
        }

        public AdRequest Build() => new(new Dictionary<string, string>(extras, StringComparer.Ordinal));
    }
}

public interface IBannerView
{
    event Action? OnBannerAdLoaded;
    event Action<AdError>? OnBannerAdLoadFailed;
    /// <summary>The user came back from the page the banner opened.</summary>
    event Action? OnAdClosed;

    /// <summary>Loads an ad; the banner shows itself once loaded unless it was hidden.</summary>
    void LoadAd(AdRequest request);
    void Show();
    void Hide();
    void Destroy();
}

public interface IInterstitialAd
{
    event Action? OnAdClosed;
    /// <summary>A show was asked for but no ad came on screen (not loaded, another ad up, the player failed).</summary>
    event Action<AdError>? OnAdFailedToShow;

    void LoadAd(AdRequest request);
    bool IsLoaded();
    void Show();
    void Destroy();
}

public interface IRewardedAd
{
    event Action<AdReward>? OnUserEarnedReward;
    event Action? OnAdClosed;
    event Action<AdError>? OnAdFailedToLoad;
    /// <summary>A show was asked for but no video came on screen (not loaded, another ad up, the player failed).</summary>
    event Action<AdError>? OnAdFailedToShow;

    void LoadAd(AdRequest request);
    bool IsLoaded();
    void Show();
    void Destroy();
}

public interface IAdLoader
{
    event Action<INativeAd>? OnNativeAdLoaded;
    event Action<AdError>? OnAdFailedToLoad;

    void LoadAd(AdRequest request);
}

/// <summary>A native ad: its parts, drawn by the app, and the registration of the objects that show them.</summary>
public interface INativeAd
{
    Texture? GetIconTexture();
    string? GetHeadlineText();
    string? GetStore();
    string? GetBodyText();
    /// <summary>Stars out of five; negative when the ad has none.</summary>
    double GetStarRating();
    IReadOnlyList<Texture> GetImageTextures();
    string? GetCallToActionText();

    // Registration makes taps and impressions count; an object needs a click area to be registered.
    bool RegisterIconImageGameObject(SceneObject obj);
    bool RegisterHeadlineTextGameObject(SceneObject obj);
    bool RegisterStoreGameObject(SceneObject obj);
    bool RegisterBodyTextGameObject(SceneObject obj);
    bool RegisterCallToActionGameObject(SceneObject obj);
    /// <summary>Returns how many of the objects were registered.</summary>
    int RegisterImageGameObjects(IReadOnlyList<SceneObject> objects);
}
