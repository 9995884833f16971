using AddonShelf.Engine;
using Raylib_cs;

namespace AddonShelf.Desktop;

/// <summary>
/// The window's input as the engine sees it: the mouse is the finger, keys come from Raylib's key queue so a
/// tap shorter than a frame is not lost, and Escape is the back key.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    private float lastX = float.NaN, lastY = float.NaN;

    public void Poll(InputFrame frame)
    {
        frame.Clear();
        var pos = Raylib.GetMousePosition();
        frame.PointerX = pos.X;
        frame.PointerY = pos.Y;
        frame.PointerInside = Raylib.IsCursorOnScreen();
        frame.PointerDown = Raylib.IsMouseButtonDown(MouseButton.Left);

        if (pos.X != lastX || pos.Y != lastY)
        {
            frame.PointerEvents.Add(new PointerEvent(PointerEventKind.Move, pos.X, pos.Y));
            lastX = pos.X;
            lastY = pos.Y;
        }
        // Raylib sees the button once per frame, so at most one of the two is true in a frame.
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
            frame.PointerEvents.Add(new PointerEvent(PointerEventKind.Press, pos.X, pos.Y));
        if (Raylib.IsMouseButtonReleased(MouseButton.Left))
            frame.PointerEvents.Add(new PointerEvent(PointerEventKind.Release, pos.X, pos.Y));

        frame.Wheel = Raylib.GetMouseWheelMove();

        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            var key = (KeyboardKey)k;
            // Ctrl+V pastes: the clipboard's text arrives as if it had been typed.
            if (key == KeyboardKey.V && (Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)))
                AddText(frame, Raylib.GetClipboardText_());
            frame.KeysPressed.Add(Map(key));
        }
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            AddText(frame, char.ConvertFromUtf32(c));
    }

    private static void AddText(InputFrame frame, string? text)
    {
        if (string.IsNullOrEmpty(text)) return;
        foreach (var ch in text)
            if (ch != '\n' && ch != '\r') frame.CharsTyped.Add(ch);
    }

    public static Key Map(KeyboardKey key) => key switch
    {
        KeyboardKey.Escape or KeyboardKey.Back => Key.Escape,
        KeyboardKey.Enter or KeyboardKey.KpEnter => Key.Enter,
        KeyboardKey.Space => Key.Space,
        KeyboardKey.Tab => Key.Tab,
        KeyboardKey.Backspace => Key.Backspace,
        KeyboardKey.Up => Key.Up,
        KeyboardKey.Down => Key.Down,
        KeyboardKey.Left => Key.Left,
        KeyboardKey.Right => Key.Right,
        KeyboardKey.PageUp => Key.PageUp,
        KeyboardKey.PageDown => Key.PageDown,
        KeyboardKey.Home => Key.Home,
        KeyboardKey.End => Key.End,
        _ => Key.Other,
    };
}
