using AddonShelf.Engine;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace AddonShelf.Desktop;

/// <summary>
/// One texture for nearly all a frame draws: a white block for rectangles, each line of text rasterised once, and
/// small pixel-art pictures. A software GL pays for every draw call and for every quad; with one texture a frame
/// becomes a few large batches, and a line of text one quad instead of one per glyph. Pieces stay until the atlas
/// is full; then it is emptied, grows if one frame alone needs more, and what does not fit is drawn the old way.
/// </summary>
public sealed unsafe class UiAtlas : IDisposable
{
    public const int FirstSize = 1024;
    public const int MaxSize = 2048;
    /// <summary>Pictures larger than this keep a texture of their own.</summary>
    public const int MaxPictureSide = 256;
    private const int WhiteSide = 4;

    private readonly ILog log;
    // Keys and values are classes: shared generic code that ReadyToRun has compiled already, so the first
    // frame does not wait for the JIT.
    private readonly Dictionary<LineKey, Piece> lines = new();
    private readonly Dictionary<string, Piece> pictures = new();
    private readonly LineKey probe = new();
    private ShelfPacker packer;
    private RlTexture texture;
    private long frame;
    private bool failed;

    private sealed class Piece
    {
        public Piece(AtlasRect rect, int offsetX, int offsetY, long lastUsed) => (Rect, OffsetX, OffsetY, LastUsed) = (rect, offsetX, offsetY, lastUsed);
        public AtlasRect Rect { get; }
        public int OffsetX { get; }
        public int OffsetY { get; }
        public long LastUsed { get; set; }
    }

    /// <summary>A line by its text, pixel size and font build; one instance is reused to look lines up.</summary>
    private sealed class LineKey : IEquatable<LineKey>
    {
        public string Text { get; private set; } = "";
        public int Px { get; private set; }
        public int Serial { get; private set; }
        public LineKey Set(string text, int px, int serial) { (Text, Px, Serial) = (text, px, serial); return this; }
        public LineKey Copy() => new LineKey().Set(Text, Px, Serial);
        public bool Equals(LineKey? o) => o != null && o.Px == Px && o.Serial == Serial && string.Equals(o.Text, Text, StringComparison.Ordinal);
        public override bool Equals(object? o) => Equals(o as LineKey);
        public override int GetHashCode() => HashCode.Combine(Text.GetHashCode(), Px, Serial);
    }

    public UiAtlas(ILog log, int size = FirstSize)
    {
        this.log = log;
        packer = new ShelfPacker(size);
    }

    public RlTexture Texture => texture;
    public int Size => packer.Size;
    /// <summary>False until the texture is made, and for good once making it failed.</summary>
    public bool Ready => texture.Id != 0;
    /// <summary>Something this frame asked for found no room.</summary>
    public bool Full { get; private set; }
    public int Pieces => lines.Count + pictures.Count;
    /// <summary>Pieces uploaded and times emptied since the start, for the frame times of a walk.</summary>
    public long Made { get; private set; }
    public long Emptied { get; private set; }

    /// <summary>Starts a frame's preparation; made on first use (needs the GL context).</summary>
    public void BeginFrame()
    {
        frame++;
        Full = false;
        if (!Ready && !failed) Create(packer.Size);
    }

    /// <summary>Makes room after a frame found the atlas full: empties it when earlier frames' pieces fill it,
    /// else grows it. False when nothing can be done; the rest of such a frame is drawn piece by piece.</summary>
    public bool MakeRoom()
    {
        bool stale = false;
        foreach (var p in lines.Values) stale |= p.LastUsed != frame;
        foreach (var p in pictures.Values) stale |= p.LastUsed != frame;
        if (stale)
        {
            Clear();
            return true;
        }
        if (packer.Size >= MaxSize || failed) return false;
        int size = packer.Size * 2;
        Release();
        packer = new ShelfPacker(size);
        Clear();
        Create(size);
        log.Info($"The drawing atlas grew to {size} x {size}");
        return Ready;
    }

