using System.Collections;
using AddonShelf.Engine;

namespace AddonShelf.App;

/// <summary>
/// The first screen: asks for ad consent first when either choice is missing, then runs a progress display while the
/// ads manager gives a freshly started app time to have an interstitial ready. Whichever ends first shows the main
/// menu and the banner; the loading screen then switches itself off for good.
/// </summary>
public sealed class LoadingScreenController : BaseScreenController
{
    private LoadingScreenView? currentView;
    private float currentTime;
    private float targetTime;
    private Job? timerJob;
    [Inject] private IScreen screen = null!;

    public float CurrentTime => currentTime;
    public float TargetTime => targetTime;

    protected override void CreationStep()
    {
        base.CreationStep();
        currentView = view as LoadingScreenView;
    }

    protected override void FirstFrameStep()
    {
        base.FirstFrameStep();
        currentView?.PreloaderOverlay.SetActive(true);
        Log.Warning(screen.Height.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Loading();
    }

    private void Loading()
    {
        if (!adsManager.NeedShowConsent)
        {
            StartLoading();
            return;
        }
        currentView?.PreloaderOverlay.SetActive(false);
        windowsManager.ShowConsentPage(StartLoading);
    }

    /// <summary>Also the consent screen's accept callback. The job starts before the ads manager is asked, because a
    /// first-run wait that is already over calls back at once and must find the job running.</summary>
    public void StartLoading()
    {
        targetTime = adsManager.PopupDelay * 2f;
        timerJob = Job.Make(Scene!, ProgressJob()).Start();
        adsManager.LoadAdmobInterstitial(false, OnLoadingFinished);
    }

    private IEnumerator ProgressJob()
    {
        yield return Wait.Seconds(1);
        currentView?.PreloaderOverlay.SetActive(false);
        while (true)
        {
            if (!(currentTime < targetTime))
            {
                ToMainMenu();
                yield break;
            }
            currentTime += Time.DeltaTime;
            LightMark(MarkIndex(currentTime, targetTime));
            yield return Wait.NextFrame;
        }
    }

    /// <summary>The mark for a time: the share of the target time on a scale of 0 to 9, rounded half to even.</summary>
    public static int MarkIndex(float currentTime, float targetTime)
    {
        float value = currentTime / targetTime * 9f;
        return (int)MathF.Round(value, MidpointRounding.ToEven);
    }

    private void LightMark(int index)
    {
        var marks = currentView?.ProgressImage;
        if (marks == null || marks.Count == 0 || index < 0) return;
        // The frame that carries the time past 19/18 of the target rounds to 10: the last mark stands in for it.
        var mark = marks[Math.Min(index, marks.Count - 1)];
        if (!mark.ActiveSelf) mark.SetActive(true);
    }

    /// <summary>The ads manager's first-run wait is over: cut the progress display short, unless it has ended already.</summary>
    private void OnLoadingFinished()
    {
        if (timerJob is not { IsRunning: true }) return;
        timerJob.Kill();
        ToMainMenu();
    }

    private void ToMainMenu()
    {
        windowsManager.ShowStartMenu();
        SceneObject.SetActive(false);
        adsManager.ShowBannerAd();
    }
}
