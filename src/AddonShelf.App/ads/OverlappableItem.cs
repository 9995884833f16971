using AddonShelf.Engine;

namespace AddonShelf.App;

/// <summary>An ad element's click area and the rectangle it covers.</summary>
public sealed class OverlappableItem
{
    public OverlappableItem(ClickArea coll)
    {
        itemCollider = coll;
        itemTrans = coll.SceneObject.GetComponent<UiRect>();
    }

    public readonly UiRect? itemTrans;
    public readonly ClickArea itemCollider;
}
