namespace AddonShelf.Engine;

/// <summary>A click as a handler receives it: where the pointer was released and where it was pressed, in window pixels.</summary>
public readonly record struct PointerClickData(float X, float Y, float PressX, float PressY);

/// <summary>A component that wants the clicks on its object (or on children that do not take them themselves).</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerClickData data);
}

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

/// <summary>
/// A click area over its object's rectangle (a box collider). While switched on it takes touches even where
/// nothing is drawn; while switched off (IsEnabled = false) the object takes no touches at all, its graphics
/// included, so a tap there reaches what lies below.
/// </summary>
public sealed class ClickArea : Component
{
    public ClickArea() => OnClick.Owner = this;
    public UiEvent OnClick { get; } = new();
}

public enum SelectionState { Normal, Hovered, Pressed, Disabled }

/// <summary>The shared part of buttons and toggles: interactable switch, hover and pressed states shown as a tint.</summary>
public abstract class Selectable : Component
{
    private Graphic? targetGraphic;

    public bool Interactable { get; set; } = true;

    /// <summary>The graphic tinted by the state; the first image on the object unless set.</summary>
    public Graphic? TargetGraphic
    {
        get => targetGraphic ?? SceneObject?.GetComponent<Image>();
        set => targetGraphic = value;
    }

    public Rgba NormalTint { get; set; } = Rgba.White;
    public Rgba HoveredTint { get; set; } = new(232, 232, 232);
    public Rgba PressedTint { get; set; } = new(184, 184, 184);
    public Rgba DisabledTint { get; set; } = new(150, 150, 150, 170);

    public bool IsHovered { get; internal set; }
    public bool IsPressed { get; internal set; }

    /// <summary>Responds to touches now: switched on, active, interactable and inside interactable groups.</summary>
    public bool IsInteractable() => Interactable && IsActiveAndEnabled && InteractionGroup.AllowsInteraction(SceneObject);

    public SelectionState State =>
        !IsInteractable() ? SelectionState.Disabled
        : IsPressed ? SelectionState.Pressed
        : IsHovered ? SelectionState.Hovered
        : SelectionState.Normal;

    internal Rgba CurrentTint => State switch
    {
        SelectionState.Disabled => DisabledTint,
        SelectionState.Pressed => PressedTint,
        SelectionState.Hovered => HoveredTint,
        _ => NormalTint,
    };

    internal abstract void Click();

    protected internal override void OnDeactivated()
    {
        IsHovered = false;
        IsPressed = false;
    }
}

/// <summary>A button: runs <see cref="OnClick"/> when pressed and released on it without dragging.</summary>
public sealed class Button : Selectable
{
    public Button() => OnClick.Owner = this;
    public UiEvent OnClick { get; } = new();
    internal override void Click() => OnClick.Invoke();
}

/// <summary>A switch that flips on every click; <see cref="Checkmark"/> is shown while it is on.</summary>
public sealed class Toggle : Selectable
{
    private bool isOn;
    private Graphic? checkmark;

    public Toggle() => OnValueChanged.Owner = this;

    /// <summary>Raised with the new value whenever <see cref="IsOn"/> changes (not by <see cref="SetIsOnWithoutNotify"/>).</summary>
    public UiEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value) return;
            SetIsOnWithoutNotify(value);
            OnValueChanged.Invoke(value);
        }
    }

    public Graphic? Checkmark
    {
        get => checkmark;
        set { checkmark = value; SyncCheckmark(); }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        isOn = value;
        SyncCheckmark();
    }

    private void SyncCheckmark()
    {
        if (checkmark != null) checkmark.IsEnabled = isOn;
    }

    internal override void Click() => IsOn = !IsOn;
}
