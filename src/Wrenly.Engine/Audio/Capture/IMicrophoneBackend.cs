namespace Wrenly.Engine.Audio.Capture;

/// <summary>A capture device that could not be opened or started; the message says why in plain words.</summary>
public sealed class MicrophoneException(string message) : IOException(message);

/// <summary>
/// A sound-input system: lists its capture devices and opens one as a stream of 16-bit mono samples.
/// Called from the engine thread, except <see cref="ICaptureStream.Available"/> and
/// <see cref="ICaptureStream.Read"/>, which the capture thread calls.
/// </summary>
public interface IMicrophoneBackend
{
    /// <summary>Names of the capture devices present now; empty when there are none.</summary>
    IReadOnlyList<string> ListDevices();

    /// <summary>
    /// Opens <paramref name="device"/> (null: the system's default input) at <paramref name="frequency"/> Hz
    /// with room for <paramref name="bufferFrames"/> frames; throws <see cref="MicrophoneException"/> when it cannot.
    /// </summary>
    ICaptureStream Open(string? device, int frequency, int bufferFrames);
}

/// <summary>An open capture device. Dispose closes it.</summary>
public interface ICaptureStream : IDisposable
{
    void Start();
    void Stop();

    /// <summary>Frames captured and not yet read.</summary>
    int Available();

    /// <summary>Moves exactly <c>into.Length</c> frames (no more than <see cref="Available"/>) into the buffer.</summary>
    void Read(Span<short> into);
}
