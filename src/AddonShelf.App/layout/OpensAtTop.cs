using AddonShelf.Engine;

namespace AddonShelf.App;

/// <summary>Puts the scroll view on its object back at the top whenever its page is shown, so a text that is opened is
/// read from its start, however far it was scrolled before.</summary>
public sealed class OpensAtTop : Component
{
    protected override void OnActivated()
    {
        var scroll = GetComponent<ScrollView>();
        if (scroll == null) return;
        scroll.StopMovement();
        scroll.VerticalNormalizedPosition = 1;
    }
}
