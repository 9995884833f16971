using AddonShelf.Engine;

namespace AddonShelf.App;

/// <summary>
/// A row of blocks that light up one after another while the app is at work, so the user sees it is not stuck
/// (and the window keeps drawing). Driven by the frame clock, so it stands still in a test until time moves.
/// </summary>
public sealed class WorkingBlocks : Component
{
    [Authored] private Image[] blocks = Array.Empty<Image>();
    [Authored] private Rgba lit = Rgba.White;
    [Authored] private Rgba dim = Rgba.White;
    [Authored] private float stepSeconds = 0.15f;

    public int LitIndex { get; private set; } = -1;

    protected override void OnActivated() => Paint();
    protected override void OnFrame() => Paint();

    private void Paint()
    {
        if (blocks.Length == 0 || Scene == null) return;
        int index = (int)(Scene.Time.Now / stepSeconds % blocks.Length);
        if (index == LitIndex) return;
        LitIndex = index;
        for (int i = 0; i < blocks.Length; i++) blocks[i].Color = i == index ? lit : dim;
    }
}
