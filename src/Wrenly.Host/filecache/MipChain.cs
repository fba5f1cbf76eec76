namespace Wrenly.Host.FileCache;

/// <summary>
/// Mip levels of an RGBA picture: each level halves the one before (integer division, at least 1 pixel) by
/// averaging 2 x 2 blocks; at an odd edge the last row or column is dropped, and a side of 1 averages with itself.
/// </summary>
internal static class MipChain
{
    /// <summary>The size of level k of a w x h picture.</summary>
    public static (int Width, int Height) SizeOf(int width, int height, int level) =>
        (Math.Max(1, width >> level), Math.Max(1, height >> level));

    /// <summary>Pixels of level <paramref name="level"/>, made by halving level 0 that many times.</summary>
    public static byte[] Level(byte[] rgba, int width, int height, int level)
    {
        var pixels = rgba;
        int w = width, h = height;
        // Only the levels on the way down are made; those past k would be thrown away.
        for (int i = 0; i < level; i++)
        {
            pixels = Halve(pixels, w, h, out w, out h);
        }
        return pixels;
    }

    public static byte[] Halve(byte[] src, int w, int h, out int nw, out int nh)
    {
        nw = Math.Max(1, w / 2);
        nh = Math.Max(1, h / 2);
        var dst = new byte[nw * nh * 4];
        int stride = w * 4;
        int dx1 = w > 1 ? 4 : 0;          // the neighbour to the right, or the pixel itself on a 1-wide level
        int dy1 = h > 1 ? stride : 0;
        for (int y = 0; y < nh; y++)
        {
            int row = y * 2 * stride;
            int o = y * nw * 4;
            for (int x = 0; x < nw; x++)
            {
                int a = row + x * 8;
                int b = a + dx1, c = a + dy1, d = c + dx1;
                dst[o] = (byte)((src[a] + src[b] + src[c] + src[d] + 2) >> 2);
                dst[o + 1] = (byte)((src[a + 1] + src[b + 1] + src[c + 1] + src[d + 1] + 2) >> 2);
                dst[o + 2] = (byte)((src[a + 2] + src[b + 2] + src[c + 2] + src[d + 2] + 2) >> 2);
                dst[o + 3] = (byte)((src[a + 3] + src[b + 3] + src[c + 3] + src[d + 3] + 2) >> 2);
                o += 4;
            }
        }
        return dst;
    }
}
