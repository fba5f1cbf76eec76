namespace Wrenly.Engine.Audio;

/// <summary>
/// A sound held in memory as interleaved float samples (nominally in [-1, 1]). <see cref="samples"/> counts
/// frames (one value per channel each); offsets given to <see cref="GetData"/> and <see cref="SetData"/> are
/// in frames too, while the arrays hold values. Every write bumps <see cref="Version"/> so that an output
/// device holding a copy knows to take a new one.
/// </summary>
public sealed class AudioClip
{
    private readonly float[] _data;
    private string _name;

    private AudioClip(string name, float[] data, int channels, int frequency)
    {
        _name = name ?? "";
        _data = data;
        this.channels = channels;
        this.frequency = frequency;
    }

    public string name { get => _name; set => _name = value ?? ""; }
    public int channels { get; }
    public int frequency { get; }
    /// <summary>Length in sample frames.</summary>
    public int samples => _data.Length / channels;
    /// <summary>Length in seconds.</summary>
    public float length => (float)((double)samples / frequency);

    private int _version;

    /// <summary>Changes on every <see cref="SetData"/> and every block a microphone writes.</summary>
    public int Version => Volatile.Read(ref _version);

    /// <summary>All values, channels interleaved; read-only view for encoders and output devices.</summary>
    public ReadOnlySpan<float> SampleData => _data;

    /// <summary>The backing array, for output devices that stream from it without a copy.</summary>
    internal float[] Buffer => _data;

    /// <summary>A silent clip of <paramref name="lengthSamples"/> frames.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(lengthSamples, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1);
        long values = (long)lengthSamples * channels;
        if (values > Array.MaxLength)
            throw new ArgumentOutOfRangeException(nameof(lengthSamples), lengthSamples, $"{lengthSamples} frames of {channels} channels do not fit in memory");
        return new AudioClip(name, new float[values], channels, frequency);
    }

    /// <summary>Same as the four-argument form: every clip is held in memory, so <paramref name="stream"/> changes nothing.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency, bool stream) =>
        Create(name, lengthSamples, channels, frequency);

    /// <summary>A clip holding a copy of interleaved values.</summary>
    public static AudioClip FromSamples(string name, ReadOnlySpan<float> interleaved, int channels, int frequency) =>
        Adopt(name, interleaved.ToArray(), channels, frequency);

    /// <summary>Wraps decoded values without copying them; the caller gives the array up.</summary>
    internal static AudioClip Adopt(string name, float[] interleaved, int channels, int frequency)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1);
        if (interleaved.Length % channels != 0)
            throw new ArgumentException($"{interleaved.Length} values do not fill whole frames of {channels} channels", nameof(interleaved));
        return new AudioClip(name, interleaved, channels, frequency);
    }

    /// <summary>
    /// Fills <paramref name="data"/> with values from frame <paramref name="offsetSamples"/> on; a read that
    /// runs past the end carries on from the start of the clip.
    /// </summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        int at = Start(data.Length, offsetSamples);
        int first = Math.Min(data.Length, _data.Length - at);
        Array.Copy(_data, at, data, 0, first);
        Array.Copy(_data, 0, data, first, data.Length - first);
        return true;
    }

    /// <summary>
    /// Writes the values of <paramref name="data"/> from frame <paramref name="offsetSamples"/> on; a write that
    /// runs past the end carries on at the start of the clip.
    /// </summary>
    public bool SetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        int at = Start(data.Length, offsetSamples);
        int first = Math.Min(data.Length, _data.Length - at);
        Array.Copy(data, 0, _data, at, first);
        Array.Copy(data, first, _data, 0, data.Length - first);
        Interlocked.Increment(ref _version);
        return true;
    }

    /// <summary>
    /// The capture thread's write of 16-bit mono frames at <paramref name="offsetSamples"/>; it stays inside the
    /// clip, and readers see each value whole (a float store is atomic).
    /// </summary>
    internal void WriteCaptured(ReadOnlySpan<short> pcm, int offsetSamples)
    {
        var to = _data.AsSpan(offsetSamples, pcm.Length);
        for (int i = 0; i < pcm.Length; i++) to[i] = pcm[i] / 32768f;
        Interlocked.Increment(ref _version);
    }

    private int Start(int count, int offsetSamples)
    {
        // Longer than the clip, the wrapped part would overwrite (or repeat) what was just copied.
        if (count > _data.Length)
            throw new ArgumentException($"{count} values are more than the {_data.Length} that clip {_name} holds", "data");
        if (offsetSamples < 0 || offsetSamples > samples)
            throw new ArgumentOutOfRangeException(nameof(offsetSamples), offsetSamples, $"clip {_name} has {samples} frames");
        int at = offsetSamples * channels;
        return at == _data.Length ? 0 : at;
    }

    public override string ToString() => $"{_name} ({channels} ch, {frequency} Hz, {length:0.###} s)";
}
