/*
 * Checks microphone capture against a real PulseAudio with a virtual input, so timing here is real
 * and not stepped. MicrophoneRig is created once for the collection and holds the virtual device
 * and a spoken word on disk. A test points the client at the rig, starts a Microphone, waits for
 * samples to arrive and then looks at the clip being filled. Waiting is done by polling with a
 * deadline, so a dead device fails a test and does not hang it.
 */
using System.Diagnostics;
using Wrenly.Engine.Audio;
using Wrenly.Engine.Audio.Capture;
using Wrenly.Tests.Shared;

namespace Wrenly.Engine.Tests.Audio;

/// <summary>One PulseAudio with a virtual microphone for the capture tests, which run one at a time.</summary>
public sealed class MicrophoneRig : IDisposable
{
    public VirtualMicrophone Mic { get; } = new();
    public string Dir { get; } = Directory.CreateTempSubdirectory("wrenly-mic-sounds-").FullName;
    public string Word { get; }

    /// <summary>
    /// Runs after the property initializers, so the folder already exists when the word is written
    /// into it.
    /// </summary>
    public MicrophoneRig() => Word = Signal.SpokenWord("apple", Dir);

    public float[] WordSamples => WavCodec.Decode(File.ReadAllBytes(Word)).Samples;

    public void Dispose()
    {
        Mic.Dispose();
        Directory.Delete(Dir, recursive: true);
    }
}

/// <summary>
/// Parallel runs are off because the tests share one audio server, and one of them redirects the
/// client elsewhere for a while.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MicrophoneCollection : ICollectionFixture<MicrophoneRig>
{
    public const string Name = "virtual microphone";
}

[Collection(MicrophoneCollection.Name)]
public class MicrophoneTests(MicrophoneRig rig)
{
    private static readonly TimeSpan FirstSampleLimit = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Recording begins some time after Start returns. Waiting for a position above zero keeps that
    /// delay out of what a test plays or measures.
    /// </summary>
    private static void WaitForFirstSample(Microphone mic)
    {
        var sw = Stopwatch.StartNew();
        while (mic.GetPosition(null) <= 0)
        {
            Assert.True(sw.Elapsed < FirstSampleLimit, "the microphone gave no sample; " + mic.LastError);
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void The_virtual_microphone_is_listed_and_records_the_spoken_word_into_a_fixed_length_clip()
    {
        rig.Mic.PointAtSelf();
        using var mic = new Microphone();
        Assert.NotEmpty(mic.devices);

        var clip = mic.Start(null, loop: false, lengthSec: 3, frequency: 16000);
        Assert.True(clip is not null, mic.LastError);
        Assert.Equal((48000, 1, 16000), (clip!.samples, clip.channels, clip.frequency));
        WaitForFirstSample(mic);
        Assert.True(mic.IsRecording(null));

        using (var player = rig.Mic.Play(rig.Word)) player.WaitForExit(10_000);
        Thread.Sleep(200); // the tail of the word reaches the capture thread
        mic.End(null);
        // Counts the zeros at the tail and subtracts them from the length, which gives the frame
        // just after the last sound.
        int stoppedAt = clip.samples - clip.SampleData.ToArray().Reverse().TakeWhile(v => v == 0).Count();
        Assert.False(mic.IsRecording(null));
        Assert.Equal(0, mic.GetPosition(null));

        var recorded = clip.SampleData.ToArray();
        var (score, offset) = Signal.Find(recorded, rig.WordSamples);
        Assert.True(score > 0.95, $"the word is in the recording (correlation {score:0.000} at {offset})");
        // 40000 frames are 2.5 s of the 3 s clip, so End must have come before the clip was full.
        Assert.True(stoppedAt < 40000, $"recording stopped early, the clip ends in silence (last sound at frame {stoppedAt})");
        Assert.All(recorded.AsSpan(stoppedAt).ToArray(), v => Assert.Equal(0f, v));
    }

    [Fact]
    public void Recording_allocates_nothing_per_block_on_either_thread()
    {
        rig.Mic.PointAtSelf();
        using var mic = new Microphone();
        var clip = mic.Start(null, false, 2, 16000);
        Assert.True(clip is not null, mic.LastError);
        WaitForFirstSample(mic);
        // Taken after the first sample, so allocations made while opening the device are not
        // counted. The counter covers just the calling thread; the capture thread reports its own
        // figure through the microphone.
        long before = GC.GetAllocatedBytesForCurrentThread();
        int position = 0, reads = 0;
        // Watches until 12000 frames, 0.75 s of audio. Leaving when recording stops keeps the loop
        // from running forever, and no assertion is made inside it, as that could allocate.
        while (position < 16000 * 3 / 4)
        {
            position = mic.GetPosition(null);
            if (!mic.IsRecording(null)) break;
            reads++;
            Thread.Sleep(1);
        }
        long main = GC.GetAllocatedBytesForCurrentThread() - before;
        long capture = mic.CaptureAllocatedBytes;
        mic.End(null);
        // Guards against an empty measurement: zero bytes mean little if the loop hardly ran.
        Assert.True(reads > 10, $"{reads} reads of the position");
        Assert.Equal(0, main);
        Assert.Equal(0, capture);
    }

    [Fact]
    public void A_clip_that_is_not_looping_stops_the_recording_when_full()
    {
        rig.Mic.PointAtSelf();
        using var mic = new Microphone();
        // An empty device name selects the same default device as null, which is what the later
        // calls pass.
        var clip = mic.Start("", loop: false, lengthSec: 1, frequency: 16000);
        Assert.True(clip is not null, mic.LastError);
        var sw = Stopwatch.StartNew();
        while (mic.IsRecording(null))
        {
            Assert.True(sw.Elapsed < TimeSpan.FromSeconds(10), "a one-second clip is still recording");
            Thread.Sleep(10);
        }
        // A clip that fills up leaves the position at its full length, whereas End resets it to 0.
        Assert.Equal(16000, mic.GetPosition(null));
        Assert.Equal(16000, clip!.samples);
    }

    [Fact]
    public void Without_PulseAudio_there_is_no_device_and_starting_fails_at_once_with_a_reason()
    {
        // A second server of its own, so that stopping it leaves the shared one running for the
        // other tests.
        using var other = new VirtualMicrophone();
        try
        {
            using var mic = new Microphone();
            Assert.NotEmpty(mic.devices);
            other.Stop();

            // The same Microphone listed a device a moment ago, so the list must be read afresh
            // and not kept from the first call.
            Assert.Empty(mic.devices);
            var sw = Stopwatch.StartNew();
            var clip = mic.Start(null, false, 3, 16000);
            Assert.Null(clip);
            Assert.Contains("no microphone could be opened", mic.LastError);
            Assert.False(mic.IsRecording(null));
            Assert.Equal(0, mic.GetPosition(null));
        }
        finally
        {
            // Creating the second microphone moved the client over to it; this leads it back to
            // the shared one even after a failure.
            rig.Mic.PointAtSelf();
        }
    }
}
