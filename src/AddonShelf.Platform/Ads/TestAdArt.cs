using AddonShelf.Engine;

namespace AddonShelf.Platform;

/// <summary>The test ads' pictures, drawn in code as pixel art: an app icon and a landscape for the large image.</summary>
public static class TestAdArt
{
    public static Texture Icon { get; } = MakeIcon();
    public static Texture Landscape { get; } = MakeLandscape();

    private static Texture MakeIcon()
    {
        const int n = 16;
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // A pet's blocky face on an orange tile with a darker rim.
                uint c = x == 0 || y == 0 || x == n - 1 || y == n - 1 ? 0xB3541Eu : 0xF28C28u;
                if ((y is 5 or 6) && (x is 4 or 5 or 10 or 11)) c = 0x1E1E1E;
                if (y == 10 && x >= 5 && x <= 10) c = 0x7A2E0E;
                if (y == 11 && (x == 4 || x == 11)) c = 0x7A2E0E;
                if (y < 3 && (x is 2 or 3 or 12 or 13)) c = 0xB3541E;
                Put(px, n, x, y, c);
            }
        return new Texture("testads/icon", n, n, px);
    }

    private static Texture MakeLandscape()
    {
        const int w = 48, h = 27;
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                uint c = y < 15 ? (y < 6 ? 0x5FB4E0u : 0x8FD3F4u) : y < 17 ? 0x6DB33Fu : y < 19 ? 0x3E7A1Eu : 0x6B4423u;
                if (y >= 19 && (x * 7 + y * 3) % 11 == 0) c = 0x8C5D33;
                // A sun and a small blocky house.
                if (x >= 38 && x <= 42 && y >= 2 && y <= 6) c = 0xFFD54A;
                if (x >= 10 && x <= 20 && y >= 9 && y <= 14) c = (x == 15 && y >= 11) ? 0x4A2E17u : 0xC9A36Bu;
                if (y >= 6 && y <= 8 && x >= 9 + (8 - y) && x <= 21 - (8 - y)) c = 0x9E2B25;
                if (x >= 28 && x <= 30 && y >= 10 && y <= 14) c = 0x4A2E17;
                if (x >= 26 && x <= 32 && y >= 6 && y <= 10) c = 0x2A5413;
                Put(px, w, x, y, c);
            }
        return new Texture("testads/landscape", w, h, px);
    }

    private static void Put(byte[] px, int w, int x, int y, uint rgb)
    {
        int i = (y * w + x) * 4;
        px[i] = (byte)(rgb >> 16);
        px[i + 1] = (byte)(rgb >> 8);
        px[i + 2] = (byte)rgb;
        px[i + 3] = 255;
    }
}
