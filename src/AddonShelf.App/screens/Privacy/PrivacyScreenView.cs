using AddonShelf.Engine;

namespace AddonShelf.App;

/// <summary>The privacy policy: the scrolling text, its fitter, the accept button and the button that changes the ad
/// choices; the close button comes from the base.</summary>
public sealed class PrivacyScreenView : BaseScreenViewWithClose
{
    [Authored] private ScrollView descriptionScrollRect = null!;
    [Authored] private Button acceptButton = null!;
    [Authored] private ContentSizeFitter contentFitter = null!;
    [Authored] private Button adChoicesButton = null!;

    public ScrollView DescriptionScrollRect => descriptionScrollRect;
    public Button AcceptButton => acceptButton;
    public ContentSizeFitter ContentFitter => contentFitter;
    public Button AdChoicesButton => adChoicesButton;
}
