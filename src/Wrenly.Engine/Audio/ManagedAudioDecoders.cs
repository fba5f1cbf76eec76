namespace Wrenly.Engine.Audio;

/// <summary>
/// MP3 (NLayer) and Ogg Vorbis (NVorbis) decoding in managed code, so that clips decode the same on the desktop,
/// headless and in tools, with no native library and no output device.
/// </summary>
internal static class ManagedAudioDecoders
{
    public sealed class Mp3 : IAudioDecoder
    {
        public AudioType Type => AudioType.MPEG;

        public DecodedAudio Decode(byte[] bytes)
        {
            using var file = new NLayer.MpegFile(new MemoryStream(bytes, writable: false));
            int channels = file.Channels, rate = file.SampleRate;
            var samples = ReadAll((buf, n) => file.ReadSamples(buf, 0, n), channels);
            if (samples.Length == 0) throw new AudioFormatException($"no MP3 frames in {bytes.Length} bytes");
            return new DecodedAudio(samples, channels, rate);
        }
    }

    public sealed class Vorbis : IAudioDecoder
    {
        public AudioType Type => AudioType.OGGVORBIS;

        public DecodedAudio Decode(byte[] bytes)
        {
            using var reader = new NVorbis.VorbisReader(new MemoryStream(bytes, writable: false), true);
            int channels = reader.Channels, rate = reader.SampleRate;
            var samples = ReadAll((buf, n) => reader.ReadSamples(buf, 0, n), channels);
            if (samples.Length == 0) throw new AudioFormatException($"no Vorbis packets in {bytes.Length} bytes");
            return new DecodedAudio(samples, channels, rate);
        }
    }

    // Reads until the decoder runs dry; a trailing part frame (a cut stream) is dropped.
    private static float[] ReadAll(Func<float[], int, int> read, int channels)
    {
        if (channels < 1) throw new AudioFormatException("the stream names no channels");
        var chunk = new float[4096 * channels];
        var all = new List<float>(1 << 16);
        int n;
        while ((n = read(chunk, chunk.Length)) > 0)
            all.AddRange(new ReadOnlySpan<float>(chunk, 0, n));
        all.RemoveRange(all.Count - all.Count % channels, all.Count % channels);
        return all.ToArray();
    }
}
