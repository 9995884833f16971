using System.Collections;
using AddonShelf.Engine;
using AddonShelf.Platform;

namespace AddonShelf.App;

/// <summary>
/// The composition root component: holds the catalog, restores the sound switch and the language at start,
/// registers the install-result callbacks with the plugin bridge and turns a result into the result screen.
/// </summary>
public sealed class AppCore : Component
{
    public const string LOCALE_KEY = "locale";
    public const double CALLBACKS_DELAY = 0.5;

    [Authored] private ModDescription[] modDescriptions = Array.Empty<ModDescription>();
    [Inject] private WindowsManager windowsManager = null!;
    [Inject] private ISettingsStore settings = null!;
    [Inject] private Localization localization = null!;

    public bool IsFirstAdRun { get; set; } = true;

    public IReadOnlyList<ModDescription> ModDescriptions => modDescriptions;

    /// <summary>What the last install came to, for the result screen: the outcome and, on failure, why.</summary>
    public SavingResult LastSavingResult { get; private set; } = SavingResult.None;
    /// <summary>The failure as reported: an <see cref="InstallReason"/> message, or the plugin's own words.</summary>
    public string? LastSavingError { get; private set; }

    /// <summary>The file of the mod the last install was for, so that a reason can name it.</summary>
    public string InstallingFile { get; private set; } = "";

    /// <summary>An install of this mod begins (on either road).</summary>
    public void BeginInstall(ModDescription mod) => InstallingFile = mod.fileName;

    /// <summary>Raised on the main loop whenever the outcome changes (after a manual result has changed the screens).</summary>
    public event Action<SavingResult>? SavingResultArrived;

    public ModDescription GetModDescription(int id) => modDescriptions[id];

    protected override void OnCreated()
    {
        SoundsManager.IsSoundOn = !settings.HasKey(SoundsManager.SOUND_KEY) || settings.GetInt(SoundsManager.SOUND_KEY) == 1;
    }

    protected override void OnFirstFrame() => StartRoutine(StartJob());

    private IEnumerator StartJob()
    {
        if (settings.HasKey(LOCALE_KEY))
        {
            var code = settings.GetString(LOCALE_KEY);
            var locale = localization.GetLocale(code);
            if (locale != null) localization.SelectedLocale = locale;
            else Log.Warning($"Stored locale '{code}' is not available; keeping {localization.SelectedLocale.Code}");
        }
        yield return Wait.Seconds(CALLBACKS_DELAY);
        // The plugin reports on its own worker thread; the screens change only on the main loop.
        var dispatcher = Scene!.MainThread;
        MinecraftPlugin.Instance?.SetCallbacks(
            () => dispatcher.Enqueue(SavingSucceful),
            message => dispatcher.Enqueue(() => SavingUnssucceful(message)));
    }

    public void SavingSucceful()
    {
        LastSavingResult = SavingResult.Successful;
        LastSavingError = null;
        SetSavingResult(SavingResult.Successful);
    }

    public void SavingUnssucceful(string error)
    {
        LastSavingResult = SavingResult.Unsuccessful;
        LastSavingError = error;
        SetSavingResult(SavingResult.Unsuccessful);
    }

    /// <summary>The automatic road began: the result screen says it is at work until the hand-over is known.</summary>
    public void HandingOver() => SetOutcome(SavingResult.HandingOver, null);

    /// <summary>The system's opener took the staged file.</summary>
    public void HandedOver() => SetOutcome(SavingResult.None, null);

    /// <summary>The automatic road failed: nothing reached the game.</summary>
    public void HandOverFailed(string error) => SetOutcome(SavingResult.Unsuccessful, error);

    private void SetOutcome(SavingResult status, string? error)
    {
        LastSavingResult = status;
        LastSavingError = error;
        SavingResultArrived?.Invoke(status);
    }

    private void SetSavingResult(SavingResult status)
    {
        windowsManager.HideSavingPopup();
        windowsManager.HideInstallModScreen();
        windowsManager.ShowInstallModResultScreen();
        SavingResultArrived?.Invoke(status);
    }
}
