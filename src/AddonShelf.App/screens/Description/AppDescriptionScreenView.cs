using AddonShelf.Engine;

namespace AddonShelf.App;

public sealed class AppDescriptionScreenView : BaseScreenViewWithClose
{
    [Authored] internal int modId;
    [Authored] private Button installButton = null!;
    [Authored] private ScrollView contentScroll = null!;
    [Authored] private ContentSizeFitter contentSizeFitter = null!;
    [Authored] private PaginItem paginItemTemplate = null!;

    public int ModId => modId;
    public Button InstallButton => installButton;
    public ScrollView ContentScroll => contentScroll;
    public ContentSizeFitter ContentSizeFitter => contentSizeFitter;
    public PaginItem PaginItemTemplate => paginItemTemplate;
}
