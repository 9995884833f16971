using System.Numerics;
using AddonShelf.Engine;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;
using Image = Raylib_cs.Image;

namespace AddonShelf.Desktop;

/// <summary>
/// Draws a frame's DrawList into the window: rectangles (rounded where asked), strokes, textures (point
/// filtering for pixel art, cached by key), text with the shared font, and nested clipping.
/// </summary>
public sealed unsafe class RaylibRenderer : IDisposable
{
    private readonly FontLibrary fonts;
    private readonly ILog log;
    // Boxed textures and plain arrays: generic collections over a struct would be compiled on the first frame.
    private readonly Dictionary<string, object?> textures = new();
    private RectF[] clips = new RectF[8];
    private int clipDepth;
    private const int KeptTexts = 4096;
    private readonly Dictionary<string, byte[]> utf8 = new();
    private readonly UiAtlas atlas;
    private readonly OcclusionCuller culler;
    private readonly Dictionary<string, RectF[]> opaque = new();

    public RaylibRenderer(FontLibrary fonts, ILog log)
    {
        this.fonts = fonts;
        this.log = log;
        atlas = new UiAtlas(log);
        culler = new OcclusionCuller(OpaqueRegions);
    }

    /// <summary>The parts of a picture made in code that are surely opaque, in its pixels: the whole picture, or for
    /// pixel art its bands of whole rows (or columns) without a see-through pixel, widest first; none when there are
    /// none. Worked out once per picture.</summary>
    public RectF[] OpaqueRegions(AddonShelf.Engine.Texture t)
    {
        if (t.Pixels == null) return Array.Empty<RectF>();
        if (opaque.TryGetValue(t.Key, out var known)) return known;
        var regions = OpaqueBands(t.Pixels, t.Width, t.Height, t.PixelArt);
        opaque[t.Key] = regions;
        return regions;
    }

    /// <summary>Bands kept per picture: each is a cover every rectangle under the picture is tested against.</summary>
    public const int MaxOpaqueBands = 4;

    public static RectF[] OpaqueBands(byte[] rgba, int w, int h, bool bandsAllowed)
    {
        bool Solid(int x, int y) => rgba[(y * w + x) * 4 + 3] == 255;
        var rows = new bool[h];
        var cols = new bool[w];
        for (int y = 0; y < h; y++) rows[y] = true;
        for (int x = 0; x < w; x++) cols[x] = true;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                if (!Solid(x, y)) rows[y] = cols[x] = false;
        var rowRuns = Runs(rows);
        if (rowRuns.Count == 1 && rowRuns[0].Length == h) return new[] { new RectF(0, 0, w, h) };
        // Smoothed pictures mix neighbouring pixels at a band's edge, so only pixel art may be partly opaque.
        if (!bandsAllowed) return Array.Empty<RectF>();
        var colRuns = Runs(cols);
        // A see-through row or two across a picture (a lake's surface) leaves bands above and below it: each is a cover.
        bool byRows = rowRuns.Sum(r => r.Length) * w >= colRuns.Sum(r => r.Length) * h;
        return (byRows ? rowRuns : colRuns).OrderByDescending(r => r.Length).Take(MaxOpaqueBands)
            .Select(r => byRows ? new RectF(0, r.Start, w, r.Length) : new RectF(r.Start, 0, r.Length, h)).ToArray();
    }

    private static List<Run> Runs(bool[] flags)
    {
        var runs = new List<Run>();
        for (int i = 0; i < flags.Length; i++)
        {
            if (!flags[i]) continue;
            int start = i;
            while (i < flags.Length && flags[i]) i++;
            runs.Add(new Run(start, i - start));
        }
        return runs;
    }

    // A class: a list of a struct is generic code that ReadyToRun leaves to the JIT.
    private sealed record Run(int Start, int Length);

    public UiAtlas Atlas => atlas;
    /// <summary>Off: every glyph, rectangle and picture is drawn on its own, as before the atlas (for comparison).</summary>
    public bool UsesAtlas { get; set; } = true;

    public int CachedTextures => textures.Values.Count(t => t != null);

