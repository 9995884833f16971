namespace AddonShelf.Engine;

/// <summary>The colour arithmetic of the graphics: tints, fading and whole-pixel edges.</summary>
internal static class Paint
{
    public static Rgba Multiply(Rgba a, Rgba b) =>
        new((byte)((a.R * b.R + 127) / 255), (byte)((a.G * b.G + 127) / 255), (byte)((a.B * b.B + 127) / 255), (byte)((a.A * b.A + 127) / 255));

    public static Rgba WithAlphaFactor(Rgba c, float alpha) =>
        alpha >= 1 ? c : c with { A = (byte)MathF.Round(c.A * Math.Clamp(alpha, 0, 1)) };

    /// <summary>Whole-pixel edges keep pixel art crisp and the draw list stable under tiny float noise.</summary>
    public static RectF Snap(RectF r)
    {
        float x0 = MathF.Round(r.X), y0 = MathF.Round(r.Y), x1 = MathF.Round(r.Right), y1 = MathF.Round(r.Bottom);
        return new RectF(x0, y0, x1 - x0, y1 - y0);
    }
}
