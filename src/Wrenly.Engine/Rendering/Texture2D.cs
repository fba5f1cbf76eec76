namespace Wrenly.Engine.Rendering;

/// <summary>
/// An RGBA image in memory, rows from top to bottom. The backend uploads it on first draw and again
/// after <see cref="Apply"/>; headless runs never upload.
/// </summary>
public sealed class Texture2D
{
    public Texture2D(int width, int height, byte[]? rgba = null, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        if (rgba is not null && rgba.Length != width * height * 4)
            throw new ArgumentException($"texture data is {rgba.Length} bytes, {width}x{height} needs {width * height * 4}", nameof(rgba));
        this.width = width;
        this.height = height;
        Pixels = rgba ?? new byte[width * height * 4];
        this.name = name;
    }

    public string name { get; set; }
    public int width { get; }
    public int height { get; }
    /// <summary>RGBA bytes, 4 per pixel, top row first.</summary>
    public byte[] Pixels { get; }
    /// <summary>Bumped by <see cref="Apply"/>; the backend re-uploads when it changes.</summary>
    public int Version { get; private set; }
    /// <summary>The backend's own handle for the uploaded copy.</summary>
    public object? BackendHandle { get; set; }

    public static Texture2D White { get; } = Solid(Color.white);

    public static Texture2D Solid(Color c)
    {
        var t = new Texture2D(1, 1, name: "solid");
        var c32 = c.To32();
        t.Pixels[0] = c32.r; t.Pixels[1] = c32.g; t.Pixels[2] = c32.b; t.Pixels[3] = c32.a;
        return t;
    }

    /// <summary>Pixel at (x, y) with y counted from the bottom row, as UV coordinates are.</summary>
    public Color32 GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, width - 1);
        y = Math.Clamp(y, 0, height - 1);
        var i = ((height - 1 - y) * width + x) * 4;
        return new Color32(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color32 c)
    {
        var i = ((height - 1 - y) * width + x) * 4;
        Pixels[i] = c.r; Pixels[i + 1] = c.g; Pixels[i + 2] = c.b; Pixels[i + 3] = c.a;
    }

    /// <summary>Alpha at a UV position in [0, 1] (bilinear-free nearest sample), for hit tests.</summary>
    public float AlphaAt(float u, float v) => GetPixel((int)(u * width), (int)(v * height)).a / 255f;

    public void Apply() => Version++;
}
