/*
 * Encodes clips and raw sample arrays to WAV bytes and compares the header and the 16-bit samples
 * with values worked out by hand or by a scalar formula. The rule under test is s × 32767 / (peak
 * × 1.2), where the peak is the signed maximum but at least 0.05, clipped to ±32767 and rounded
 * half to even. The last two tests exist because the encoder works on several samples at once and
 * finishes the rest singly, and both ways must agree.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Wrenly.Engine.Audio;
using Wrenly.Host.Voice;

namespace Wrenly.Host.Tests.Voice;

public class RecordingWavTests
{
    /// <summary>
    /// Skips the header and reinterprets the rest in the machine's byte order, which matches the
    /// file's only on a little-endian machine.
    /// </summary>
    private static short[] Pcm(byte[] file) => MemoryMarshal.Cast<byte, short>(file.AsSpan(RecordingWav.HEADER_SIZE)).ToArray();

    [Fact]
    public void The_header_is_the_44_bytes_of_16_bit_mono_PCM_at_the_clip_rate()
    {
        var file = RecordingWav.Encode(AudioClip.Create("mic", 3 * 16000, 1, 16000));
        Assert.Equal(96_044, file.Length);
        // The sizes are little-endian: 0x00017724 is 96036, the file less its first 8 bytes, and
        // 0x00017700 is 96000 bytes of samples. 0x3E80 is the rate of 16000 and 0x7D00 the 32000
        // bytes per second.
        byte[] expected =
        [
            .."RIFF"u8, 0x24, 0x77, 0x01, 0x00, .."WAVE"u8, .."fmt "u8, 16, 0, 0, 0, 1, 0, 1, 0,
            0x80, 0x3E, 0, 0, 0x00, 0x7D, 0, 0, 2, 0, 16, 0, .."data"u8, 0x00, 0x77, 0x01, 0x00,
        ];
        Assert.Equal(expected, file[..44]);
        Assert.Equal(96_044 - 8, BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(4)));
        Assert.Equal(96_000, BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(40)));
    }

    /// <summary>
    /// In the second row the divisor is 0.5 × 1.2 = 0.6, so 0.25 becomes 0.25 × 32767 / 0.6 =
    /// 13652.9, stored as 13653.
    /// </summary>
    public static TheoryData<float[], short[]> Levels => new()
    {
        // silence stays silence
        { [0f, 0f, 0f], [0, 0, 0] },
        // the positive peak lands at 32767 / 1.2; a negative beyond it is clipped
        { [0.5f, -0.6f, 0.25f, 0f], [27306, -32767, 13653, 0] },
        // the signed maximum counts, not the loudest: -0.9 does not raise the peak above 0.3
        { [0.3f, -0.9f], [27306, -32767] },
        // below 0.05 the peak is taken as 0.05: at most 20 / 1.2 times louder
        { [0.01f, -0.02f, 0.005f], [5461, -10922, 2731] },
        // an all-negative recording: peak 0.05
        { [-0.001f, -0.003f], [-546, -1638] },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void Levels_are_normalised_to_the_signed_peak(float[] samples, short[] expected)
    {
        var file = RecordingWav.Encode(samples, samples.Length, 1, 16000);
        Assert.Equal(expected, Pcm(file));
    }

    [Fact]
    public void Halves_round_to_even_in_the_vector_path_and_the_tail()
    {
        // A peak whose divisor (peak × 1.2) is exactly 32767 / 16384 makes s × 32767 / divisor = s × 16384 exactly,
        // so (k + 0.5) / 16384 lands on k + 0.5.
        float divisor = 32767f / 16384f;
        // Starts just below the wanted value and climbs one float at a time, since dividing by 1.2
        // could miss the float whose product is exact.
        float peak = 1.6666f;
        while (peak * RecordingWav.HEADROOM < divisor) peak = MathF.BitIncrement(peak);
        Assert.True(peak * RecordingWav.HEADROOM == divisor, "a peak with an exact divisor exists");
        float[] halves = [0.5f, 1.5f, 2.5f, 3.5f, -0.5f, -1.5f, -2.5f];
        short[] even = [0, 2, 2, 4, 0, -2, -2];
        foreach (int copies in new[] { 1, 4 }) // 8 values go through the scalar tail, 32 mostly through vectors
        {
            var samples = new List<float> { peak };
            var expected = new List<short> { 27306 };
            for (int c = 0; c < copies; c++)
            {
                samples.AddRange(halves.Select(h => h / 16384f));
                expected.AddRange(even);
            }
            // Four copies and the peak make 29 samples; three zeros fill them up to 32.
            samples.AddRange(Enumerable.Repeat(0f, copies == 1 ? 0 : 3));
            expected.AddRange(Enumerable.Repeat((short)0, copies == 1 ? 0 : 3));
            Assert.Equal(expected, Pcm(RecordingWav.Encode(samples.ToArray(), samples.Count, 1, 16000)));
        }
    }

    [Fact]
    public void Every_length_gives_the_same_values_as_one_sample_at_a_time()
    {
        // The fixed seed repeats the same samples on each run, so a failing length can be
        // reproduced.
        var rng = new Random(18);
        for (int n = 0; n <= 70; n++)
        {
            var samples = Enumerable.Range(0, n).Select(_ => (float)(rng.NextDouble() * 2.4 - 1.2)).ToArray();
            // DefaultIfEmpty lets length 0 through, where Max alone would throw.
            float divisor = MathF.Max(0.05f, samples.DefaultIfEmpty(0f).Max()) * 1.2f;
            var reference = samples.Select(s => (short)MathF.Round(Math.Clamp(s * 32767f / divisor, -32767f, 32767f), MidpointRounding.ToEven)).ToArray();
            Assert.Equal(reference, Pcm(RecordingWav.Encode(samples, n, 1, 16000)));
        }
    }
}
