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
        var badge = MyAddonsTexts.Badge(library.StateOf(ModId));
        pill.IsEnabled = text.IsEnabled = badge != null;
        if (badge is not { } b) return;
        text.Text = MyAddonsTexts.Fill(localization.GetLocalizedString(b.Key), b.Values);
        pill.Color = library.StateOf(ModId).Status == InstallStatus.UpdateAvailable ? Theme.Dirt : Theme.Grass;
        var rect = SceneObject.Rect();
        rect.SetSizeWithCurrentAnchors(Axis.Horizontal, text.PreferredWidth + 2 * Padding);
    }
}
