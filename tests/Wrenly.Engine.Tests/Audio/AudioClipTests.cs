/*
 * Checks the sample store behind an AudioClip: creation, reading and writing by frame offset,
 * wrapping at the end, and copying out a slice. Values are interleaved by channel, and the tests
 * keep frame counts apart from value counts.
 */
using Wrenly.Engine.Audio;

namespace Wrenly.Engine.Tests.Audio;

public class AudioClipTests
{
    [Fact]
    public void Create_makes_a_silent_clip_of_the_given_shape()
    {
        var clip = AudioClip.Create("rec", 48000, 2, 16000);

        Assert.Equal(("rec", 48000, 2, 16000, 3f), (clip.name, clip.samples, clip.channels, clip.frequency, clip.length));
        Assert.Equal(96000, clip.SampleData.Length);
        Assert.All(clip.SampleData.ToArray(), v => Assert.Equal(0f, v));
    }

    /// <summary>
    /// The last case is about overflow: int.MaxValue frames times 2 channels does not fit an int
    /// and must be refused, not wrapped round to a negative size.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 16000)]
    [InlineData(10, 0, 16000)]
    [InlineData(10, 1, 0)]
    [InlineData(int.MaxValue, 2, 16000)]
    public void Create_refuses_impossible_shapes(int frames, int channels, int frequency) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("x", frames, channels, frequency));

    [Fact]
    public void Data_round_trips_and_offsets_count_frames_not_values()
    {
        var clip = AudioClip.Create("st", 8, 2, 8000);
        var v0 = clip.Version;
        // Frame 3 of a stereo clip starts at value 6, which is where the four values show up
        // below.
        clip.SetData([1, 2, 3, 4], offsetSamples: 3);

        var all = new float[16];
        clip.GetData(all, 0);
        Assert.Equal([0, 0, 0, 0, 0, 0, 1, 2, 3, 4, 0, 0, 0, 0, 0, 0], all);
        var part = new float[4];
        clip.GetData(part, 3);
        Assert.Equal([1, 2, 3, 4], part);
        Assert.NotEqual(v0, clip.Version);
    }

    [Fact]
    public void Reads_and_writes_past_the_end_carry_on_at_the_start()
    {
        var clip = AudioWorld.Ramp(frames: 4, channels: 1);   // 0, .25, .5, .75
        var got = new float[3];
        clip.GetData(got, 3);
        Assert.Equal([0.75f, 0f, 0.25f], got);

        // The first value goes to frame 3, the last one, and the second wraps to frame 0.
        clip.SetData([9, 8], 3);
        var all = new float[4];
        clip.GetData(all, 0);
        Assert.Equal([8f, 0.25f, 0.5f, 9f], all);
    }

    [Fact]
    public void Out_of_range_access_is_refused()
    {
        var clip = AudioClip.Create("c", 4, 1, 100);
        // Wrapping has limits: a buffer longer than the whole clip is refused, and so are offsets
        // below zero or beyond the frame count.
        Assert.Throws<ArgumentException>(() => clip.GetData(new float[5], 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => clip.SetData(new float[1], -1));
        Assert.Throws<ArgumentOutOfRangeException>(() => clip.GetData(new float[1], 5));
    }

    [Fact]
    public void A_slice_becomes_a_clip_of_its_own_length()
    {
        // The tapped-sentence path: values [first, end) of the interleaved array played as a clip.
        var whole = AudioWorld.Ramp(frames: 44100, frequency: 22050, channels: 2);
        var values = new float[whole.samples * whole.channels];
        whole.GetData(values, 0);
        // The second argument of AsSpan is a length, not an end index: 44100 values from index
        // 22050 on. In stereo that is 22050 frames, one second at this rate.
        var slice = AudioClip.FromSamples("a", values.AsSpan(22050, 44100), whole.channels, whole.frequency);

        Assert.Equal(22050, slice.samples);
        Assert.Equal(1f, slice.length);
        Assert.Equal(values[22050], slice.SampleData[0]);
        values[22050] = -1; // a copy, not a view
        Assert.NotEqual(-1, slice.SampleData[0]);
    }
}