    /// <summary>Makes sure the line is in the atlas; false when it is drawn glyph by glyph instead.</summary>
    public bool PrepareLine(string text, int px, GlyphBitmap glyphs)
    {
        if (!Ready) return false;
        if (lines.TryGetValue(probe.Set(text, px, glyphs.Serial), out var known))
        {
            known.LastUsed = frame;
            return true;
        }
        var key = probe.Copy();
        if (!glyphs.TryCompose(text, out var image)) return false;
        if (image.Width == 0)
        {
            lines[key] = new Piece(default, 0, 0, frame);
            return true;
        }
        if (!Fits(image.Width, image.Height) || !Place(image.Width, image.Height, out var rect)) return false;
        var rgba = new byte[image.Width * image.Height * 4];
        for (int i = 0; i < image.Alpha.Length; i++)
        {
            rgba[4 * i] = rgba[4 * i + 1] = rgba[4 * i + 2] = 255;
            rgba[4 * i + 3] = image.Alpha[i];
        }
        Upload(rect, rgba);
        lines[key] = new Piece(rect, image.OffsetX, image.OffsetY, frame);
        return true;
    }

    /// <summary>The line's place and where its top-left lies from the pen; an empty rectangle for a blank line.</summary>
    public bool TryLine(string text, int px, int serial, out AtlasRect rect, out int offsetX, out int offsetY)
    {
        if (lines.TryGetValue(probe.Set(text, px, serial), out var p))
        {
            (rect, offsetX, offsetY) = (p.Rect, p.OffsetX, p.OffsetY);
            return true;
        }
        (rect, offsetX, offsetY) = (default, 0, 0);
        return false;
    }

    /// <summary>Small pixel-art pictures made in code go into the atlas; photos and files keep their own texture.</summary>
    public static bool Takes(AddonShelf.Engine.Texture t) =>
        t.Pixels != null && t.PixelArt && t.Width <= MaxPictureSide && t.Height <= MaxPictureSide;

    public bool PreparePicture(AddonShelf.Engine.Texture t)
    {
        if (!Ready || !Takes(t)) return false;
        if (pictures.TryGetValue(t.Key, out var known))
        {
            known.LastUsed = frame;
            return true;
        }
        if (!Place(t.Width, t.Height, out var rect)) return false;
        Upload(rect, t.Pixels!);
        pictures[t.Key] = new Piece(rect, 0, 0, frame);
        return true;
    }

    public bool TryPicture(AddonShelf.Engine.Texture t, out AtlasRect rect)
    {
        if (pictures.TryGetValue(t.Key, out var p))
        {
            rect = p.Rect;
            return true;
        }
        rect = default;
        return false;
    }

    /// <summary>Pieces wider or taller than half the atlas would empty it over and over; they are drawn the old way.</summary>
    private bool Fits(int w, int h) => w <= packer.Size / 2 && h <= packer.Size / 2;

    private bool Place(int w, int h, out AtlasRect rect)
    {
        if (packer.TryAdd(w, h, out rect)) return true;
        Full = true;
        return false;
    }

    private void Clear()
    {
        Emptied++;
        lines.Clear();
        pictures.Clear();
        packer.Clear();
        if (Ready) ReserveWhite();
    }

    private void Create(int size)
    {
        // No pixels handed in: only placed pieces are ever sampled, so the rest need not be cleared.
        uint id = Rlgl.LoadTexture(null, size, size, PixelFormat.UncompressedR8G8B8A8, 1);
        if (id == 0)
        {
            failed = true;
            log.Warning($"The drawing atlas ({size} x {size}) could not be made; everything is drawn piece by piece");
            return;
        }
        texture = new RlTexture { Id = id, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureFilter(texture, TextureFilter.Point);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        ReserveWhite();
    }

    /// <summary>Rectangles sample the middle of a white block, so they share the atlas's batches.</summary>
    private void ReserveWhite()
    {
        packer.TryAdd(WhiteSide, WhiteSide, out var white);
        var pixels = new byte[WhiteSide * WhiteSide * 4];
        Array.Fill(pixels, (byte)255);
        Upload(white, pixels);
        Raylib.SetShapesTexture(texture, new Rectangle(white.X + 1, white.Y + 1, WhiteSide - 2, WhiteSide - 2));
    }

    private void Upload(AtlasRect rect, byte[] rgba)
    {
        Made++;
        fixed (byte* p = rgba)
            Raylib.UpdateTextureRec(texture, new Rectangle(rect.X, rect.Y, rect.W, rect.H), p);
    }

    private void Release()
    {
        if (!Ready) return;
        var defaultShapes = new RlTexture { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetShapesTexture(defaultShapes, new Rectangle(0, 0, 1, 1));
        Rlgl.UnloadTexture(texture.Id);
        texture = default;
    }

    public void Dispose()
    {
        Release();
        lines.Clear();
        pictures.Clear();
    }
}
