namespace AddonShelf.Engine;

/// <summary>A texture shown as it is (an ad's icon, generated pixel art), optionally a part of it.</summary>
public sealed class RawImage : Graphic
{
    private Texture? texture;
    private RectF uvRect = new(0, 0, 1, 1);

    public Texture? Texture { get => texture; set => Set(ref texture, value); }
    /// <summary>The part of the texture shown, as fractions of its size (top-left origin).</summary>
    public RectF UvRect { get => uvRect; set => Set(ref uvRect, value); }

    private protected override void Build(List<DrawCommand> into, in GraphicContext ctx)
    {
        if (texture == null) return;
        var d = Paint.Snap(ctx.Rect);
        if (d.W <= 0 || d.H <= 0) return;
        var src = new RectF(uvRect.X * texture.Width, uvRect.Y * texture.Height, uvRect.W * texture.Width, uvRect.H * texture.Height);
        into.Add(new DrawTexture(texture, src, d, Paint.Multiply(Color, ctx.Tint)));
    }
}
