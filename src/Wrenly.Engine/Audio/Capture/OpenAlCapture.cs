/*
 * Adapts the native ALC capture calls to the microphone backend contract. Listing and opening keep
 * no state and turn a missing library into a MicrophoneException. Open passes the native handle to
 * a Stream, which owns it until Dispose. A caller starts the stream, then alternates Available and
 * Read, asking for no more frames than Available reported.
 */
using System.Runtime.InteropServices;
using System.Text;

namespace Wrenly.Engine.Audio.Capture;

/// <summary>
/// Capture through OpenAL Soft (libopenal.so.1). Only the ALC capture entry points are bound: the output side
/// of the engine goes through its own audio device.
/// </summary>
public sealed class OpenAlCapture : IMicrophoneBackend
{
    public IReadOnlyList<string> ListDevices()
    {
        nint list;
        // The runtime loads the library at the first native call, so a missing one surfaces here
        // rather than at startup.
        try { list = Alc.alcGetString(0, Alc.CAPTURE_DEVICE_SPECIFIER); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            throw new MicrophoneException("the sound library OpenAL (libopenal1) is not installed: " + e.Message);
        }
        return SplitList(list);
    }

    public ICaptureStream Open(string? device, int frequency, int bufferFrames)
    {
        nint handle;
        try { handle = Alc.alcCaptureOpenDevice(device, (uint)frequency, Alc.FORMAT_MONO16, bufferFrames); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            throw new MicrophoneException("the sound library OpenAL (libopenal1) is not installed: " + e.Message);
        }
        // ALC reports a failed open only as a null handle, so the message can list likely causes
        // but not pick one.
        if (handle == 0)
            throw new MicrophoneException(device is null
                ? "no microphone could be opened (none is connected, it is busy, or access was refused)"
                : $"the microphone \"{device}\" could not be opened (it is gone, busy, or access was refused)");
        return new Stream(handle);
    }

    /// <summary>A list of NUL-terminated UTF-8 names ended by an empty one.</summary>
    internal static unsafe IReadOnlyList<string> SplitList(nint list)
    {
        var names = new List<string>();
        if (list == 0) return names;
        var p = (byte*)list;
        // For the bytes "Mic", 0, "USB", 0, 0: n reaches 3, p moves 4 bytes to "USB", then 4 more
        // to the final 0, which ends the loop with two names.
        while (*p != 0)
        {
            int n = 0;
            while (p[n] != 0) n++;
            names.Add(Encoding.UTF8.GetString(p, n));
            p += n + 1;
        }
        return names;
    }

    private sealed class Stream(nint device) : ICaptureStream
    {
        private nint _device = device;

        public void Start()
        {
            Alc.alcCaptureStart(Live());
            // The start call returns nothing, so failure shows only in the device's error code.
            // The handle stays open on a throw; the caller must still dispose the stream.
            int err = Alc.alcGetError(_device);
            if (err != 0) throw new MicrophoneException($"the microphone did not start (OpenAL error 0x{err:X})");
        }

        public void Stop()
        {
            // Does nothing once disposed, whereas Start, Available and a non-empty Read throw
            // through Live.
            if (_device != 0) Alc.alcCaptureStop(_device);
        }

        public unsafe int Available()
        {
            int n = 0;
            Alc.alcGetIntegerv(Live(), Alc.CAPTURE_SAMPLES, 1, &n);
            return n;
        }

        public unsafe void Read(Span<short> into)
        {
            if (into.IsEmpty) return;
            // The length counts frames, which equals the span's shorts only because the device is
            // opened as 16-bit mono.
            fixed (short* p = into) Alc.alcCaptureSamples(Live(), p, into.Length);
        }

        private nint Live() => _device != 0 ? _device : throw new ObjectDisposedException("microphone");

        public void Dispose()
        {
            // Swapping in 0 first means a repeated Dispose finds no handle, so the device is
            // closed once.
            var d = Interlocked.Exchange(ref _device, 0);
            if (d != 0) Alc.alcCaptureCloseDevice(d);
        }
    }

    private static unsafe class Alc
    {
        private const string Lib = "libopenal.so.1";
        public const int FORMAT_MONO16 = 0x1101;
        public const int CAPTURE_DEVICE_SPECIFIER = 0x310;
        public const int CAPTURE_SAMPLES = 0x312;

        [DllImport(Lib)] public static extern nint alcGetString(nint device, int param);
        [DllImport(Lib)] public static extern int alcGetError(nint device);
        /// <summary>
        /// A null name reaches ALC as a null pointer, which selects the default device. UTF-8
        /// matches how SplitList decodes names, so a listed name can be passed back.
        /// </summary>
        [DllImport(Lib)] public static extern nint alcCaptureOpenDevice([MarshalAs(UnmanagedType.LPUTF8Str)] string? name, uint frequency, int format, int bufferSize);
        [DllImport(Lib)] public static extern byte alcCaptureCloseDevice(nint device);
        [DllImport(Lib)] public static extern void alcCaptureStart(nint device);
        [DllImport(Lib)] public static extern void alcCaptureStop(nint device);
        [DllImport(Lib)] public static extern void alcCaptureSamples(nint device, void* buffer, int samples);
        [DllImport(Lib)] public static extern void alcGetIntegerv(nint device, int param, int size, int* data);
    }
}
