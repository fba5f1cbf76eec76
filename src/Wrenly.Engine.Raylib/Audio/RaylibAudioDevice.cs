using Raylib_cs;
using Wrenly.Engine.Audio;
using Wrenly.Engine.Diagnostics;
using RL = Raylib_cs.Raylib;

namespace Wrenly.Engine.Raylib.Audio;

/// <summary>
/// Sound output through raylib: one audio stream per voice, fed from the clip's samples in chunks each frame.
/// The engine's clock leads: a stream starts (and restarts on a seek or a loop change) at the voice's
/// position, and when the frame loop stalls long enough to drain the stream, output jumps to where the
/// engine's clock is rather than falling behind it. Clip data is read as it is fed, so a clip written while
/// it plays is heard as written.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice
{
    /// <summary>Frames per stream chunk; two chunks are queued, about 0.2 s at 44.1 kHz.</summary>
    public const int ChunkFrames = 4096;

    private static readonly object Gate = new();
    private static int _openCount;
    private static bool _warned;

    private readonly List<Feed> _feeds = [];
    private bool _disposed;

    private RaylibAudioDevice() { }

    /// <summary>Number of streams now open (one per playing or paused voice).</summary>
    public int OpenStreams => _feeds.Count;

    /// <summary>Times a stream had to catch up with the engine's clock after running dry.</summary>
    public int Resyncs { get; private set; }

    /// <summary>
    /// Opens the default output device. Without one (no sound server, no card) it returns null and logs one
    /// warning per process; the engine then keeps its clocks without output.
    /// </summary>
    public static RaylibAudioDevice? TryOpen()
    {
        lock (Gate)
        {
            if (_openCount == 0 && !RL.IsAudioDeviceReady())
            {
                // A machine without sound gets the one warning below, not raylib's own line as well.
                RL.SetTraceLogLevel(TraceLogLevel.Error);
                try { RL.InitAudioDevice(); }
                finally { RL.SetTraceLogLevel(TraceLogLevel.Warning); }
            }
            if (!RL.IsAudioDeviceReady())
            {
                if (!_warned) Log.Warning("no audio output device: the app runs without sound");
                _warned = true;
                return null;
            }
            _openCount++;
            RL.SetAudioStreamBufferSizeDefault(ChunkFrames);
            return new RaylibAudioDevice();
        }
    }

    public void Started(AudioVoice voice)
    {
        if (_disposed) return;
        int outChannels = Math.Min(voice.Clip.channels, 2);
        var stream = RL.LoadAudioStream((uint)voice.Clip.frequency, 32, (uint)outChannels);
        if (!RL.IsAudioStreamValid(stream))
        {
            Log.Warning("audio: no output stream for {0} ({1} Hz, {2} channels); it plays silently", voice.Clip.name, voice.Clip.frequency, voice.Clip.channels);
            return;
        }
        var feed = new Feed(voice, stream, outChannels);
        voice.DeviceState = feed;
        _feeds.Add(feed);
        Restart(feed);
    }

    public void Stopped(AudioVoice voice)
    {
        if (voice.DeviceState is not Feed feed) return;
        voice.DeviceState = null;
        _feeds.Remove(feed);
        Close(feed);
    }

    public void Changed(AudioVoice voice, VoiceChange what)
    {
        if (voice.DeviceState is not Feed feed) return;
        if ((what & (VoiceChange.Position | VoiceChange.Loop)) != 0)
        {
            // Queued chunks may hold the wrong place (or a wrap that no longer happens): start again.
            Restart(feed);
            return;
        }
        if ((what & VoiceChange.Paused) != 0)
        {
            if (voice.Paused) RL.PauseAudioStream(feed.Stream);
            else RL.ResumeAudioStream(feed.Stream);
        }
        if ((what & VoiceChange.Gain) != 0) RL.SetAudioStreamVolume(feed.Stream, voice.Gain);
        if ((what & VoiceChange.Pitch) != 0) RL.SetAudioStreamPitch(feed.Stream, voice.Pitch);
    }

    public void Update()
    {
        foreach (var feed in _feeds)
        {
            var v = feed.Voice;
            if (v.Paused) continue;
            double played = v.PlayedSinceJump - feed.PlayedBase;
            // Output can only be between two chunks behind what was fed and what was fed; the engine's clock
            // past everything fed means the stream ran dry (a long frame).
            if (played > feed.FedSinceRestart + v.Clip.frequency * 0.05 || played < feed.FedSinceRestart - 3 * ChunkFrames)
            {
                Resyncs++;
                Restart(feed);
                continue;
            }
            for (var i = 0; i < 2 && RL.IsAudioStreamProcessed(feed.Stream); i++) Push(feed);
        }
    }

    private static void Restart(Feed feed)
    {
        var v = feed.Voice;
        RL.StopAudioStream(feed.Stream);
        feed.Cursor = Math.Clamp((long)v.Position, 0, v.Clip.samples);
        feed.PlayedBase = v.PlayedSinceJump;
        feed.FedSinceRestart = 0;
        Push(feed);
        Push(feed);
        RL.SetAudioStreamVolume(feed.Stream, v.Gain);
        RL.SetAudioStreamPitch(feed.Stream, v.Pitch);
        RL.PlayAudioStream(feed.Stream);
        if (v.Paused) RL.PauseAudioStream(feed.Stream);
    }

    /// <summary>
    /// Writes the next chunk from the clip: wrapping when the voice loops, silence past the end. Clips of more
    /// than two channels play their first two.
    /// </summary>
    private static unsafe void Push(Feed feed)
    {
        var clip = feed.Voice.Clip;
        var src = clip.Buffer;
        int inCh = clip.channels, outCh = feed.Channels, length = clip.samples;
        bool loop = feed.Voice.Loop && length > 0;
        var chunk = feed.Chunk;
        long cursor = feed.Cursor;
        for (int f = 0; f < ChunkFrames; f++)
        {
            if (cursor >= length)
            {
                if (loop) cursor %= length;
                else
                {
                    Array.Clear(chunk, f * outCh, (ChunkFrames - f) * outCh);
                    break;
                }
            }
            int at = (int)cursor * inCh;
            chunk[f * outCh] = src[at];
            if (outCh == 2) chunk[f * outCh + 1] = src[at + 1];
            cursor++;
        }
        feed.Cursor = cursor;
        feed.FedSinceRestart += ChunkFrames;
        fixed (float* p = chunk) RL.UpdateAudioStream(feed.Stream, p, ChunkFrames);
    }

    /// <summary>For tests: where a voice's stream has been fed to and whether raylib reports it playing.</summary>
    internal (long Cursor, bool Playing)? Inspect(AudioVoice voice) =>
        voice.DeviceState is Feed f && _feeds.Contains(f) ? (f.Cursor, RL.IsAudioStreamPlaying(f.Stream)) : null;

    internal static void ForgetWarning()
    {
        lock (Gate) _warned = false;
    }

    private static void Close(Feed feed)
    {
        RL.StopAudioStream(feed.Stream);
        RL.UnloadAudioStream(feed.Stream);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var feed in _feeds)
        {
            feed.Voice.DeviceState = null;
            Close(feed);
        }
        _feeds.Clear();
        lock (Gate)
        {
            if (--_openCount == 0 && RL.IsAudioDeviceReady()) RL.CloseAudioDevice();
        }
    }

    private sealed class Feed(AudioVoice voice, AudioStream stream, int channels)
    {
        public readonly AudioVoice Voice = voice;
        public readonly AudioStream Stream = stream;
        public readonly int Channels = channels;
        public readonly float[] Chunk = new float[ChunkFrames * channels];
        public long Cursor;
        public double PlayedBase;
        public long FedSinceRestart;
    }
}