    /// <summary>Draws one whole frame and shows it (BeginDrawing … EndDrawing, which also polls input). Whatever lies
    /// under the last opaque fill of the whole window is never seen: that fill becomes the background colour and
    /// drawing starts after it; what later opaque pieces paint over is left out, and where they leave little of the
    /// background to show, that little is painted instead of clearing the whole window.</summary>
    public void RenderFrame(DrawList list)
    {
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        int from = FirstVisible(list, width, height, out var background);
        Prepare(list, from);
        var visible = culler.Cull(list, from, width, height);
        Raylib.BeginDrawing();
        if (culler.Background is { } shown)
        {
            var color = ToColor(background);
            for (int i = 0; i < shown.Length; i++) Solid(shown[i], color);
        }
        else
        {
            Raylib.ClearBackground(ToColor(background));
        }
        Draw(visible, 0);
        Raylib.EndDrawing();
        fonts.EndFrame();
    }

    /// <summary>Glyphs, textures and atlas pieces are made ready before drawing starts, so nothing is rebuilt under a
    /// pending batch.</summary>
    private void Prepare(DrawList list, int from)
    {
        var commands = list.Commands;
        // Every text's glyphs first: a glyph new to a size rebuilds that size's font, and lines are made from the final one.
        foreach (var c in commands)
            if (c is DrawText t) fonts.Prepare(t.Text, FontLibrary.PixelSize(t.Size));
        bool useAtlas = UsesAtlas;
        for (int pass = 0; pass < 3; pass++)
        {
            if (useAtlas) atlas.BeginFrame();
            for (int i = from; i < commands.Count; i++)
            {
                if (commands[i] is DrawText t && Shows(t))
                {
                    int px = FontLibrary.PixelSize(t.Size);
                    // Bitmap builds the font of that size too; Raylib's built-in font has none.
                    if (useAtlas && fonts.Bitmap(px) is { } glyphs) atlas.PrepareLine(t.Text, px, glyphs);
                    else fonts.Get(px);
                }
                else if (commands[i] is DrawTexture d && !(useAtlas && FromAtlas(d) && atlas.PreparePicture(d.Texture)))
                {
                    Resolve(d.Texture);
                }
            }
            if (!useAtlas || !atlas.Full || !atlas.MakeRoom()) break;
        }
    }

    private static bool Shows(DrawText t) => !string.IsNullOrEmpty(t.Text) && t.Color.A != 0;

    /// <summary>An atlas piece can stand in for the picture only when the source stays inside it; beyond its edges a
    /// texture of its own repeats its border pixels, a piece would show its neighbours.</summary>
    private static bool FromAtlas(DrawTexture d) => UiAtlas.Takes(d.Texture) && d.Source.W > 0 && d.Source.H > 0
        && d.Source.X >= 0 && d.Source.Y >= 0 && d.Source.Right <= d.Texture.Width && d.Source.Bottom <= d.Texture.Height;

    /// <summary>The index of the first command that can show: past the last opaque, square-cornered fill of the
    /// whole window outside any clip; and the colour under everything.</summary>
    public static int FirstVisible(DrawList list, int width, int height, out Rgba background)
    {
        background = list.Background;
        int from = 0, depth = 0;
        var commands = list.Commands;
        for (int i = 0; i < commands.Count; i++)
        {
            switch (commands[i])
            {
                case PushClip: depth++; break;
                case PopClip: if (depth > 0) depth--; break;
                case FillRect f when depth == 0 && f.Color.A == 255 && f.CornerRadius <= 0
                                     && f.Rect.X <= 0 && f.Rect.Y <= 0 && f.Rect.Right >= width && f.Rect.Bottom >= height:
                    background = f.Color;
                    from = i + 1;
                    break;
            }
        }
        return from;
    }

    /// <summary>Draws the commands in order from <paramref name="from"/>; the caller owns BeginDrawing/EndDrawing.</summary>
    public void Draw(DrawList list, int from = 0) => Draw(list.Commands, from);

