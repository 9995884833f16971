using AddonShelf.Engine;

namespace AddonShelf.App;

/// <summary>
/// The consent screen's page. The loading screen shows it on the very first frame, which can come before this page's
/// own first frame; a page already shown by then stays shown instead of hiding itself as the other pages do.
/// </summary>
public sealed class ConsentPage : UIPage
{
    protected override void OnFirstFrame()
    {
        if (UIPageController.ActiveNow == this)
        {
            Initialize();
            return;
        }
        base.OnFirstFrame();
    }
}
