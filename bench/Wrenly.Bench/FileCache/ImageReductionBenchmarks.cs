using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Wrenly.Host.FileCache;

namespace Wrenly.Bench.FileCache;

/// <summary>
/// A 4000x3000 photo reduced for L256 (decode, mip chain down to level 4 = 250x187, JPEG at 75) against
/// ImageMagick's convert -resize of the same file to the same size (process start included, as for any tool call).
/// Needs Debian's imagemagick; /usr/bin/convert is called by its full path.
/// </summary>
[MemoryDiagnoser]
public class ImageReductionBenchmarks
{
    private const string Convert = "/usr/bin/convert";
    private string _folder = "";
    private string _photo = "";
    private byte[] _bytes = [];

    [GlobalSetup]
    public void Setup()
    {
        if (!File.Exists(Convert)) throw new InvalidOperationException("ImageMagick is not installed: apt-get install imagemagick");
        _folder = Path.Combine(Path.GetTempPath(), "wrenly-bench-image-" + Environment.ProcessId);
        Directory.CreateDirectory(_folder);
        _photo = Path.Combine(_folder, "photo.jpg");
        _bytes = ReducedImage.EncodeJpeg(Photo(4000, 3000), 4000, 3000);
        File.WriteAllBytes(_photo, _bytes);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark(Baseline = true)]
    public int ImageMagickResize()
    {
        string output = Path.Combine(_folder, "im_256.jpg");
        using var p = Process.Start(new ProcessStartInfo(Convert, [_photo, "-resize", "250x187!", "-quality", "75", output]))!;
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("convert failed");
        return (int)new FileInfo(output).Length;
    }

    [Benchmark]
    public int MipChainL256()
    {
        var r = ReducedImage.Make(_bytes, opaque: true, (int)ImageResolutionLevel.L256, "photo");
        return r.Jpeg!.Length + r.Texture.width;
    }

    /// <summary>Smooth shapes with some grain, so the JPEG is as costly to decode as a real photo.</summary>
    private static byte[] Photo(int w, int h)
    {
        var rgba = new byte[w * h * 4];
        var rng = new Random(7);
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                int grain = rng.Next(-12, 13);
                rgba[i] = (byte)Math.Clamp(128 + 100 * Math.Sin(x / 170.0) + grain, 0, 255);
                rgba[i + 1] = (byte)Math.Clamp(128 + 100 * Math.Cos(y / 130.0) + grain, 0, 255);
                rgba[i + 2] = (byte)Math.Clamp((x + y) * 255 / (w + h) + grain, 0, 255);
                rgba[i + 3] = 255;
            }
        }
        return rgba;
    }
}
