namespace AddonShelf.Desktop;

/// <summary>A place in the atlas, in whole pixels.</summary>
public readonly record struct AtlasRect(int X, int Y, int W, int H);

/// <summary>
/// Packs rectangles into a square in rows ("shelves"): a rectangle goes on the first shelf it fits, else a new shelf
/// opens below the last one. UI pieces come in few heights (one per text size), so shelves waste little, and
/// nothing is ever moved; the whole square is emptied at once when it is full.
/// </summary>
public sealed class ShelfPacker
{
    private readonly List<(int Y, int Height, int UsedWidth)> shelves = new();
    private int nextY;

    public ShelfPacker(int size, int gap = 1)
    {
        if (size <= 0) throw new ArgumentOutOfRangeException(nameof(size));
        Size = size;
        Gap = gap;
    }

    public int Size { get; }
    /// <summary>Empty pixels kept between neighbours, so nothing bleeds into what lies next to it.</summary>
    public int Gap { get; }

    public bool TryAdd(int width, int height, out AtlasRect rect)
    {
        rect = default;
        if (width <= 0 || height <= 0 || width > Size || height > Size) return false;
        for (int i = 0; i < shelves.Count; i++)
        {
            var s = shelves[i];
            // A shelf far taller than the piece would waste its height; such pieces open a shelf of their own.
            if (height > s.Height || height < s.Height / 2 || s.UsedWidth + width > Size) continue;
            rect = new AtlasRect(s.UsedWidth, s.Y, width, height);
            shelves[i] = s with { UsedWidth = Math.Min(Size, s.UsedWidth + width + Gap) };
            return true;
        }
        if (nextY + height > Size) return TryAddToAnyShelf(width, height, out rect);
        shelves.Add((nextY, height, Math.Min(Size, width + Gap)));
        rect = new AtlasRect(0, nextY, width, height);
        nextY = Math.Min(Size, nextY + height + Gap);
        return true;
    }

    /// <summary>No room for a new shelf: a taller shelf with room left takes the piece after all.</summary>
    private bool TryAddToAnyShelf(int width, int height, out AtlasRect rect)
    {
        rect = default;
        for (int i = 0; i < shelves.Count; i++)
        {
            var s = shelves[i];
            if (height > s.Height || s.UsedWidth + width > Size) continue;
            rect = new AtlasRect(s.UsedWidth, s.Y, width, height);
            shelves[i] = s with { UsedWidth = Math.Min(Size, s.UsedWidth + width + Gap) };
            return true;
        }
        return false;
    }

    public void Clear()
    {
        shelves.Clear();
        nextY = 0;
    }
}
