using System.Numerics;

namespace AddonShelf.Engine;

/// <summary>A coloured rectangle or a picture, with optional bevel and border (so a theme can style buttons and panels).</summary>
public sealed class Image : Graphic
{
    private Texture? texture;
    private RectF? sourceRect;
    private ImageMode mode;
    private float sliceBorder, sliceScale = 1, fillAmount = 1, cornerRadius;
    private bool preserveAspect;
    private BevelStyle? bevel;
    private BorderStyle? border;

    public Texture? Texture { get => texture; set => Set(ref texture, value); }
    /// <summary>The part of the texture shown, in texture pixels (top-left origin); null for the whole texture.</summary>
    public RectF? SourceRect { get => sourceRect; set => Set(ref sourceRect, value); }
    public ImageMode Mode { get => mode; set => Set(ref mode, value); }
    /// <summary>For sliced pictures: the width of the fixed border, in texture pixels.</summary>
    public float SliceBorder { get => sliceBorder; set => Set(ref sliceBorder, value); }
    /// <summary>For sliced pictures: design units per texture pixel of the border.</summary>
    public float SliceScale { get => sliceScale; set => Set(ref sliceScale, value); }
    /// <summary>Shows only the left part of the image (0 to 1): star ratings, progress bars.</summary>
    public float FillAmount { get => fillAmount; set => Set(ref fillAmount, Math.Clamp(value, 0, 1)); }
    /// <summary>Keeps the picture's aspect ratio, fitted and centred inside the rectangle.</summary>
    public bool PreserveAspect { get => preserveAspect; set => Set(ref preserveAspect, value); }
    /// <summary>Rounded corners of a plain colour fill, in design units.</summary>
    public float CornerRadius { get => cornerRadius; set => Set(ref cornerRadius, value); }
    public BevelStyle? Bevel { get => bevel; set => Set(ref bevel, value); }
    public BorderStyle? Border { get => border; set => Set(ref border, value); }

    /// <summary>The size of the picture in pixels (its source rectangle), or zero without a picture.</summary>
    public Vector2 PictureSize => texture == null ? Vector2.Zero
        : sourceRect is { } s ? new Vector2(s.W, s.H) : new Vector2(texture.Width, texture.Height);

    private protected override void Build(List<DrawCommand> into, in GraphicContext ctx)
    {
        var rect = ctx.Rect;
        var tint = Paint.Multiply(Color, ctx.Tint);
        if (rect.W <= 0 || rect.H <= 0) return;
        if (texture == null)
        {
            var fill = Paint.Snap(rect with { W = rect.W * fillAmount });
            if (tint.A > 0 && fill.W > 0) into.Add(new FillRect(fill, tint, cornerRadius * ctx.Scale));
        }
        else
        {
            var src = sourceRect ?? new RectF(0, 0, texture.Width, texture.Height);
            var dest = rect;
            if (preserveAspect && src.W > 0 && src.H > 0)
            {
                float s = MathF.Min(rect.W / src.W, rect.H / src.H);
                float w = src.W * s, h = src.H * s;
                dest = new RectF(rect.X + (rect.W - w) / 2, rect.Y + (rect.H - h) / 2, w, h);
            }
            if (mode == ImageMode.Sliced && sliceBorder > 0) AddSliced(into, src, Paint.Snap(dest), tint, ctx.Scale);
            else
            {
                if (fillAmount < 1) { src = src with { W = src.W * fillAmount }; dest = dest with { W = dest.W * fillAmount }; }
                var d = Paint.Snap(dest);
                if (d.W > 0 && d.H > 0) into.Add(new DrawTexture(texture, src, d, tint));
            }
        }
        var snapped = Paint.Snap(rect);
        if (bevel is { } b && b.Size > 0)
        {
            float t = MathF.Max(1, MathF.Round(b.Size * ctx.Scale));
            t = MathF.Min(t, MathF.Floor(MathF.Min(snapped.W, snapped.H) / 2));
            if (t > 0)
            {
                var light = Paint.Multiply(b.Light, ctx.Tint);
                var dark = Paint.Multiply(b.Dark, ctx.Tint);
                into.Add(new FillRect(snapped with { H = t }, light));
                into.Add(new FillRect(new RectF(snapped.X, snapped.Y + t, t, snapped.H - t), light));
                into.Add(new FillRect(new RectF(snapped.X + t, snapped.Bottom - t, snapped.W - t, t), dark));
                into.Add(new FillRect(new RectF(snapped.Right - t, snapped.Y + t, t, snapped.H - 2 * t), dark));
            }
        }
        if (border is { } br && br.Thickness > 0)
            into.Add(new StrokeRect(snapped, Paint.Multiply(br.Color, ctx.Tint), MathF.Max(1, MathF.Round(br.Thickness * ctx.Scale))));
    }

    private void AddSliced(List<DrawCommand> into, RectF src, RectF dest, Rgba tint, float scale)
    {
        float sb = MathF.Min(sliceBorder, MathF.Min(src.W, src.H) / 2);
        float db = MathF.Round(sb * sliceScale * scale);
        db = MathF.Min(db, MathF.Floor(MathF.Min(dest.W, dest.H) / 2));
        Span<float> sx = [src.X, src.X + sb, src.Right - sb, src.Right];
        Span<float> sy = [src.Y, src.Y + sb, src.Bottom - sb, src.Bottom];
        Span<float> dx = [dest.X, dest.X + db, dest.Right - db, dest.Right];
        Span<float> dy = [dest.Y, dest.Y + db, dest.Bottom - db, dest.Bottom];
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
            {
                var d = new RectF(dx[col], dy[row], dx[col + 1] - dx[col], dy[row + 1] - dy[row]);
                if (d.W <= 0 || d.H <= 0) continue;
                var s = new RectF(sx[col], sy[row], sx[col + 1] - sx[col], sy[row + 1] - sy[row]);
                into.Add(new DrawTexture(texture!, s, d, tint));
            }
    }
}
