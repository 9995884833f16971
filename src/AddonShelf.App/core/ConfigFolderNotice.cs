using AddonShelf.Engine;
using AddonShelf.Platform;

namespace AddonShelf.App;

/// <summary>
/// When the config folder cannot be written, says so once per start, on screen, naming the folder: the user's
/// choices (ads, language, sound) then last only until the app closes, and the consent question comes back at
/// every start. The message popup shows it over the first screen after the loading screen.
/// </summary>
public sealed class ConfigFolderNotice : Component
{
    public const string MessageKey = "desktop_config_unwritable";

    [Authored] private UIPage startPage = null!;
    [Authored] private UniversalMessageController message = null!;
    [Inject] private IAppFolders folders = null!;
    [Inject] private Localization localization = null!;

    /// <summary>True once the notice has been shown in this run.</summary>
    public bool Shown { get; private set; }

    protected override void OnFrame()
    {
        if (folders.ConfigProblem == null)
        {
            IsEnabled = false;
            return;
        }
        // The loading screen hands over to the consent screen or the main menu; the notice waits for that page.
        var active = UIPageController.ActiveNow;
        if (active == null || active == startPage || !active.SceneObject.ActiveInHierarchy) return;
        var text = localization.GetLocalizedString(Localization.TranslationsTable, MessageKey)
            .Replace("{0}", folders.ConfigPath, StringComparison.Ordinal);
        message.SetMessage(text);
        message.ShowDirectly();
        Shown = true;
        IsEnabled = false;
    }
}
