namespace AddonShelf.Engine;

public enum Key { Escape, Enter, Space, Tab, Backspace, Up, Down, Left, Right, PageUp, PageDown, Home, End, Other }

/// <summary>A pointer event, in window pixels, in the order it happened within the frame.</summary>
public readonly record struct PointerEvent(PointerEventKind Kind, float X, float Y);
public enum PointerEventKind { Move, Press, Release }

/// <summary>
/// Everything the user did since the previous frame. Keys come from a queue, so a press shorter than a
/// frame is still seen; pointer presses and releases are kept in order for the same reason.
/// </summary>
public sealed class InputFrame
{
    public float PointerX { get; set; }
    public float PointerY { get; set; }
    public bool PointerInside { get; set; } = true;
    public bool PointerDown { get; set; }
    public List<PointerEvent> PointerEvents { get; } = new();
    /// <summary>Wheel turns this frame; positive scrolls the content up (towards its start).</summary>
    public float Wheel { get; set; }
    public List<Key> KeysPressed { get; } = new();
    /// <summary>Shift was held with this frame's keys (Shift+Tab steps the focus back).</summary>
    public bool Shift { get; set; }

    public bool WasPressed(Key k) => KeysPressed.Contains(k);

    public void Clear()
    {
        PointerEvents.Clear();
        KeysPressed.Clear();
        Shift = false;
        Wheel = 0;
    }
}

/// <summary>Where the frame's input comes from: the window, or a test script.</summary>
public interface IInputSource
{
    /// <summary>Fills <paramref name="frame"/> with what happened since the last call.</summary>
    void Poll(InputFrame frame);
}

public enum CursorShape { Default, Hand }

/// <summary>The window the scene is shown in: its size in pixels, safe area, cursor and title.</summary>
public interface IScreen
{
    int Width { get; }
    int Height { get; }
    /// <summary>The safe area in window pixels, lower-left origin like the phone reports it: x, y, width, height.</summary>
    RectF SafeArea { get; }
    CursorShape Cursor { get; set; }
}

/// <summary>One visible element as the automation file lists it; <see cref="Focused"/> while the keyboard's focus ring is on it.</summary>
public sealed record AutomationElement(string Path, string Kind, string? Text, RectF Rect, bool Interactable, bool Focused = false);
