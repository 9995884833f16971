using System.Numerics;
using AddonShelf.Engine;

namespace AddonShelf.App;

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
