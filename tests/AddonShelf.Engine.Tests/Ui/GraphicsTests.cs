using AddonShelf.Engine;

namespace AddonShelf.Engine.Tests;

public class GraphicsTests
{
    private static readonly Texture Picture = new("t", 20, 10, new byte[20 * 10 * 4]);

    /// <summary>Draws one image, 400 × 400 design units (200 × 200 pixels) at the top-left, and returns its commands.</summary>
    private static List<DrawCommand> Draw(Action<Image> style)
    {
        var host = UiKit.Host();
        var canvas = host.CreateCanvas();
        canvas.GetComponent<Canvas>()!.BackgroundColor = Rgba.Transparent;
        style(canvas.Box("img", 0, 0, 400, 400).AddComponent<Image>());
        host.Start();
        return host.LastDrawList.Commands.ToList();
    }

    [Fact]
    public void A_plain_image_is_one_fill_and_a_bevel_adds_light_and_dark_edges()
    {
        var red = Rgba.Hex(0xFF0000);
        Assert.Equal(new DrawCommand[] { new FillRect(new RectF(0, 0, 200, 200), red) }, Draw(i => i.Color = red));

        var light = Rgba.White; var dark = Rgba.Black;
        var bevelled = Draw(i => { i.Color = red; i.Bevel = new BevelStyle(20, light, dark); i.Border = new BorderStyle(4, dark); });
        Assert.Equal(new DrawCommand[]
        {
            new FillRect(new RectF(0, 0, 200, 200), red),
            new FillRect(new RectF(0, 0, 200, 10), light),
            new FillRect(new RectF(0, 10, 10, 190), light),
            new FillRect(new RectF(10, 190, 190, 10), dark),
            new FillRect(new RectF(190, 10, 10, 180), dark),
            new StrokeRect(new RectF(0, 0, 200, 200), dark, 2),
        }, bevelled);
    }

    [Theory]
    [InlineData(ImageMode.Stretched, false, 1f, 1, 0, 0, 200, 200)]
    [InlineData(ImageMode.Stretched, true, 1f, 1, 0, 50, 200, 100)]   // 2:1 picture fitted and centred
    [InlineData(ImageMode.Stretched, false, 0.25f, 1, 0, 0, 50, 200)]  // fill amount shows the left part
    [InlineData(ImageMode.Sliced, false, 1f, 9, 0, 0, 200, 200)]
    public void Pictures_are_stretched_fitted_filled_or_sliced(ImageMode mode, bool aspect, float fill, int commands, float x, float y, float w, float h)
    {
        var cmds = Draw(i => { i.Texture = Picture; i.Mode = mode; i.PreserveAspect = aspect; i.FillAmount = fill; i.SliceBorder = 3; i.SliceScale = 10; });
        var draws = cmds.OfType<DrawTexture>().ToList();
        Assert.Equal(commands, draws.Count);
        float minX = draws.Min(d => d.Dest.X), minY = draws.Min(d => d.Dest.Y);
        Assert.Equal(new RectF(x, y, w, h), new RectF(minX, minY, draws.Max(d => d.Dest.Right) - minX, draws.Max(d => d.Dest.Bottom) - minY));
        if (mode == ImageMode.Sliced)
        {
            // Corners keep the border: 3 texture pixels × 10 design units × 0.5 = 15 window pixels.
            Assert.Equal(new RectF(0, 0, 15, 15), draws[0].Dest);
            Assert.Equal(new RectF(0, 0, 3, 3), draws[0].Source);
            Assert.Equal(new RectF(17, 7, 3, 3), draws[8].Source);
        }
        else Assert.Equal(new RectF(0, 0, 20 * fill, 10), draws[0].Source);
    }

    [Fact]
    public void A_raw_image_shows_its_uv_part_and_nothing_without_a_texture()
    {
        var host = UiKit.Host();
        var raw = host.CreateCanvas().Box("raw", 0, 0, 400, 400).AddComponent<RawImage>();
        host.Start();
        Assert.Empty(host.LastDrawList.Commands.OfType<DrawTexture>());

        raw.Texture = Picture;
        raw.UvRect = new RectF(0.5f, 0, 0.5f, 1);
        raw.Color = Rgba.Hex(0x808080);
        host.Frame();
        Assert.Equal(new DrawTexture(Picture, new RectF(10, 0, 10, 10), new RectF(0, 0, 200, 200), Rgba.Hex(0x808080)),
            host.LastDrawList.Commands.OfType<DrawTexture>().Single());
    }

    [Fact]
    public void A_fading_group_scales_the_alpha_of_its_subtree()
    {
        var host = UiKit.Host();
        var page = host.CreateCanvas().Panel("page", 0, 0, 400, 400, Rgba.White);
        page.AddComponent<InteractionGroup>().Alpha = 0.5f;
        page.Panel("child", 0, 0, 100, 100, Rgba.Hex(0x00FF00, 200));
        host.Start();
        var fills = host.LastDrawList.Commands.OfType<FillRect>().ToList();
        Assert.Contains(fills, f => f.Color == Rgba.White.WithAlpha(128));
        Assert.Contains(fills, f => f.Color == Rgba.Hex(0x00FF00, 100));
    }
}
