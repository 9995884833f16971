namespace AddonShelf.Engine;

/// <summary>A picture: either pixels made in code (pixel art) or a file on disk. Width and height are always known.</summary>
public sealed class Texture
{
    public Texture(string key, int width, int height, byte[]? rgbaPixels = null, string? filePath = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException("a texture has a size");
        if (rgbaPixels != null && rgbaPixels.Length != width * height * 4) throw new ArgumentException("pixels do not match the size");
        Key = key; Width = width; Height = height; Pixels = rgbaPixels; FilePath = filePath;
    }

    /// <summary>Identifies the texture in the renderer's cache; two textures with one key are the same picture.</summary>
    public string Key { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[]? Pixels { get; }
    public string? FilePath { get; }
    /// <summary>Pixel art is scaled without smoothing.</summary>
    public bool PixelArt { get; init; } = true;
}
