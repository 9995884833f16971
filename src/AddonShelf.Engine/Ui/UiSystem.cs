using System.Numerics;

namespace AddonShelf.Engine;

/// <summary>
/// The UI part of the frame. Input: reads the input source, hit-tests presses, drags, releases, clicks and the
/// wheel top-down over what was drawn last (the last drawn is on top), keeps the frame's key presses and moves the
/// keyboard's focus with them (Tab, arrows, Enter and Space, Page Up and Down, Home and End).
/// Layout: stacks, fitters, snap-list panels and scroll motion. Draw: builds the draw list in window pixels,
/// with clipping for scroll views, the letter-box bars and the focus ring, and remembers what was drawn where for
/// hit testing and the automation listing.
/// </summary>
public sealed partial class UiSystem : ISceneSystem
{
    public static readonly ITextMeasurer DefaultMeasurer = new FixedAdvanceMeasurer();

    private readonly List<IDragReceiver> receivers = new();
    private IDragReceiver[] receiverSnapshot = Array.Empty<IDragReceiver>();
    private bool receiversChanged;

    public UiSystem(IScreen screen, ITextMeasurer? measurer, IInputSource input, IAudioPlayer? audio = null)
    {
        Screen = screen;
        Measurer = measurer ?? DefaultMeasurer;
        InputSource = input;
        Audio = audio;
    }

    public IScreen Screen { get; }
    public ITextMeasurer Measurer { get; }
    public IInputSource InputSource { get; }
    public IAudioPlayer? Audio { get; }

    /// <summary>The UI system of a scene, if it has one.</summary>
    public static UiSystem? Of(Scene scene)
    {
        var list = scene.Systems;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is UiSystem u) return u;
        return null;
    }

    /// <summary>Adds this system to the scene and binds it, the screen and the audio player in the scene's container
    /// (unless something is bound for them already), so components can have them injected.</summary>
    public UiSystem Attach(Scene scene)
    {
        scene.AddSystem(this);
        var c = scene.Container;
        if (!c.HasBinding(typeof(UiSystem))) c.Bind<UiSystem>().FromInstance(this);
        if (!c.HasBinding(typeof(IScreen))) c.Bind<IScreen>().FromInstance(Screen);
        if (Audio != null && !c.HasBinding(typeof(IAudioPlayer))) c.Bind<IAudioPlayer>().FromInstance(Audio);
        return this;
    }

    /// <summary>True while a list is dragged, gliding or springing back: the window must keep ticking.</summary>
    public bool IsAnimating
    {
        get
        {
            foreach (var r in Receivers()) if (r.IsMoving && r.SceneObject.ActiveInHierarchy) return true;
            return false;
        }
    }

    internal void Register(IDragReceiver r)
    {
        if (receivers.Contains(r)) return;
        receivers.Add(r);
        receiversChanged = true;
    }

    internal void Unregister(IDragReceiver r)
    {
        if (receivers.Remove(r)) receiversChanged = true;
        if (ReferenceEquals(dragReceiver, r)) { dragReceiver = null; dragging = false; }
    }

    private IDragReceiver[] Receivers()
    {
        if (receiversChanged) { receiverSnapshot = receivers.ToArray(); receiversChanged = false; }
        return receiverSnapshot;
    }

    // ---- Layout ----

    public void Layout(Scene scene)
    {
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
            if (roots[i].GetComponent<Canvas>() != null) LayoutNode(roots[i]);
        float dt = scene.Time.DeltaTime;
        foreach (var r in Receivers())
        {
            var comp = (Component)r;
            if (comp.IsActiveAndEnabled) r.Step(dt);
        }
    }

    /// <summary>Lays out one rectangle's subtree now (stacks and fitters), without waiting for the frame's layout phase.</summary>
    public static void RebuildLayoutImmediate(UiRect rect)
    {
        if (rect.SceneObject != null) LayoutNode(rect.SceneObject);
    }

    private static void LayoutNode(SceneObject o)
    {
        if (!o.ActiveSelf) return;
        var rect = o.GetComponent<UiRect>();
        if (rect != null)
        {
            var p = rect.Parts;
            if (p.Stack is { IsEnabled: true } stack) stack.PrepareChildren();
            if (p.Snap is { IsEnabled: true } snap) snap.PrepareLayout();
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) LayoutNode(children[i]);
        if (rect != null)
        {
            var p = rect.Parts;
            if (p.Fitter is { IsEnabled: true } fitter) fitter.Fit(rect);
            if (p.Stack is { IsEnabled: true } stack) stack.PlaceChildren(rect.Size);
        }
    }
}
