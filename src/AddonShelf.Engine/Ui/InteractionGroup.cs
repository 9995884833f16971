namespace AddonShelf.Engine;

/// <summary>
/// Decides for its subtree whether touches reach it (<see cref="BlocksRaycasts"/>: when false, touches pass
/// through to what lies below) and whether its controls respond (<see cref="Interactable"/>: when false, touches
/// are taken but nothing reacts). <see cref="Alpha"/> fades the subtree. A switched-off group has no effect.
/// </summary>
public sealed class InteractionGroup : Component
{
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    public float Alpha { get; set; } = 1;

    /// <summary>Whether every enabled group on the object and its ancestors lets controls respond.</summary>
    public static bool AllowsInteraction(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            var g = p.GetComponent<InteractionGroup>();
            if (g != null && g.IsEnabled && !g.Interactable) return false;
        }
        return true;
    }

    /// <summary>Whether every enabled group on the object and its ancestors lets touches land.</summary>
    public static bool AllowsRaycasts(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            var g = p.GetComponent<InteractionGroup>();
            if (g != null && g.IsEnabled && !g.BlocksRaycasts) return false;
        }
        return true;
    }
}
