using AddonShelf.Engine;

namespace AddonShelf.App;

/// <summary>The privacy policy: the scrolling text, its fitter and the accept button; the close button comes from the base.</summary>
public sealed class PrivacyScreenView : BaseScreenViewWithClose
{
    [Authored] private ScrollView descriptionScrollRect = null!;
    [Authored] private Button acceptButton = null!;
    [Authored] private ContentSizeFitter contentFitter = null!;

    public ScrollView DescriptionScrollRect => descriptionScrollRect;
    public Button AcceptButton => acceptButton;
    public ContentSizeFitter ContentFitter => contentFitter;
}
