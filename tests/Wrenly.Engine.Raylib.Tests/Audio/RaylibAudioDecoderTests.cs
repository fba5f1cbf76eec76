using System.Runtime.CompilerServices;
using Wrenly.Engine.Audio;
using Wrenly.Engine.Raylib.Audio;

namespace Wrenly.Engine.Raylib.Tests.Audio;

/// <summary>Decoding needs neither a window nor an audio device: these run with neither.</summary>
public class RaylibAudioDecoderTests
{
    static RaylibAudioDecoderTests() => RaylibAudioDecoders.Register();

    internal static string Fixture(string name, [CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "Fixtures", name);

    // 0.5 s of a 440 Hz sine at half scale, 22050 Hz, made with lame (32 kbit/s) and oggenc (-q 0).
    [Theory]
    [InlineData("tone-440hz-22k-mono.mp3", 1)]
    [InlineData("tone-440hz-22k-stereo.ogg", 2)]
    public void A_compressed_tone_decodes_to_its_rate_channels_length_and_pitch(string file, int channels)
    {
        var clip = AudioClipLoader.Load(File.ReadAllBytes(Fixture(file)), file);

        Assert.Equal((Path.GetFileNameWithoutExtension(file), channels, 22050), (clip.name, clip.channels, clip.frequency));
        // Encoders add a little delay and padding (under two MP3 frames of 1152).
        Assert.InRange(clip.samples, 11025, 11025 + 2 * 1152);

        var first = new float[clip.samples * channels];
        clip.GetData(first, 0);
        var mono = Enumerable.Range(0, clip.samples).Select(i => first[i * channels]).ToArray();
        Assert.InRange(mono.Max(), 0.4f, 0.6f);
        // 440 Hz rises through zero about 220 times in the half second (counted with hysteresis: codec noise
        // in the encoder's lead-in silence must not count).
        int ups = 0;
        var low = false;
        foreach (var v in mono)
        {
            if (v < -0.1f) low = true;
            else if (v > 0.1f && low) { ups++; low = false; }
        }
        Assert.InRange(ups, 210, 235);
    }

    [Fact]
    public void Bytes_that_are_not_mp3_fail_with_a_clear_error()
    {
        var junk = new byte[4096];
        new Random(5).NextBytes(junk);
        "ID3"u8.CopyTo(junk);

        var e = Assert.Throws<AudioFormatException>(() => AudioClipLoader.Load(junk, "broken.mp3"));
        Assert.StartsWith("broken.mp3: MP3 data", e.Message);
    }
}
