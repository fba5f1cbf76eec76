using Wrenly.Engine.Diagnostics;

namespace Wrenly.Engine.Audio.Capture;

/// <summary>
/// Records the microphone into an <see cref="AudioClip"/>. One recording at a time, from the default device
/// (null or "" as the device name) or a named one. A capture thread moves the backend's samples into the
/// clip as they arrive and publishes the write position; the engine thread only reads the position and
/// the clip. A clip that is not looping stops the recording when it is full; stopped earlier, the rest of it
/// stays silent. Nothing is allocated while recording.
/// </summary>
public sealed class Microphone(IMicrophoneBackend? backend = null) : IDisposable
{
    // The capture thread looks for new samples this often: well under one OpenAL period at 16 kHz.
    private const int PollMilliseconds = 2;

    private Recording? _recording;

    public IMicrophoneBackend Backend { get; set; } = backend ?? new OpenAlCapture();

    /// <summary>Why the last <see cref="Start"/> or <see cref="devices"/> failed; empty when it did not.</summary>
    public string LastError { get; private set; } = "";

    /// <summary>The capture devices present now; empty (with <see cref="LastError"/> set) when there are none or the sound system is missing.</summary>
    public string[] devices
    {
        get
        {
            try
            {
                LastError = "";
                return [.. Backend.ListDevices()];
            }
            catch (MicrophoneException e)
            {
                LastError = e.Message;
                return [];
            }
        }
    }

    /// <summary>
    /// Starts recording into a new mono clip of <paramref name="lengthSec"/> seconds at <paramref name="frequency"/> Hz.
    /// A recording already running on the microphone ends first. Returns null, with <see cref="LastError"/>
    /// saying why, when the device cannot be opened or started.
    /// </summary>
    public AudioClip? Start(string? deviceName, bool loop, int lengthSec, int frequency)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(lengthSec, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1);
        End(deviceName);
        LastError = "";
        var clip = AudioClip.Create("Microphone", checked(lengthSec * frequency), 1, frequency);
        // A quarter of a second of room in the device: the thread drains it every few milliseconds.
        int room = Math.Max(frequency / 4, 256);
        ICaptureStream? stream = null;
        try
        {
            stream = Backend.Open(string.IsNullOrEmpty(deviceName) ? null : deviceName, frequency, room);
            stream.Start();
        }
        catch (MicrophoneException e)
        {
            stream?.Dispose();
            LastError = e.Message;
            Log.Warning("microphone did not start: {0}", e.Message);
            return null;
        }
        _recording = new Recording(stream, clip, loop, room);
        return clip;
    }

    /// <summary>Frames written into the clip so far (wrapped for a looping clip); 0 when not recording.</summary>
    public int GetPosition(string? deviceName) => _recording?.Position ?? 0;

    /// <summary>Bytes the capture thread has allocated since its first block (0 is the goal: nothing per block).</summary>
    internal long CaptureAllocatedBytes => _recording?.Allocated ?? 0;

    /// <summary>True while the capture thread still fills the clip.</summary>
    public bool IsRecording(string? deviceName) => _recording is { Running: true };

    /// <summary>Stops the recording; the clip keeps what was captured and its full length.</summary>
    public void End(string? deviceName)
    {
        var r = _recording;
        if (r is null) return;
        _recording = null;
        r.Finish();
    }

    public void Dispose() => End(null);

    private sealed class Recording
    {
        private readonly ICaptureStream _stream;
        private readonly AudioClip _clip;
        private readonly bool _loop;
        private readonly short[] _block;
        private readonly Thread _thread;
        private readonly ManualResetEventSlim _stop = new(false);
        private volatile bool _running = true;
        private int _position;
        private long _allocated;

        public Recording(ICaptureStream stream, AudioClip clip, bool loop, int room)
        {
            _stream = stream;
            _clip = clip;
            _loop = loop;
            _block = new short[room];
            _thread = new Thread(Run) { IsBackground = true, Name = "microphone" };
            _thread.Start();
        }

        public int Position => Volatile.Read(ref _position);
        public long Allocated => Volatile.Read(ref _allocated);
        public bool Running => _running;

        private void Run()
        {
            int length = _clip.samples;
            int at = 0;
            long baseline = -1;
            try
            {
                while (!_stop.IsSet)
                {
                    int n = Math.Min(_stream.Available(), _block.Length);
                    if (n <= 0)
                    {
                        _stop.Wait(PollMilliseconds);
                        continue;
                    }
                    var block = _block.AsSpan(0, n);
                    _stream.Read(block);
                    while (!block.IsEmpty)
                    {
                        int part = Math.Min(block.Length, length - at);
                        _clip.WriteCaptured(block[..part], at);
                        block = block[part..];
                        at += part;
                        if (at < length) continue;
                        if (!_loop)
                        {
                            Volatile.Write(ref _position, at);
                            return;
                        }
                        at = 0;
                    }
                    Volatile.Write(ref _position, at);
                    if (baseline < 0) baseline = GC.GetAllocatedBytesForCurrentThread();
                    else Volatile.Write(ref _allocated, GC.GetAllocatedBytesForCurrentThread() - baseline);
                }
            }
            catch (Exception e)
            {
                Log.Error("microphone capture stopped: {0}", e.Message);
            }
            finally
            {
                _running = false;
            }
        }

        public void Finish()
        {
            _stop.Set();
            _thread.Join();
            try
            {
                _stream.Stop();
            }
            finally
            {
                _stream.Dispose();
                _stop.Dispose();
            }
        }
    }
}
