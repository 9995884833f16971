using System.Numerics;
using AddonShelf.Engine;

namespace AddonShelf.App;

/// <summary>
/// A language's card shows its own name and, under it, its name in the language the app is in. Where the two are the
/// same word (English while the app is in English), the second is left out and the own name takes the whole card.
/// </summary>
public sealed class LanguageCardNames : Component
{
    [Authored] private Label ownName = null!;
    [Authored] private Label localName = null!;
    private bool? alone;

    /// <summary>True while only the language's own name is shown.</summary>
    public bool Alone => alone == true;

    protected override void OnFirstFrame() => Sync();
    protected override void OnFrame() => Sync();

    private void Sync()
    {
        bool same = string.Equals(ownName.PlainText.Trim(), localName.PlainText.Trim(), StringComparison.CurrentCultureIgnoreCase);
        if (same == alone) return;
        alone = same;
        localName.SceneObject.SetActive(!same);
        // Alone, the name sits in the middle of the card; with the second name under it, in the card's upper part.
        ownName.SceneObject.GetComponent<UiRect>()!.Stretch(20, same ? 50 : 150, 20, 50);
    }
}
