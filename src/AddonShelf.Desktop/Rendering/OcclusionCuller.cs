using AddonShelf.Engine;

namespace AddonShelf.Desktop;

/// <summary>
/// Leaves out what later opaque rectangles and pictures paint over: a rectangle wholly under one is dropped, one
/// partly under it keeps only the strips that show. A software GL shades every pixel of every quad, so panels under
/// pictures and buttons cost as much as what is seen. Cuts run along whole pixels (covers shrink to the pixels
/// they surely paint, clips are taken as the scissor rounds them), where the rasteriser's rule (a pixel belongs to
/// a quad when its centre does) makes the pieces tile exactly what the whole rectangle showed.
/// </summary>
public sealed class OcclusionCuller
{
    /// <summary>Rectangles smaller than this are drawn whole: cutting them saves less than the extra quads cost.</summary>
    public const float MinArea = 400;
    /// <summary>A cover that would cut a rectangle into more pieces is applied only when it spares at least this many
    /// pixels per extra piece. Measured on a software GL: a quad costs about as much as 700 pixels shaded (more for a
    /// long thin strip), and the frame was cheapest with 2,000 to 4,000 here; a cover that only trims or drops pieces
    /// always applies.</summary>
    public const float MinSparedPerPiece = 2000;
    private const int MaxPieces = 8;
    /// <summary>The window is painted piece by piece instead of cleared where its background shows on at most this
    /// share of it: on a software GL clearing costs about a third of shading per pixel. Measured in one window
    /// switching every 100 frames: 0.17 ms less a frame on the add-on list at 1080 x 1920 (a fifth shows), no
    /// change at 450 x 800, and 19 µs more on the description page there (two fifths show).</summary>
    public const float MaxBackgroundShare = 1f / 3;
    private const int MaxBackgroundPieces = 32;

    private readonly Func<AddonShelf.Engine.Texture, RectF[]> opaqueRegions;
    private readonly List<DrawCommand> output = new();
    // Plain arrays of rectangles: generic collections over a struct would be compiled on the first frame.
    private readonly Rects covers = new(), clips = new(), pieces = new(), next = new(), stack = new();
    private int[] coverAt = new int[16];
    private readonly DrawList lastInput = new();
    private int lastFrom = -1, lastWidth, lastHeight;
    private RectF[]? background;

    /// <param name="opaqueRegions">The parts of a picture, in its pixels, whose every pixel is opaque; none for none.</param>
    public OcclusionCuller(Func<AddonShelf.Engine.Texture, RectF[]> opaqueRegions) => this.opaqueRegions = opaqueRegions;

    /// <summary>Where the background shows past every opaque cover of the last culled frame, when that is little
    /// enough to paint instead of clearing the window (see <see cref="MaxBackgroundShare"/>); null: clear it.
    /// An array, read and not changed by the renderer: a list over a struct would be compiled at run time.</summary>
    public RectF[]? Background => background;

    /// <summary>The commands from <paramref name="from"/> on, with hidden parts left out; the same list again
    /// for the same input, so an unchanged frame costs a comparison.</summary>
    public IReadOnlyList<DrawCommand> Cull(DrawList list, int from, int width, int height)
    {
        if (from == lastFrom && width == lastWidth && height == lastHeight && list.SameAs(lastInput)) return output;
        lastInput.Clear();
        lastInput.Background = list.Background;
        foreach (var c in list.Commands) lastInput.Add(c);
        (lastFrom, lastWidth, lastHeight) = (from, width, height);

        var commands = list.Commands;
        var window = new RectF(0, 0, width, height);
        Collect(commands, from, window);
        background = Uncovered(window);
        output.Clear();
        for (int i = from; i < commands.Count; i++)
        {
            var c = commands[i];
            switch (c)
            {
                case FillRect f when f.CornerRadius <= 0 && f.Rect.W * f.Rect.H >= MinArea:
                    Split(f, i);
                    break;
                case FillRect or DrawTexture or DrawText or StrokeRect when Hidden(Bounds(c), i):
                    break;
                default:
                    output.Add(c);
                    break;
            }
        }
        return output;
    }

