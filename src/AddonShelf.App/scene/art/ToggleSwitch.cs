using AddonShelf.Engine;
using static AddonShelf.App.PixelFunction;

namespace AddonShelf.App;

/// <summary>The two looks of a consent switch, 24 × 12: a rounded track with the knob at the right and grass while on,
/// at the left and stone while off.</summary>
public static class ToggleSwitch
{
    private static readonly Lazy<Texture> on = new(() => Draw("front-switch-on", 24, 12, (x, y) => Pixel(x, y, true)));
    private static readonly Lazy<Texture> off = new(() => Draw("front-switch-off", 24, 12, (x, y) => Pixel(x, y, false)));

    public static Texture On => on.Value;
    public static Texture Off => off.Value;

    private static Rgba Pixel(int x, int y, bool on)
    {
        const int w = 24, h = 12;
        float r = h / 2f, px = x + 0.5f, py = y + 0.5f;
        float cx = Math.Clamp(px, r, w - r);
        float d = MathF.Sqrt((px - cx) * (px - cx) + (py - r) * (py - r));
        if (d > r) return Clear;
        var outline = Theme.Ink;
        if (d > r - 1.2f) return outline;
        float knobX = on ? w - r : r;
        float k = MathF.Sqrt((px - knobX) * (px - knobX) + (py - r) * (py - r));
        if (k <= r - 2) return k > r - 3.2f ? Theme.InkSoft : Theme.PaperLight;
        return on ? Theme.Grass : Theme.StoneLight;
    }
}