    private void Draw(IReadOnlyList<DrawCommand> commands, int from)
    {
        clipDepth = 0;
        scissor = null;
        for (int i = from; i < commands.Count; i++)
        {
            var c = commands[i];
            switch (c)
            {
                case FillRect f: Fill(f); break;
                case StrokeRect s: Stroke(s); break;
                case DrawTexture d: DrawPicture(d); break;
                case DrawText t: Text(t); break;
                case PushClip p:
                    var r = clipDepth > 0 ? clips[clipDepth - 1].Intersect(p.Rect) : p.Rect;
                    if (clipDepth == clips.Length)
                    {
                        var deeper = new RectF[clips.Length * 2];
                        clips.CopyTo(deeper, 0);
                        clips = deeper;
                    }
                    clips[clipDepth++] = r;
                    SetClip(OcclusionCuller.Scissor(r));
                    break;
                case PopClip:
                    if (clipDepth == 0) break;
                    clipDepth--;
                    SetClip(clipDepth > 0 ? OcclusionCuller.Scissor(clips[clipDepth - 1]) : null);
                    break;
            }
        }
        clipDepth = 0;
        SetClip(null);
    }

    // Square quads are cut to the clip on the CPU; only what cannot be cut (rounded corners, glyph-by-glyph text)
    // turns the GL scissor on. Every scissor change ends a batch, and on a software GL each batch costs.
    private RectF? scissor;
    private bool scissorOn;

    private void SetClip(RectF? clip)
    {
        if (scissorOn) Raylib.EndScissorMode();
        scissorOn = false;
        scissor = clip;
    }

    private void NeedScissor()
    {
        if (scissor is not { } c || scissorOn) return;
        Raylib.BeginScissorMode((int)c.X, (int)c.Y, (int)c.W, (int)c.H);
        scissorOn = true;
    }

    /// <summary>The part of a rectangle inside the clip; false when none of it is.</summary>
    private bool Clip(RectF rect, out RectF inside)
    {
        inside = scissor is { } c ? rect.Intersect(c) : rect;
        return inside.W > 0 && inside.H > 0;
    }

    private void Solid(RectF rect, Color color)
    {
        if (Clip(rect, out var inside)) Raylib.DrawRectangleRec(ToRect(inside), color);
    }

    /// <summary>A textured quad cut to the clip: the source shrinks with the destination, so each pixel samples what it did.</summary>
    private void Quad(RlTexture texture, RectF source, RectF dest, Color tint)
    {
        if (!Clip(dest, out var inside)) return;
        if (inside != dest)
        {
            float sx = source.W / dest.W, sy = source.H / dest.H;
            source = new RectF(source.X + (inside.X - dest.X) * sx, source.Y + (inside.Y - dest.Y) * sy, inside.W * sx, inside.H * sy);
        }
        Raylib.DrawTexturePro(texture, ToRect(source), ToRect(inside), Vector2.Zero, 0f, tint);
    }

    private void Fill(FillRect f)
    {
        if (f.Rect.W <= 0 || f.Rect.H <= 0 || f.Color.A == 0) return;
        float shorter = MathF.Min(f.Rect.W, f.Rect.H);
        if (f.CornerRadius <= 0 || shorter <= 0)
        {
            Solid(f.Rect, ToColor(f.Color));
            return;
        }
        NeedScissor();
        Raylib.DrawRectangleRounded(ToRect(f.Rect), MathF.Min(1f, 2f * f.CornerRadius / shorter), 0, ToColor(f.Color));
    }

    /// <summary>Four bars inside the rectangle, as Raylib lays out a thick outline: top and bottom across, the sides between.</summary>
    private void Stroke(StrokeRect s)
    {
        var r = s.Rect;
        if (s.Thickness <= 0 || r.W <= 0 || r.H <= 0 || s.Color.A == 0) return;
        float t = s.Thickness > r.W || s.Thickness > r.H ? MathF.Min(r.W, r.H) / 2 : s.Thickness;
        var color = ToColor(s.Color);
        Solid(new RectF(r.X, r.Y, r.W, t), color);
        Solid(new RectF(r.X, r.Bottom - t, r.W, t), color);
        Solid(new RectF(r.X, r.Y + t, t, r.H - 2 * t), color);
        Solid(new RectF(r.Right - t, r.Y + t, t, r.H - 2 * t), color);
    }

