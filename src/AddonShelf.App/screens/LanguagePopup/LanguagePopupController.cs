using AddonShelf.Engine;
using AddonShelf.Platform;

namespace AddonShelf.App;

/// <summary>
/// The language popup: the panel that comes to rest in the centre of the list is the chosen language, at once;
/// each choice selects the locale and is stored under "locale".
/// </summary>
public sealed class LanguagePopupController : BaseScreenController
{
    private LanguagePopupView? currentView;
    [Inject] private Localization localization = null!;
    [Inject] private ISettingsStore settings = null!;

    protected override void CreationStep()
    {
        base.CreationStep();
        currentView = view as LanguagePopupView;
        // Put the list on its first panel before the popup is ever used: doing it on the first frame, which comes
        // only after the window manager has shown the popup and moved the list to the current language, would undo that.
        currentView?.ScrollSnap.GoToPanel(0, instant: true);
    }

    protected override void FirstFrameStep()
    {
        base.FirstFrameStep();
        if (currentView == null) return;
        int panels = currentView.ScrollSnap.PanelCount, codes = currentView.LangCodes.Count;
        if (panels != codes)
            Log.Error("Language scroll snap child count not equals lang codes count -> " + panels + " " + codes);
    }

    protected override void Subscribe()
    {
        base.Subscribe();
        if (currentView == null) return;
        currentView.CloseButton.OnClick.AddListener(OnCloseButtonClick);
        currentView.Background.OnClick.AddListener(OnCloseButtonClick);
        currentView.ScrollSnap.OnPanelCentered.AddListener(OnPanelCentered);
    }

    protected override void Unsubscribe()
    {
        if (currentView != null)
        {
            currentView.CloseButton.OnClick.RemoveListener(OnCloseButtonClick);
            currentView.Background.OnClick.RemoveListener(OnCloseButtonClick);
            currentView.ScrollSnap.OnPanelCentered.RemoveListener(OnPanelCentered);
        }
        base.Unsubscribe();
    }

    /// <summary>Brings the list to the selected language; called by the window manager right after it shows the popup.</summary>
    public void Show()
    {
        if (currentView == null) return;
        var codes = currentView.LangCodes;
        if (codes.Count == 0)
        {
            Log.Error("Language popup has no lang codes; the language stays " + localization.SelectedLocale.Code);
            return;
        }
        var selected = localization.SelectedLocale.Code;
        for (int i = 0; i < codes.Count; i++)
        {
            if (!string.Equals(codes[i], selected, StringComparison.Ordinal)) continue;
            currentView.ScrollSnap.GoToPanel(i, instant: true);
            return;
        }
        Log.Warning("Unknown lang code -> " + selected + "\nResetting to default");
        currentView.ScrollSnap.GoToPanel(0, instant: true);
        LangButtonClick(codes[0]);
    }

    public void OnPanelCentered(int newPanelID, int oldPanelID)
    {
        var codes = currentView?.LangCodes ?? Array.Empty<string>();
        if (newPanelID < 0 || newPanelID >= codes.Count)
        {
            Log.Error($"Language panel {newPanelID} has no lang code ({codes.Count} codes); the language stays {localization.SelectedLocale.Code}");
            return;
        }
        LangButtonClick(codes[newPanelID]);
    }

    public void LangButtonClick(string langCode)
    {
        localization.SelectedLocale = localization.MakeLocale(langCode);
        settings.SetString(AppCore.LOCALE_KEY, localization.SelectedLocale.Code);
        settings.Save();
    }

    protected override void OnBackKey() => OnCloseButtonClick();

    /// <summary>No click sound, for the close button and the background alike.</summary>
    public void OnCloseButtonClick() => windowsManager.HideLanguagePopup();
}
