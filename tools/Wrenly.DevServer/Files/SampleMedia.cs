using System.Buffers.Binary;

namespace Wrenly.Tools.DevServer.Files;

/// <summary>Pictures and sounds the store makes itself, so that it serves something without any files.</summary>
public static class SampleMedia
{
    /// <summary>
    /// A w x h RGBA picture: a colour ramp, with the left quarter fully transparent and the rest opaque, so a
    /// reduced copy shows whether transparency was kept.
    /// </summary>
    public static byte[] PictureRgba(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * 4;
                rgba[i] = (byte)(x * 255 / Math.Max(1, width - 1));
                rgba[i + 1] = (byte)(y * 255 / Math.Max(1, height - 1));
                rgba[i + 2] = 128;
                rgba[i + 3] = x < width / 4 ? (byte)0 : (byte)255;
            }
        }
        return rgba;
    }

    public static byte[] Png(int width, int height) => PngWriter.Rgba(width, height, PictureRgba(width, height));

    /// <summary>A sine tone as 16-bit PCM mono WAV.</summary>
    public static byte[] ToneWav(double seconds = 0.5, int frequency = 16000, double hz = 440)
    {
        int frames = (int)(seconds * frequency);
        var wav = new byte[44 + frames * 2];
        var s = wav.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + frames * 2);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], frequency);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], frequency * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], frames * 2);
        for (int i = 0; i < frames; i++)
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], (short)(Math.Sin(2 * Math.PI * hz * i / frequency) * 12000));
        return wav;
    }
}
