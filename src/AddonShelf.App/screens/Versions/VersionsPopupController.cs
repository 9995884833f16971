/*
 * Shows a mod's supported game versions by looking up one localized text from the mod's id. Show
 * fills the label and then opens the popup; the back button, the background and the back key all
 * end in Hide, which leaves the closing to the window manager.
 */
using AddonShelf.Engine;
using AddonShelf.Platform;

namespace AddonShelf.App;

/// <summary>Tells the user which game versions a mod works with: one localized text per mod.</summary>
public sealed class VersionsPopupController : BaseScreenController
{
    public const string VERSIONS_KEY_PREFIX = "versions_";

    private VersionsPopupView currentView = null!;
    [Inject] private Localization localization = null!;

    protected override void CreationStep()
    {
        base.CreationStep();
        currentView = (VersionsPopupView)view;
    }

    public void Show(int id)
    {
        // Ids count from zero but the text keys from one: id 0 reads "versions_1", id 4 reads
        // "versions_5". The invariant culture keeps the number's form independent of the user's
        // locale.
        var key = VERSIONS_KEY_PREFIX + (id + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        currentView.VersionsText.Text = localization.GetLocalizedString(Localization.TranslationsTable, key);
        ShowDirectly();
    }

    public void Hide() => windowsManager.HideVersionsPopup();

    /// <summary>
    /// Closes without the click sound that the buttons play.
    /// </summary>
    protected override void OnBackKey() => Hide();

    public void OnNoButtonClick()
    {
        soundsManager.PlayClick();
        Hide();
    }

    protected override void Subscribe()
    {
        base.Subscribe();
        currentView.Background.OnClick.AddListener(OnNoButtonClick);
        currentView.BackButton.OnClick.AddListener(OnNoButtonClick);
    }

    protected override void Unsubscribe()
    {
        currentView.Background.OnClick.RemoveListener(OnNoButtonClick);
        currentView.BackButton.OnClick.RemoveListener(OnNoButtonClick);
        base.Unsubscribe();
    }
}
