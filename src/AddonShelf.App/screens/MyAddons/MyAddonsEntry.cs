/*
 * Leads from a menu button to the My add-ons screen; the click listener is added on activation and
 * removed on deactivation, so repeated activations do not stack up clicks.
 */
using AddonShelf.Engine;

namespace AddonShelf.App;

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
