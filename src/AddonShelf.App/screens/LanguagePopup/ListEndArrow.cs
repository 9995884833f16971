using AddonShelf.Engine;

namespace AddonShelf.App;

/// <summary>
/// An arrow that steps a snapping list: at the list's end in its direction it is switched off, and its chevron is
/// dimmed with it, so it looks and acts like a button that has nowhere to go.
/// </summary>
public sealed class ListEndArrow : Component
{
    public const byte DimmedAlpha = 90;

    [Authored] private SnapList list = null!;
    // −1 steps back, +1 on.
    [Authored] private int direction = 1;
    [Authored] private Image chevron = null!;
    private Button? button;

    protected override void OnCreated() => button = GetComponent<Button>();
    protected override void OnFirstFrame() => Sync();
    protected override void OnFrame() => Sync();

    private void Sync()
    {
        if (button == null) return;
        int target = list.TargetPanel, last = list.PanelCount - 1;
        bool more = direction < 0 ? target > 0 : target < last;
        if (button.Interactable == more) return;
        button.Interactable = more;
        chevron.Color = chevron.Color with { A = more ? (byte)255 : DimmedAlpha };
    }
}