    /// <summary>The window less every cover, when few pieces make it and they are a small share of the window.</summary>
    private RectF[]? Uncovered(RectF window)
    {
        pieces.Clear();
        pieces.Add(window);
        for (int k = 0; k < covers.Count && pieces.Count > 0; k++)
        {
            next.Clear();
            for (int n = 0; n < pieces.Count; n++) Subtract(pieces[n], covers[k], next);
            if (next.Count > MaxBackgroundPieces) return null;
            pieces.CopyFrom(next);
        }
        if (pieces.Area() > window.W * window.H * MaxBackgroundShare) return null;
        var shown = new RectF[pieces.Count];
        for (int n = 0; n < pieces.Count; n++) shown[n] = pieces[n];
        return shown;
    }

    /// <summary>Every opaque cover, shrunk to the whole pixels it surely paints and to its clip; and each command's clip.</summary>
    private void Collect(IReadOnlyList<DrawCommand> commands, int from, RectF window)
    {
        covers.Clear();
        clips.Clear();
        stack.Clear();
        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            if (c is PushClip p) stack.Add(stack.Count > 0 ? stack.Last.Intersect(p.Rect) : p.Rect);
            else if (c is PopClip && stack.Count > 0) stack.RemoveLast();
            var clip = stack.Count > 0 ? Scissor(stack.Last) : window;
            clips.Add(clip);
            if (i < from) continue;
            if (c is FillRect f && f.Color.A == 255 && f.CornerRadius <= 0) AddCover(f.Rect, clip, i);
            else if (c is DrawTexture d && d.Tint.A == 255)
                foreach (var region in opaqueRegions(d.Texture))
                    if (OpaqueDest(d, region) is { } dest) AddCover(dest, clip, i);
        }
    }

    private void AddCover(RectF cover, RectF clip, int index)
    {
        if (Inner(cover.Intersect(clip)) is not { } inner) return;
        if (covers.Count == coverAt.Length) Array.Resize(ref coverAt, coverAt.Length * 2);
        coverAt[covers.Count] = index;
        covers.Add(inner);
    }

    private void Split(FillRect f, int index)
    {
        pieces.Clear();
        var visible = f.Rect.Intersect(clips[index]);
        if (visible.W <= 0 || visible.H <= 0) return;
        pieces.Add(visible);
        bool cut = false;
        float area = visible.W * visible.H;
        for (int k = 0; k < covers.Count; k++)
        {
            if (coverAt[k] <= index) continue;
            next.Clear();
            for (int n = 0; n < pieces.Count; n++) Subtract(pieces[n], covers[k], next);
            if (next.Count > MaxPieces) break;
            float left = next.Area();
            if (next.Count > pieces.Count && area - left < MinSparedPerPiece * (next.Count - pieces.Count)) continue;
            area = left;
            cut |= !next.SameAs(pieces);
            pieces.CopyFrom(next);
            if (pieces.Count == 0) break;
        }
        if (!cut)
        {
            output.Add(f);
            return;
        }
        for (int n = 0; n < pieces.Count; n++) output.Add(new FillRect(pieces[n], f.Color));
    }

    /// <summary>Where a picture surely paints opaque pixels: one opaque part of it, mapped through source and destination.</summary>
    private static RectF? OpaqueDest(DrawTexture d, RectF region)
    {
        if (d.Source.W <= 0 || d.Source.H <= 0) return null;
        var s = d.Source;
        var r = region.Intersect(s);
        if (r.W <= 0 || r.H <= 0) return null;
        if (r == s) return d.Dest;
        float sx = d.Dest.W / s.W, sy = d.Dest.H / s.H;
        // Half a pixel in from a band's inner edges, so rounding on an exact texel edge cannot reach past it.
        float l = d.Dest.X + (r.X - s.X) * sx + (r.X > s.X ? 0.5f : 0), t = d.Dest.Y + (r.Y - s.Y) * sy + (r.Y > s.Y ? 0.5f : 0);
        float ri = d.Dest.X + (r.Right - s.X) * sx - (r.Right < s.Right ? 0.5f : 0), b = d.Dest.Y + (r.Bottom - s.Y) * sy - (r.Bottom < s.Bottom ? 0.5f : 0);
        return ri > l && b > t ? new RectF(l, t, ri - l, b - t) : null;
    }

    /// <summary>p minus c: up to four strips (above, below, then left and right of c).</summary>
    private static void Subtract(RectF p, RectF c, Rects into)
    {
        float l = Math.Max(p.X, c.X), t = Math.Max(p.Y, c.Y), r = Math.Min(p.Right, c.Right), b = Math.Min(p.Bottom, c.Bottom);
        if (l >= r || t >= b)
        {
            into.Add(p);
            return;
        }
        if (p.Y < t) into.Add(new RectF(p.X, p.Y, p.W, t - p.Y));
        if (b < p.Bottom) into.Add(new RectF(p.X, b, p.W, p.Bottom - b));
        if (p.X < l) into.Add(new RectF(p.X, t, l - p.X, b - t));
        if (r < p.Right) into.Add(new RectF(r, t, p.Right - r, b - t));
    }

    private bool Hidden(RectF bounds, int index)
    {
        var visible = bounds.Intersect(clips[index]);
        if (visible.W <= 0 || visible.H <= 0) return true;
        for (int k = 0; k < covers.Count; k++)
        {
            var cover = covers[k];
            if (coverAt[k] > index && cover.X <= visible.X && cover.Y <= visible.Y && cover.Right >= visible.Right && cover.Bottom >= visible.Bottom)
                return true;
        }
        return false;
    }

    /// <summary>What a command can touch. Text may reach a little beyond its line box (accents, descenders).</summary>
    private static RectF Bounds(DrawCommand c) => c switch
    {
        FillRect f => f.Rect,
        StrokeRect s => s.Rect,
        DrawTexture d => d.Dest,
        DrawText t => new RectF(t.X - t.Size, t.Y - t.Size, t.Size * 2 + t.Text.Length * t.Size, t.Size * 3.2f),
        _ => default,
    };

    /// <summary>The pixels a clip lets through, as the renderer's scissor rounds it: outward to whole pixels, and
    /// none at all for an empty clip (nested clips that do not meet).</summary>
    public static RectF Scissor(RectF r)
    {
        if (r.W <= 0 || r.H <= 0) return default;
        float l = MathF.Floor(r.X), t = MathF.Floor(r.Y);
        return new RectF(l, t, Math.Max(0, MathF.Ceiling(r.Right) - l), Math.Max(0, MathF.Ceiling(r.Bottom) - t));
    }

    /// <summary>The whole pixels inside a rectangle; null when none.</summary>
    private static RectF? Inner(RectF r)
    {
        float l = MathF.Ceiling(r.X), t = MathF.Ceiling(r.Y), ri = MathF.Floor(r.Right), b = MathF.Floor(r.Bottom);
        return ri > l && b > t ? new RectF(l, t, ri - l, b - t) : null;
    }

    /// <summary>A growable array of rectangles.</summary>
    private sealed class Rects
    {
        private RectF[] items = new RectF[16];
        public int Count { get; private set; }
        public RectF this[int i] => items[i];
        public RectF Last => items[Count - 1];
        public void Clear() => Count = 0;
        public void RemoveLast() => Count--;
        public float Area()
        {
            float sum = 0;
            for (int i = 0; i < Count; i++) sum += items[i].W * items[i].H;
            return sum;
        }

        public void Add(RectF r)
        {
            if (Count == items.Length)
            {
                // By hand: Array.Resize over a struct would be compiled at run time.
                var more = new RectF[items.Length * 2];
                for (int i = 0; i < Count; i++) more[i] = items[i];
                items = more;
            }
            items[Count++] = r;
        }

        public void CopyFrom(Rects other)
        {
            Clear();
            for (int i = 0; i < other.Count; i++) Add(other[i]);
        }

        public bool SameAs(Rects other)
        {
            if (Count != other.Count) return false;
            for (int i = 0; i < Count; i++)
                if (items[i] != other.items[i]) return false;
            return true;
        }
    }
}
