using System.Runtime.CompilerServices;
using Wrenly.Engine.Audio;
using Wrenly.Engine.Time;
using Wrenly.Engine.Web;

namespace Wrenly.Engine.Tests.Audio;

/// <summary>MP3 and Ogg Vorbis decode in the engine itself, with no backend registered and no device.</summary>
[Collection(AudioDecoderRegistry.Name)]
public class ManagedDecoderTests
{
    // 0.5 s of a 440 Hz sine at half scale, 22050 Hz (lame at 32 kbit/s, oggenc -q 0); shared with the backend's tests.
    private static string Fixture(string name, [CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "Wrenly.Engine.Raylib.Tests", "Audio", "Fixtures", name));

    // Upward zero crossings of the first channel, with hysteresis so codec noise in silence does not count.
    private static int RisingCrossings(float[] values, int channels)
    {
        var (ups, low) = (0, false);
        for (var i = 0; i < values.Length; i += channels)
        {
            if (values[i] < -0.1f) low = true;
            else if (values[i] > 0.1f && low) (ups, low) = (ups + 1, false);
        }
        return ups;
    }

    [Theory]
    [InlineData("tone-440hz-22k-mono.mp3", AudioType.MPEG, 1)]
    [InlineData("tone-440hz-22k-stereo.ogg", AudioType.OGGVORBIS, 2)]
    public void A_tone_decodes_to_its_rate_channels_length_and_pitch(string file, AudioType type, int channels)
    {
        Assert.True(AudioDecoders.CanDecode(type));
        var clip = AudioClipLoader.Load(File.ReadAllBytes(Fixture(file)), type);
        Assert.Equal((channels, 22050), (clip.channels, clip.frequency));
        Assert.InRange(clip.samples, 11025, 11025 + 2 * 1152);
        var values = clip.SampleData.ToArray();
        Assert.InRange(values.Max(), 0.4f, 0.6f);
        Assert.InRange(RisingCrossings(values, channels), 210, 235);
    }

    [Fact]
    public void A_local_mp3_arrives_through_a_file_request_as_a_clip_with_all_its_samples()
    {
        using var world = new World(new ManualClock());
        using var request = WebRequest.GetAudioClip("file://" + Fixture("tone-440hz-22k-mono.mp3"), AudioType.MPEG);
        request.SendWebRequest();
        // The file is read on a worker; the request completes in a frame of its world's thread.
        for (var i = 0; i < 3000 && !request.isDone; i++)
        {
            Thread.Sleep(1);
            world.RunFrames(1);
        }
        Assert.Null(request.error);
        var clip = ((DownloadHandlerAudioClip)request.downloadHandler).audioClip!;
        var direct = AudioClipLoader.LoadFile(Fixture("tone-440hz-22k-mono.mp3"));
        Assert.Equal(direct.SampleData.ToArray(), clip.SampleData.ToArray());
    }
}
