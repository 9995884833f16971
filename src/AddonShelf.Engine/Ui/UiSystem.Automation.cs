/*
 * Describes the last drawn frame for automation. Elements walks the nodes that Draw recorded,
 * names each by its main component, reads its text and asks Reaches whether a pointer at its
 * centre gets to it. The positions are only as fresh as the last Draw, while active state, text
 * and reachability are worked out at the time of the call.
 */
namespace AddonShelf.Engine;

public sealed partial class UiSystem
{
    /// <summary>
    /// Every element drawn in the last frame, bottom first: objects with a graphic or a control. The rect is the
    /// visible part in window pixels; interactable is true where a click at its centre would reach the element
    /// (not covered, not in a group that refuses touches, the control itself interactable).
    /// </summary>
    public List<AutomationElement> Elements()
    {
        var result = new List<AutomationElement>();
        foreach (var d in drawn)
        {
            var o = d.Rect.SceneObject;
            // The object may have been removed or switched off since it was drawn.
            if (o == null || !o.ActiveInHierarchy) continue;
            var p = d.Rect.Parts;
            string? kind = KindOf(p);
            if (kind == null) continue;
            result.Add(new AutomationElement(o.Path, kind, TextOf(o, p), d.Visible, Reaches(o, p, d.Visible), ringShown && ReferenceEquals(o, focused)));
        }
        return result;
    }

    private static string? KindOf(in UiParts p)
    {
        // The order decides: an object with an enabled Button and an Image is a Button, as
        // controls are tested before graphics.
        if (p.Button is { IsEnabled: true }) return "Button";
        if (p.Toggle is { IsEnabled: true }) return "Toggle";
        if (p.Field is { IsEnabled: true }) return "TextField";
        if (p.Scroll is { IsEnabled: true }) return "ScrollView";
        if (p.Snap is { IsEnabled: true }) return "SnapList";
        if (p.Graphic0 is Label { IsEnabled: true } || p.Graphic1 is Label { IsEnabled: true }) return "Label";
        var g = p.Graphic0 is { IsEnabled: true } ? p.Graphic0 : p.Graphic1 is { IsEnabled: true } ? p.Graphic1 : null;
        if (g is RawImage) return "RawImage";
        if (g is Image) return "Image";
        if (p.ClickArea != null) return "ClickArea";
        if (p.HasClickHandler) return "ClickHandler";
        return null;
    }

    private static string? TextOf(SceneObject o, in UiParts p)
    {
        if (p.Field is { IsEnabled: true } field) return field.Text;
        if (p.Graphic0 is Label { IsEnabled: true } l0) return l0.PlainText;
        if (p.Graphic1 is Label { IsEnabled: true } l1) return l1.PlainText;
        // A control without a label of its own takes the first enabled, non-empty one below it,
        // such as a button's caption.
        if (p.Button != null || p.Toggle != null)
        {
            foreach (var label in o.GetComponentsInChildren<Label>())
                if (label.IsEnabled && label.PlainText.Length > 0) return label.PlainText;
        }
        return null;
    }

    private bool Reaches(SceneObject o, in UiParts p, RectF visible)
    {
        if (!InteractionGroup.AllowsInteraction(o)) return false;
        // The centre of the visible part, not of the whole: with X 10 and W 40 left after
        // clipping, the test is at 30.
        float cx = visible.X + visible.W / 2, cy = visible.Y + visible.H / 2;
        bool clickRole = p.Button is { IsEnabled: true } || p.Toggle is { IsEnabled: true } || p.Field is { IsEnabled: true }
            || p.ClickArea is { IsEnabled: true } || p.HasClickHandler && HasClickHandler(o);
        if (clickRole)
        {
            if (p.Button is { IsEnabled: true } b && !b.IsInteractable()) return false;
            if (p.Toggle is { IsEnabled: true } t && !t.IsInteractable()) return false;
            if (p.Field is { IsEnabled: true } f && !f.IsInteractable()) return false;
            var hit = HitTest(cx, cy);
            // The hit may be on another object, such as a child; what counts is that its click is
            // received by this one.
            return hit != null && ReferenceEquals(ClickReceiverOf(hit), o);
        }
        if (p.Scroll is { IsEnabled: true } || p.Snap is { IsEnabled: true })
        {
            var hit = HitTest(cx, cy);
            return hit != null && ReferenceEquals(DragReceiverOf(hit)?.SceneObject, o);
        }
        // Without a click or drag role an object is not interactable, even when nothing covers it.
        return false;
    }
}
