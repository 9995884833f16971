/*
 * Keeps a button's caption in step with the library's status for the install screen's mod id, from
 * activation until deactivation. Statuses other than installed, partial or update available fall
 * back to the authored normalKey.
 */
using AddonShelf.Engine;
using AddonShelf.Platform;

namespace AddonShelf.App;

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
        // Comes after the subscription, so a change raised by this refresh reaches the caption
        // already shown.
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
