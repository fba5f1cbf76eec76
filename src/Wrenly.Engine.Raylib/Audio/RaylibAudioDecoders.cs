/*
 * Plugs raylib's wave loader into the engine's decoder registry. Register must run before MP3 or
 * Ogg clips can be decoded this way; after that, Decode loads the bytes into a native wave,
 * converts it to floats and returns a managed copy, freeing both native buffers on success and on
 * failure.
 */
using Raylib_cs;
using Wrenly.Engine.Audio;

namespace Wrenly.Engine.Raylib.Audio;

/// <summary>
/// MP3 and Ogg Vorbis decoding through raylib's wave loader. It runs on the CPU only: no window and no audio
/// device are needed, so it works headless and off the main thread.
/// </summary>
public static class RaylibAudioDecoders
{
    public static void Register()
    {
        AudioDecoders.Register(new WaveDecoder(AudioType.MPEG, ".mp3"));
        AudioDecoders.Register(new WaveDecoder(AudioType.OGGVORBIS, ".ogg"));
    }

    private sealed class WaveDecoder(AudioType type, string extension) : IAudioDecoder
    {
        public AudioType Type => type;

        public unsafe DecodedAudio Decode(byte[] bytes)
        {
            // The extension, dot included, tells raylib which format to parse.
            var wave = Raylib_cs.Raylib.LoadWaveFromMemory(extension, bytes);
            try
            {
                if (wave.Data == null || wave.SampleCount == 0 || wave.Channels == 0 || wave.SampleRate == 0)
                    throw new AudioFormatException($"raylib found no {extension[1..].ToUpperInvariant()} frames in {bytes.Length} bytes");
                // Counts floats, not frames: 44,100 stereo frames give 88,200. The product is
                // taken as a long so that it cannot wrap before the array limit is checked.
                long values = (long)wave.SampleCount * wave.Channels;
                if (values > Array.MaxLength) throw new AudioFormatException($"{wave.SampleCount} frames are too many to hold in memory");
                float* samples = Raylib_cs.Raylib.LoadWaveSamples(wave);
                if (samples == null) throw new AudioFormatException("raylib could not convert the samples to floats");
                try
                {
                    // The result must own its samples, because the native buffer is released as
                    // soon as this block ends.
                    var copy = new float[values];
                    new ReadOnlySpan<float>(samples, (int)values).CopyTo(copy);
                    return new DecodedAudio(copy, (int)wave.Channels, (int)wave.SampleRate);
                }
                finally { Raylib_cs.Raylib.UnloadWaveSamples(samples); }
            }
            finally
            {
                // Also reached when a check above throws; a load that produced no data has nothing
                // to unload.
                if (wave.Data != null) Raylib_cs.Raylib.UnloadWave(wave);
            }
        }
    }
}
