using Wrenly.Engine.Diagnostics;

namespace Wrenly.Engine.Audio;

/// <summary>
/// Builds clips from encoded bytes. The encoding is taken from the bytes where they say it plainly (a RIFF
/// WAVE header, an Ogg page, an ID3 tag), else from the given type or file extension, else from an MPEG frame
/// header; a file saved under the wrong extension still loads.
/// </summary>
public static class AudioClipLoader
{
    /// <summary>
    /// Loads a clip; <paramref name="nameOrExtension"/> is a file name or path ("lesson.mp3"), an extension
    /// (".mp3" or "mp3") or a URL ending in one. The clip is named after the file without its extension.
    /// </summary>
    public static AudioClip Load(byte[] bytes, string nameOrExtension)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        nameOrExtension ??= "";
        var (name, type) = Describe(nameOrExtension);
        return Decode(bytes, type, name, nameOrExtension);
    }

    /// <summary>Loads a clip whose encoding the caller states (the bytes still win when they say otherwise).</summary>
    public static AudioClip Load(byte[] bytes, AudioType type, string name = "")
    {
        ArgumentNullException.ThrowIfNull(bytes);
        name ??= "";
        return Decode(bytes, type, name, name.Length > 0 ? name : type.ToString());
    }

    public static AudioClip LoadFile(string path) => Load(File.ReadAllBytes(path), path);

    /// <summary>The type an extension stands for; UNKNOWN for none or any other.</summary>
    public static AudioType TypeOfExtension(string extension) => extension.TrimStart('.').ToLowerInvariant() switch
    {
        "wav" or "wave" => AudioType.WAV,
        "mp3" or "mpeg" or "mp2" => AudioType.MPEG,
        "ogg" or "oga" => AudioType.OGGVORBIS,
        _ => AudioType.UNKNOWN,
    };

    /// <summary>The encoding the bytes themselves announce; UNKNOWN when they do not.</summary>
    public static AudioType Sniff(ReadOnlySpan<byte> b)
    {
        if (b.Length >= 12 && b[..4].SequenceEqual("RIFF"u8) && b[8..12].SequenceEqual("WAVE"u8)) return AudioType.WAV;
        if (b.StartsWith("OggS"u8)) return AudioType.OGGVORBIS;
        if (b.StartsWith("ID3"u8)) return AudioType.MPEG;
        return AudioType.UNKNOWN;
    }

    private static bool LooksLikeMpegFrame(ReadOnlySpan<byte> b) =>
        b.Length >= 4 && b[0] == 0xFF && (b[1] & 0xE0) == 0xE0 && (b[1] & 0x06) != 0 && (b[2] & 0xF0) != 0xF0;

    private static (string Name, AudioType Type) Describe(string nameOrExtension)
    {
        var s = nameOrExtension;
        var cut = s.IndexOfAny(['?', '#']);
        if (cut >= 0 && s.Contains("://", StringComparison.Ordinal)) s = s[..cut];
        var file = s[(s.LastIndexOfAny(['/', '\\']) + 1)..];
        var dot = file.LastIndexOf('.');
        // A bare "mp3" is an extension, not a name.
        if (dot < 0) return TypeOfExtension(file) is var t and not AudioType.UNKNOWN ? ("", t) : (file, AudioType.UNKNOWN);
        return (file[..dot], TypeOfExtension(file[(dot + 1)..]));
    }

    private static AudioClip Decode(byte[] bytes, AudioType declared, string name, string label)
    {
        if (bytes.Length == 0) throw new AudioFormatException($"{label}: no audio data (0 bytes)");
        var type = Sniff(bytes);
        if (type == AudioType.UNKNOWN) type = declared;
        if (type == AudioType.UNKNOWN && LooksLikeMpegFrame(bytes)) type = AudioType.MPEG;
        if (type == AudioType.UNKNOWN)
            throw new AudioFormatException($"{label}: unknown audio format (not WAV, MP3 or Ogg Vorbis)");
        var decoder = AudioDecoders.Find(type)
            ?? throw new AudioFormatException($"{label}: no decoder for {FormatName(type)} is registered (the desktop backend registers MP3 and Ogg Vorbis)");

        DecodedAudio decoded;
        try { decoded = decoder.Decode(bytes); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new AudioFormatException($"{label}: {FormatName(type)} data cannot be decoded: {e.Message}", e);
        }
        if (decoded.Channels < 1 || decoded.Frequency < 1 || decoded.Samples.Length == 0 || decoded.Samples.Length % decoded.Channels != 0)
            throw new AudioFormatException($"{label}: {FormatName(type)} data holds no sound ({decoded.Samples.Length} values, {decoded.Channels} channels, {decoded.Frequency} Hz)");
        if (decoded.Truncated)
            Log.Warning("{0}: audio data ends early; the {1} whole frames present are kept", label, decoded.Samples.Length / decoded.Channels);
        return AudioClip.Adopt(name, decoded.Samples, decoded.Channels, decoded.Frequency);
    }

    private static string FormatName(AudioType type) => type switch
    {
        AudioType.WAV => "WAV",
        AudioType.MPEG => "MP3",
        AudioType.OGGVORBIS => "Ogg Vorbis",
        _ => type.ToString(),
    };
}
