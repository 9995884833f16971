using System.Numerics;
using AddonShelf.Engine;

namespace AddonShelf.App;

/// <summary>
/// Keeps its rectangle inside the screen's safe area (clear of notches and rounded corners): at creation the anchors
/// become the safe area as fractions of the whole screen; the offsets stay as authored. Later changes of the safe area
/// are not followed.
/// </summary>
public sealed class SafeZoneFitter : Component
{
    [Inject] private IScreen screen = null!;

    protected override void OnCreated()
    {
        var rect = GetComponent<UiRect>();
        if (rect == null)
        {
            Log.Error($"{this} has no UI rectangle to fit");
            return;
        }
        float w = screen.Width, h = screen.Height;
        if (w <= 0 || h <= 0)
        {
            Log.Warning($"{this}: the screen has no size yet ({w} x {h}); the anchors stay as authored");
            return;
        }
        var safe = screen.SafeArea;
        rect.AnchorMin = new Vector2(safe.X / w, safe.Y / h);
        rect.AnchorMax = new Vector2((safe.X + safe.W) / w, (safe.Y + safe.H) / h);
    }
}
