using AddonShelf.Engine;

namespace AddonShelf.App;

/// <summary>The phone's back key: Escape on the desktop, taken from this frame's key queue.</summary>
public static class BackKey
{
    public static bool WentDown(Scene scene) => UiSystem.Of(scene)?.Input.WasPressed(Key.Escape) == true;
}
