using System.Collections;
using AddonShelf.Engine;

namespace AddonShelf.App;

/// <summary>The privacy policy: shown from the top with a fresh layout on every opening; accept closes it like the close button.</summary>
public sealed class PrivacyScreenController : BaseScreenControllerWithClose
{
    private new PrivacyScreenView? currentView;

    protected override void CreationStep()
    {
        base.CreationStep();
        currentView = view as PrivacyScreenView;
    }

    protected override void Subscribe()
    {
        base.Subscribe();
        currentView?.AcceptButton.OnClick.AddListener(OnAcceptButtonClick);
    }

    protected override void Unsubscribe()
    {
        currentView?.AcceptButton.OnClick.RemoveListener(OnAcceptButtonClick);
        base.Unsubscribe();
    }

    public override void ShowThis(bool withoutHide = false)
    {
        base.ShowThis(withoutHide);
        UpdateLayout();
    }

    public void OnAcceptButtonClick() => OnCloseEvent();

    public void UpdateLayout() => Job.Make(Scene!, UpdateLayoutInternal()).Start();

    /// <summary>The fitter is off for the rest of the opening frame, so the text's size is computed anew at its end.</summary>
    private IEnumerator UpdateLayoutInternal()
    {
        if (currentView == null) yield break;
        currentView.ContentFitter.IsEnabled = false;
        yield return Wait.EndOfFrame;
        currentView.ContentFitter.IsEnabled = true;
        currentView.DescriptionScrollRect.VerticalNormalizedPosition = 1;
    }
}
