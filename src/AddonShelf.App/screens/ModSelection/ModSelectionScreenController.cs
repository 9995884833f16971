using System.Collections;
using AddonShelf.Engine;

namespace AddonShelf.App;

/// <summary>The mod list. Its close button leads to the main menu after an interstitial.</summary>
public sealed class ModSelectionScreenController : BaseScreenControllerWithClose
{
    public override void OnCloseEvent()
    {
        soundsManager.PlayClick();
        adsManager.ShowAdmobInterstitial(OnMainLoop(GoBackJob));
    }

    // Not through the page history: the main menu is shown anew over the list, the banner left as it is.
    protected override IEnumerator GoBackJob()
    {
        windowsManager.ShowStartMenu();
        yield return Wait.NextFrame;
    }

    // Where the close button leads: the list's history may point at a description or the result screen it was
    // opened from, which the list's own way out never returns to.
    protected override void OnBackKey() => windowsManager.ShowStartMenu();
}
