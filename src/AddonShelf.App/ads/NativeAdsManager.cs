using System.Collections;
using AddonShelf.Engine;
using AddonShelf.Platform;

namespace AddonShelf.App;

/// <summary>
/// Drives one native ad panel: each time it is enabled it requests an ad after <c>startDelay</c>, fills the
/// panel's elements from the ad and registers them with the SDK, and every frame switches off the click area of
/// any ad element that overlaps other UI, so a tap meant for that UI is not taken as a tap on the ad.
/// </summary>
public sealed class NativeAdsManager : Component
{
    public const string ADMOB_NATIVE_ID_TEST = "ca-app-pub-3940256099942544/2247696110";
    public const string ADMOB_NATIVE_ID_ANDROID = "ca-app-pub-3940256099942544/2247696110";
    public const string ADMOB_NATIVE_ID_IOS = "ca-app-pub-3940256099942544/3986624511";

    [Authored] private float startDelay = 0.5f;
    [Authored] private SceneObject nativeAdPanel = null!;
    [Authored] private RawImage appIcon = null!;
    [Authored] private Label headlines = null!;
    [Authored(Optional = true)] private SceneObject? starRating = null;
    [Authored] private Label store = null!;
    [Authored] private Label bodyText = null!;
    [Authored] private RawImage bigImage = null!;
    [Authored] private Label buttonText = null!;
    [Authored] private SceneObject buttonBack = null!;
    [Authored] private UiRect[] transformsToCheck = Array.Empty<UiRect>();
    [Authored(Optional = true)] private ContentSizeFitter? contentSizeFitter = null;

    [Inject] private AdsManager adsManager = null!;
    [Inject] private IAdMobSdk mobileAds = null!;

    private UiRect? coloredStarsRoot;
    private INativeAd? nativeAd;
    private bool unifiedNativeAdLoaded;
    private bool nativeAdPanelReady;
    private IAdLoader? adLoader;
    private Action<INativeAd>? loadedHandler;
    private Action<AdError>? failedHandler;
    private Job? requestAdJob;
    private ClickArea[] itemsToCheck = Array.Empty<ClickArea>();
    private List<OverlappableItem> overlappableItems = new();
    private bool fullBlock;
    private UIOverlaps.Box?[] checkBoxes = Array.Empty<UIOverlaps.Box?>();

    public SceneObject NativeAdPanel => nativeAdPanel;
    public bool NativeAdPanelReady => nativeAdPanelReady;
    public bool FullBlock => fullBlock;
    public INativeAd? NativeAd => nativeAd;
    public IReadOnlyList<OverlappableItem> OverlappableItems => overlappableItems;
    public UiRect? ColoredStarsRoot => coloredStarsRoot;

    protected override void OnCreated()
    {
        coloredStarsRoot = starRating?.GetComponent<UiRect>();
        overlappableItems = new List<OverlappableItem>();
        CheckOverlappableItems();
    }

    /// <summary>Collects the click areas under the panel that are active now; the list is not rebuilt later.</summary>
    private void CheckOverlappableItems()
    {
        var found = new List<ClickArea>();
        Collect(nativeAdPanel, found);
        itemsToCheck = found.ToArray();
        foreach (var coll in itemsToCheck) overlappableItems.Add(new OverlappableItem(coll));

        // The panel itself may be hidden until an ad arrives; what counts is whether each element is switched on.
        static void Collect(SceneObject o, List<ClickArea> into)
        {
            foreach (var c in o.Components) if (c is ClickArea a) into.Add(a);
            foreach (var child in o.Children) if (child.ActiveSelf) Collect(child, into);
        }
    }

    protected override void OnActivated()
    {
        // Back on its page, the panel shows the ad it had at once; the fresh request replaces it when it arrives,
        // and a page the user returns to neither loses its ads nor jumps.
        if (nativeAd != null) EnableDisableNativeAd(true);
        requestAdJob?.Kill();
        requestAdJob = Job.Make(Scene!, RequestNativeAdJob()).Start();
        if (contentSizeFitter != null) UpdateContents();
    }

    protected override void OnDeactivated() => EnableDisableNativeAd(false);

    private IEnumerator RequestNativeAdJob()
    {
        yield return Wait.Seconds(startDelay);
        mobileAds.ExecuteInUpdate(RequestNativeAd);
    }

    public void RequestNativeAd()
    {
        string id = adsManager.AdmobConfigModel.NativeAdId;
        if (adLoader != null)
        {
            adLoader.OnNativeAdLoaded -= loadedHandler;
            adLoader.OnAdFailedToLoad -= failedHandler;
        }
        var loader = mobileAds.CreateNativeAdLoader(id);
        adLoader = loader;
        var dispatcher = Scene!.MainThread;
        // The loader may report on the SDK's thread; the panel changes only on the main loop.
        loadedHandler = ad => OnMainLoop(dispatcher, () => { if (ReferenceEquals(loader, adLoader)) HandleUnifiedNativeAdLoaded(ad); });
        failedHandler = _ => OnMainLoop(dispatcher, () => { if (ReferenceEquals(loader, adLoader)) HandleNativeAdFailedToLoad(); });
        loader.OnNativeAdLoaded += loadedHandler;
        loader.OnAdFailedToLoad += failedHandler;
        loader.LoadAd(new AdRequest.Builder().Build());
    }

