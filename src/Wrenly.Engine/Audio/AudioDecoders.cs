using System.Collections.Concurrent;

namespace Wrenly.Engine.Audio;

/// <summary>Encodings a clip can be loaded from; the numbers are the ones scripts already know.</summary>
public enum AudioType
{
    UNKNOWN = 0,
    MPEG = 13,
    OGGVORBIS = 14,
    WAV = 20,
}

/// <summary>Audio data that cannot be decoded; the message names the data and says what is wrong.</summary>
public sealed class AudioFormatException : IOException
{
    public AudioFormatException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>Decoded sound: interleaved float samples of whole frames.</summary>
public sealed record DecodedAudio(float[] Samples, int Channels, int Frequency)
{
    /// <summary>The data ended early; the frames present were decoded.</summary>
    public bool Truncated { get; init; }
}

/// <summary>Turns the bytes of one encoding into samples. Must not need a window or an output device.</summary>
public interface IAudioDecoder
{
    AudioType Type { get; }

    /// <summary>Throws <see cref="AudioFormatException"/> (or any exception) when the bytes are not valid.</summary>
    DecodedAudio Decode(byte[] bytes);
}

/// <summary>
/// The decoders the engine knows: WAV, MP3 and Ogg Vorbis are built in, in managed code. Registering a type
/// again replaces its decoder.
/// </summary>
public static class AudioDecoders
{
    private static readonly ConcurrentDictionary<AudioType, IAudioDecoder> Registered = new();

    static AudioDecoders()
    {
        Register(new WavDecoder());
        Register(new ManagedAudioDecoders.Mp3());
        Register(new ManagedAudioDecoders.Vorbis());
    }

    public static void Register(IAudioDecoder decoder)
    {
        ArgumentNullException.ThrowIfNull(decoder);
        if (decoder.Type == AudioType.UNKNOWN) throw new ArgumentException("a decoder must name the type it decodes", nameof(decoder));
        Registered[decoder.Type] = decoder;
    }

    public static IAudioDecoder? Find(AudioType type) => Registered.GetValueOrDefault(type);

    public static bool CanDecode(AudioType type) => Registered.ContainsKey(type);

    private sealed class WavDecoder : IAudioDecoder
    {
        public AudioType Type => AudioType.WAV;

        public DecodedAudio Decode(byte[] bytes)
        {
            var wav = WavCodec.Decode(bytes);
            return new DecodedAudio(wav.Samples, wav.Channels, wav.Frequency) { Truncated = wav.Truncated };
        }
    }
}
