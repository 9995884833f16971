namespace AddonShelf.Engine;

/// <summary>How an image lays its picture over its rectangle.</summary>
public enum ImageMode
{
    /// <summary>The picture is stretched over the whole rectangle.</summary>
    Stretched,
    /// <summary>Nine-slice: the corners keep their size, the edges and the middle stretch.</summary>
    Sliced,
}
