using AddonShelf.Engine;

namespace AddonShelf.App;

/// <summary>The place of a native ad panel in a page's stack: as tall as the panel while it shows, closed otherwise,
/// so a page without an ad has no gap.</summary>
public sealed class NativeAdSlot : Component
{
    [Authored] private SceneObject panel = null!;
    [Authored] private float openHeight = 0; // set by the scene's authoring, through reflection
    private UiRect? rect;

    public bool IsOpen => panel.ActiveSelf;

    protected override void OnCreated() => rect = GetComponent<UiRect>();

    protected override void OnFrame()
    {
        if (rect == null) return;
        float h = panel.ActiveSelf ? openHeight : 0;
        if (rect.SizeDelta.Y != h) rect.SizeDelta = rect.SizeDelta with { Y = h };
    }
}
