/*
 * Checks how raw bytes become an AudioClip: how the format is chosen, how the clip gets its name,
 * and what a caller is told when decoding fails. WAV input is encoded in memory from a few known
 * stereo values, so results can be compared with them. Compressed input goes to a fake decoder put
 * in the static registry, which lets a test dictate both results and failures.
 */
using Wrenly.Engine.Audio;
using Wrenly.Engine.Diagnostics;

namespace Wrenly.Engine.Tests.Audio;

public class AudioClipLoaderTests
{
    private static readonly float[] Stereo = [0.5f, -0.5f, 0.25f, -0.25f, 1f, -1f];
    private static byte[] Wav() => WavCodec.EncodePcm16(Stereo, 2, 22050);

    /// <summary>
    /// The clip name drops the folder, the query and the extension, and keeps its case; a bare
    /// extension, with or without its dot, leaves an empty name.
    /// </summary>
    [Theory]
    [InlineData("lesson.wav", "lesson")]
    [InlineData("/data/books/LESSON.WAV", "LESSON")]
    [InlineData("file:///data/books/lesson.wav?v=3", "lesson")]
    [InlineData(".wav", "")]
    [InlineData("wav", "")]
    [InlineData("lesson.mp3", "lesson")] // saved under the wrong extension: the header decides
    [InlineData("noextension", "noextension")]
    public void A_wav_loads_whatever_it_is_called(string nameOrExtension, string expectedName)
    {
        var clip = AudioClipLoader.Load(Wav(), nameOrExtension);

        Assert.Equal((expectedName, 2, 22050, 3), (clip.name, clip.channels, clip.frequency, clip.samples));
        var values = new float[6];
        clip.GetData(values, 0);
        // 16-bit storage rounds to steps of about 0.00003, hence the tolerance.
        for (var i = 0; i < values.Length; i++) Assert.Equal(Stereo[i], values[i], 1e-4f);
    }

    [Fact]
    public void A_wav_file_loads_from_disk()
    {
        var path = Path.Combine(Path.GetTempPath(), $"wrenly-audio-{Guid.NewGuid():N}.wav");
        File.WriteAllBytes(path, Wav());
        try { Assert.Equal(3, AudioClipLoader.LoadFile(path).samples); }
        finally { File.Delete(path); }
    }

    /// <summary>
    /// The same six bytes give two messages: with no known header the extension decides, so
    /// "notes.txt" is unknown while "broken.wav" is tried as WAV. "song" has no extension and is
    /// taken as MP3 from its ID3 header. Messages keep the name as passed, and the check is on the
    /// beginning since detail may follow.
    /// </summary>
    [Theory]
    [InlineData(new byte[0], "a.wav", "a.wav: no audio data (0 bytes)")]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6 }, "notes.txt", "notes.txt: unknown audio format (not WAV, MP3 or Ogg Vorbis)")]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6 }, "broken.wav", "broken.wav: WAV data cannot be decoded: not a WAV file")]
    [InlineData(new byte[] { (byte)'I', (byte)'D', (byte)'3', 4, 0, 0, 0, 0 }, "song", "song: MP3 data cannot be decoded")]
    public void Bad_or_unknown_data_fails_with_a_message_that_says_why(byte[] bytes, string name, string message)
    {
        var e = Assert.Throws<AudioFormatException>(() => AudioClipLoader.Load(bytes, name));
        Assert.StartsWith(message, e.Message);
    }

    [Fact]
    public void A_cut_short_wav_keeps_its_whole_frames_and_warns()
    {
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            // A stereo 16-bit frame takes 4 bytes, so 12 data bytes become 9: two whole frames and
            // one stray byte.
            var bytes = Wav()[..^3]; // half a frame gone
            var clip = AudioClipLoader.Load(bytes, AudioType.WAV, "cut");
            Assert.Equal(2, clip.samples);
            // The log is shared by the process, so the sink is taken out again even when an
            // assertion fails.
            Assert.True(log.Contains(LogLevel.Warning, "cut: audio data ends early"));
        }
        finally { Log.RemoveSink(log); }
    }

    [Fact]
    public void Compressed_formats_go_to_the_registered_decoder_and_its_failures_are_reported()
    {
        var ogg = "OggS\0\u0002rest-of-page"u8.ToArray();
        AudioDecoders.Register(new FakeDecoder(AudioType.OGGVORBIS, _ => new DecodedAudio([0.1f, 0.2f, 0.3f], 1, 8000)));
        var clip = AudioClipLoader.Load(ogg, "voice.ogg");
        Assert.Equal(("voice", 3, 8000), (clip.name, clip.samples, clip.frequency));

        // A later registration for the same type replaces the earlier one, so the same bytes now
        // meet a decoder that throws. Its exception must survive as the inner one.
        AudioDecoders.Register(new FakeDecoder(AudioType.OGGVORBIS, _ => throw new InvalidDataException("bad page")));
        var e = Assert.Throws<AudioFormatException>(() => AudioClipLoader.Load(ogg, AudioType.OGGVORBIS, "voice"));
        Assert.Equal("voice: Ogg Vorbis data cannot be decoded: bad page", e.Message);
        Assert.IsType<InvalidDataException>(e.InnerException);

        AudioDecoders.Register(new FakeDecoder(AudioType.OGGVORBIS, _ => new DecodedAudio([], 1, 8000)));
        e = Assert.Throws<AudioFormatException>(() => AudioClipLoader.Load(ogg, "voice.ogg"));
        Assert.StartsWith("voice.ogg: Ogg Vorbis data holds no sound", e.Message);
    }

    private sealed class FakeDecoder(AudioType type, Func<byte[], DecodedAudio> decode) : IAudioDecoder
    {
        public AudioType Type => type;
        public DecodedAudio Decode(byte[] bytes) => decode(bytes);
    }
}
