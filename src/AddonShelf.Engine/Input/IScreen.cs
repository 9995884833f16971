namespace AddonShelf.Engine;

/// <summary>The window the scene is shown in: its size in pixels, safe area, cursor and title.</summary>
public interface IScreen
{
    int Width { get; }
    int Height { get; }
    /// <summary>The safe area in window pixels, lower-left origin like the phone reports it: x, y, width, height.</summary>
    RectF SafeArea { get; }
    CursorShape Cursor { get; set; }
}