    private void DrawPicture(DrawTexture d)
    {
        if (d.Dest.W <= 0 || d.Dest.H <= 0) return;
        if (UsesAtlas && FromAtlas(d) && atlas.TryPicture(d.Texture, out var piece))
        {
            var s = d.Source;
            Quad(atlas.Texture, new RectF(piece.X + s.X, piece.Y + s.Y, s.W, s.H), d.Dest, ToColor(d.Tint));
            return;
        }
        var tex = Resolve(d.Texture);
        if (tex == null) return;
        Quad(tex.Value, d.Source, d.Dest, ToColor(d.Tint));
    }

    private void Text(DrawText t)
    {
        if (!Shows(t)) return;
        int px = FontLibrary.PixelSize(t.Size);
        // The line box is LineHeight tall; the glyph box (px) sits in its middle. Whole pixels keep glyphs sharp.
        float y = t.Y + (t.Size * RaylibTextMeasurer.LineFactor - px) / 2f;
        var pos = new Vector2(MathF.Round(t.X), MathF.Round(y));
        if (UsesAtlas && fonts.Bitmap(px) is { } glyphs && atlas.TryLine(t.Text, px, glyphs.Serial, out var line, out int dx, out int dy))
        {
            if (line.W > 0)
                Quad(atlas.Texture, new RectF(line.X, line.Y, line.W, line.H), new RectF(pos.X + dx, pos.Y + dy, line.W, line.H), ToColor(t.Color));
            return;
        }
        NeedScissor();
        var font = fonts.Get(px);
        fixed (byte* bytes = Utf8(t.Text))
            Raylib.DrawTextEx(font, (sbyte*)bytes, pos, px, fonts.Spacing(px), ToColor(t.Color));
    }

    /// <summary>The text as Raylib reads it, NUL-terminated; kept, since the same texts come every frame.</summary>
    private byte[] Utf8(string text)
    {
        if (utf8.TryGetValue(text, out var bytes)) return bytes;
        if (utf8.Count >= KeptTexts) utf8.Clear();
        bytes = new byte[System.Text.Encoding.UTF8.GetByteCount(text) + 1];
        System.Text.Encoding.UTF8.GetBytes(text, bytes);
        utf8[text] = bytes;
        return bytes;
    }

    /// <summary>The GPU texture of a picture, uploaded or loaded on first use; null (logged once) when it cannot be had.</summary>
    public RlTexture? Resolve(AddonShelf.Engine.Texture texture)
    {
        if (textures.TryGetValue(texture.Key, out var known)) return (RlTexture?)known;
        var made = Upload(texture);
        textures[texture.Key] = made;
        return made;
    }

    private RlTexture? Upload(AddonShelf.Engine.Texture texture)
    {
        RlTexture tex;
        if (texture.Pixels != null)
        {
            fixed (byte* p = texture.Pixels)
            {
                var image = new Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                tex = Raylib.LoadTextureFromImage(image);
            }
        }
        else if (texture.FilePath != null)
        {
            if (!File.Exists(texture.FilePath))
            {
                log.Warning($"Picture not found: {texture.FilePath}");
                return null;
            }
            tex = Raylib.LoadTexture(texture.FilePath);
        }
        else
        {
            log.Warning($"Picture {texture.Key} has neither pixels nor a file");
            return null;
        }

        if (tex.Id == 0)
        {
            log.Warning($"Picture could not be loaded: {texture.FilePath ?? texture.Key}");
            return null;
        }
        if (texture.PixelArt)
        {
            Raylib.SetTextureFilter(tex, TextureFilter.Point);
        }
        else
        {
            // Photos shrink a lot on a small window; mipmaps keep them from shimmering.
            Raylib.GenTextureMipmaps(ref tex);
            Raylib.SetTextureFilter(tex, tex.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        }
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    public static Color ToColor(Rgba c) => new(c.R, c.G, c.B, c.A);
    private static Rectangle ToRect(RectF r) => new(r.X, r.Y, r.W, r.H);

    public void Dispose()
    {
        atlas.Dispose();
        foreach (var t in textures.Values)
            if (t is RlTexture tex) Raylib.UnloadTexture(tex);
        textures.Clear();
    }
}