    private static void OnMainLoop(MainThreadDispatcher dispatcher, Action action)
    {
        if (dispatcher.IsMainThread) action();
        else dispatcher.Enqueue(action);
    }

    private void HandleUnifiedNativeAdLoaded(INativeAd ad)
    {
        nativeAd = ad;
        unifiedNativeAdLoaded = true;
        nativeAdPanelReady = true;
        EnableDisableNativeAd(true);
    }

    private void HandleNativeAdFailedToLoad()
    {
        EnableDisableNativeAd(false);
        nativeAdPanelReady = false;
    }

    public void EnableDisableNativeAd(bool enabled)
    {
        if (nativeAdPanelReady) nativeAdPanel.SetActive(enabled);
    }

    /// <summary>False switches every click area off and suspends the overlap test; true switches them on and resumes it.</summary>
    public void EnableDisableColliders(bool enabled)
    {
        fullBlock = !enabled;
        foreach (var item in overlappableItems) item.itemCollider.IsEnabled = enabled;
    }

    protected override void OnFrame()
    {
        if (unifiedNativeAdLoaded)
        {
            unifiedNativeAdLoaded = false;
            ResetState();
            InitIcon();
            InitHeadline();
            InitScore();
            InitBodyText();
            InitStarRating();
            InitBigImage();
            InitButtonText();
            if (contentSizeFitter != null) UpdateContents();
        }
        CheckForItemOverlap();
    }

    private void ResetState()
    {
        SceneObject?[] parts =
        [
            appIcon.SceneObject, headlines.SceneObject, store.SceneObject, bodyText.SceneObject, starRating,
            bigImage.SceneObject, buttonText.SceneObject, buttonBack,
        ];
        foreach (var o in parts)
            if (o != null && !o.ActiveSelf) o.SetActive(true);
    }

    private void UpdateContents()
    {
        var rect = contentSizeFitter!.SceneObject.GetComponent<UiRect>();
        if (rect != null) UiSystem.RebuildLayoutImmediate(rect);
    }

    private void Registered(bool ok, string what)
    {
        if (!ok) Log.Warning($"Native ad: {what} registration Unsuccessfull");
    }

    private void InitIcon()
    {
        var texture = nativeAd!.GetIconTexture();
        if (texture == null)
        {
            appIcon.SceneObject.SetActive(false);
            return;
        }
        appIcon.Texture = texture;
        Registered(nativeAd.RegisterIconImageGameObject(appIcon.SceneObject), "icon image");
    }

    private void InitHeadline()
    {
        var text = nativeAd!.GetHeadlineText();
        if (text == null)
        {
            headlines.SceneObject.SetActive(false);
            return;
        }
        headlines.Text = text;
        Registered(nativeAd.RegisterHeadlineTextGameObject(headlines.SceneObject), "headline");
    }

    private void InitScore()
    {
        var text = nativeAd!.GetStore();
        if (text == null)
        {
            store.SceneObject.SetActive(false);
            return;
        }
        store.Text = text;
        Registered(nativeAd.RegisterStoreGameObject(store.SceneObject), "store");
    }

    private void InitBodyText()
    {
        var text = nativeAd!.GetBodyText();
        if (text == null)
        {
            bodyText.SceneObject.SetActive(false);
            return;
        }
        bodyText.Text = text;
        Registered(nativeAd.RegisterBodyTextGameObject(bodyText.SceneObject), "body text");
    }

    private void InitStarRating()
    {
        double rating = nativeAd!.GetStarRating();
        if (rating < 0 || starRating == null)
        {
            starRating?.SetActive(false);
            store.SceneObject.SetActive(false);
            return;
        }
        var stars = starRating!.GetComponent<Image>();
        if (stars != null) stars.FillAmount = (float)(rating / 5);
    }

    private void InitBigImage()
    {
        var images = nativeAd!.GetImageTextures();
        if (images.Count == 0)
        {
            bigImage.SceneObject.SetActive(false);
            return;
        }
        bigImage.Texture = images[0];
        nativeAd.RegisterImageGameObjects(new[] { bigImage.SceneObject });
    }

    private void InitButtonText()
    {
        var text = nativeAd!.GetCallToActionText();
        if (text == null)
        {
            buttonText.SceneObject.SetActive(false);
            buttonBack.SetActive(false);
            return;
        }
        buttonText.Text = text;
        Registered(nativeAd.RegisterCallToActionGameObject(buttonText.SceneObject), "call-to-action");
    }

    private void CheckForItemOverlap()
    {
        if (fullBlock) return;
        // Each rectangle's place is worked out once a frame, not once per pair: it walks up to the canvas.
        if (checkBoxes.Length != transformsToCheck.Length) checkBoxes = new UIOverlaps.Box?[transformsToCheck.Length];
        for (int i = 0; i < transformsToCheck.Length; i++)
            checkBoxes[i] = UIOverlaps.TryBox(transformsToCheck[i], out var b) ? b : null;
        foreach (var item in overlappableItems)
        {
            bool overlaps = false;
            if (UIOverlaps.TryBox(item.itemTrans, out var box))
            {
                for (int i = 0; i < checkBoxes.Length && !overlaps; i++)
                    overlaps = checkBoxes[i] is { } other && box.Overlaps(other);
            }
            item.itemCollider.IsEnabled = !overlaps;
        }
    }
}
