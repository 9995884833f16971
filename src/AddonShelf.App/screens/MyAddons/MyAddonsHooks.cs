using System.Numerics;
using AddonShelf.Engine;
using AddonShelf.Platform;

namespace AddonShelf.App;

/// <summary>
/// "Installed 1.0.0" or "Update available 1.0.0 → 1.1.0" on a card or page of an add-on of the catalog: a pill
/// sized to its text, hidden while the add-on is not in the game folder. On the install screen it follows the
/// screen's mod id.
/// </summary>
public sealed class InstallBadge : Component
{
    public const float Padding = 24;

    [Authored] private int modId = 0;
    [Authored] private Image pill = null!;
    [Authored] private Label text = null!;
    [Authored(Optional = true)] private InstallScreenController? installScreen = null;
    [Inject] private GameLibrary library = null!;
    [Inject] private Localization localization = null!;

    public int ModId => installScreen?.ModId ?? modId;
    /// <summary>What the badge says now; empty while hidden.</summary>
    public string Shown => pill.IsEnabled ? text.PlainText : "";

    protected override void OnActivated()
    {
        library.Changed += Refresh;
        localization.SelectedLocaleChanged += OnLocale;
        Refresh();
        library.RefreshIfStale();
    }

    protected override void OnDeactivated()
    {
        library.Changed -= Refresh;
        localization.SelectedLocaleChanged -= OnLocale;
    }

    private void OnLocale(Locale _) => Refresh();

    private void Refresh()
    {
        var badge = PackTexts.Badge(library.StateOf(ModId));
        pill.IsEnabled = text.IsEnabled = badge != null;
        if (badge is not { } b) return;
        text.Text = PackTexts.Fill(localization.GetLocalizedString(b.Key), b.Values);
        pill.Color = library.StateOf(ModId).Status == InstallStatus.UpdateAvailable ? Theme.Dirt : Theme.Grass;
        var rect = SceneObject.Rect();
        rect.SetSizeWithCurrentAnchors(Axis.Horizontal, text.PreferredWidth + 2 * Padding);
    }
}

/// <summary>The install screen's direct install says "Reinstall directly" or "Update directly" when the add-on is there already.</summary>
public sealed class InstallCaption : Component
{
    public const string REINSTALL = "myaddons_install_reinstall", UPDATE = "myaddons_install_update";

    [Authored] private LocalizedText caption = null!;
    [Authored] private InstallScreenController installScreen = null!;
    [Authored] private string normalKey = "";
    [Inject] private GameLibrary library = null!;

    protected override void OnActivated()
    {
        library.Changed += Refresh;
        Refresh();
        library.RefreshIfStale();
    }

    protected override void OnDeactivated() => library.Changed -= Refresh;

    private void Refresh() => caption.SetKey(library.StateOf(installScreen.ModId).Status switch
    {
        InstallStatus.Installed or InstallStatus.Partial => REINSTALL,
        InstallStatus.UpdateAvailable => UPDATE,
        _ => normalKey,
    });
}

/// <summary>
/// Where a direct install put the packs: after a success the result screen lists their folders, relative to the
/// game folder, from a scan made after the install, and offers "Open folder".
/// </summary>
public sealed class WhereItWent : Component
{
    public const string LANDED = "myaddons_landed";

    [Authored] private Label landed = null!;
    [Authored] private Button openFolderButton = null!;
    [Inject] private AppCore appCore = null!;
    [Inject] private GameLibrary library = null!;
    [Inject] private WindowsManager windowsManager = null!;
    [Inject] private SoundsManager soundsManager = null!;
    [Inject] private IContentOpener contentOpener = null!;
    [Inject] private Localization localization = null!;
    private string? folder;
    private int shown;

    /// <summary>The folders listed now, relative to the game folder.</summary>
    public IReadOnlyList<string> Folders { get; private set; } = Array.Empty<string>();

    protected override void OnActivated()
    {
        appCore.SavingResultArrived += OnResult;
        openFolderButton.OnClick.AddListener(OnOpenFolderClick);
        Show(Array.Empty<GamePack>());
    }

    protected override void OnDeactivated()
    {
        appCore.SavingResultArrived -= OnResult;
        openFolderButton.OnClick.RemoveListener(OnOpenFolderClick);
        shown++;
    }

    private void OnResult(SavingResult result)
    {
        int mine = ++shown;
        Show(Array.Empty<GamePack>());
        if (result != SavingResult.Successful) return;
        int modId = windowsManager.InstallScreenModId;
        library.RefreshThen(_ =>
        {
            if (mine == shown) Show(library.StateOf(modId).Packs);
        });
    }

    private void Show(IReadOnlyList<GamePack> packs)
    {
        Folders = packs.Select(p => p.RelativePath).ToList();
        landed.Text = Folders.Count == 0 ? "" : localization.GetLocalizedString(LANDED) + "\n" + string.Join("\n", Folders);
        folder = packs.Count == 1 ? packs[0].Folder : packs.Count > 1 ? library.GameFolders.Current : null;
        openFolderButton.SceneObject.SetActive(folder != null);
    }

    private void OnOpenFolderClick()
    {
        soundsManager.PlayClick();
        if (folder != null) MyAddonsScreenController.OpenFolder(folder, contentOpener, windowsManager);
    }
}

/// <summary>"The game is not installed" offers the game folder screen: a second button on the message popup, shown
/// only with that message.</summary>
public sealed class NotInstalledOffer : Component
{
    [Authored] private Button chooseButton = null!;
    [Authored] private UiRect messageBand = null!;
    [Authored] private float shortHeight = 0;
    [Inject] private WindowsManager windowsManager = null!;
    [Inject] private SoundsManager soundsManager = null!;
    private Vector2 fullSize;

    protected override void OnCreated()
    {
        fullSize = messageBand.SizeDelta;
        windowsManager.UniversalMessageShown += OnShown;
        chooseButton.OnClick.AddListener(OnChooseClick);
        OnShown(windowsManager.LastMessageKey ?? "");
    }

    protected override void OnDestroyed()
    {
        windowsManager.UniversalMessageShown -= OnShown;
        chooseButton.OnClick.RemoveListener(OnChooseClick);
    }

    private void OnShown(string key)
    {
        bool offer = key == InstallScreenController.NOT_INSTALLED_KEY;
        chooseButton.SceneObject.SetActive(offer);
        messageBand.SizeDelta = offer ? fullSize with { Y = shortHeight } : fullSize;
    }

    private void OnChooseClick()
    {
        soundsManager.PlayClick();
        windowsManager.HideUniversalMessage();
        windowsManager.ShowGameFolderScreen();
    }
}

/// <summary>The main menu's way to My add-ons.</summary>
public sealed class MyAddonsEntry : Component
{
    [Authored] private Button button = null!;
    [Inject] private WindowsManager windowsManager = null!;
    [Inject] private SoundsManager soundsManager = null!;

    protected override void OnActivated() => button.OnClick.AddListener(OnClick);
    protected override void OnDeactivated() => button.OnClick.RemoveListener(OnClick);

    private void OnClick()
    {
        soundsManager.PlayClick();
        windowsManager.ShowMyAddonsScreen();
    }
}
