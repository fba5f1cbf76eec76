/*
 * Plays one video through libmpv and hands its events and pictures to the main thread. Load and
 * the other commands only send requests; the event thread turns libmpv's answers into state fields
 * and queued records, which the caller drains with TryDequeue. A native callback wakes the render
 * thread, which draws into a private back buffer and swaps it with the ready one under _frameLock,
 * where TakeFrame copies it out. Options are set before mpv_initialize, and the threads start
 * last, once both native handles exist. Dispose stops both threads before it frees anything they
 * use.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Wrenly.Engine.Diagnostics;
using Wrenly.Engine.Rendering;
using static Wrenly.Engine.Video.MpvNative;

namespace Wrenly.Engine.Video;

/// <summary>
/// One libmpv instance: a thread that waits for its events and a thread that renders its frames in software into
/// a CPU buffer. The main thread only sends commands, drains the events and copies the newest frame into a
/// texture; nothing here touches the scene.
/// </summary>
internal sealed unsafe class MpvCore : IDisposable
{
    private const ulong PropPause = 1, PropDuration = 2, PropTimePos = 3, PropEof = 4, PropPausedForCache = 5,
        PropBuffering = 6, PropSubText = 7;

    private nint _mpv;
    private nint _render;
    /// <summary>
    /// Lets the native callback find this object. It is a normal handle, so it also keeps the
    /// player from being collected until Dispose frees it.
    /// </summary>
    private GCHandle _self;
    private readonly Thread _eventThread;
    private readonly Thread _renderThread;
    private readonly AutoResetEvent _renderWake = new(false);
    /// <summary>
    /// Set when the size arrives or the file fails, so that a broken file does not keep the render
    /// thread waiting for its size.
    /// </summary>
    private readonly ManualResetEventSlim _sizeKnown = new(false);
    private volatile bool _stopping;
    private readonly ConcurrentQueue<MediaEventRecord> _events = new();

    // Written by the event thread, read anywhere.
    private volatile int _width, _height;
    private double _duration, _timePos;
    private volatile bool _paused = true, _eof, _loaded, _startedSinceLoad, _seeking, _buffering, _stalled;
    private volatile string? _subText;

    // The newest finished frame; the render thread swaps it in under the lock.
    private readonly object _frameLock = new();
    /// <summary>
    /// Both buffers hold _bufBytes bytes. The render thread draws into _back without the lock;
    /// _ready is read, swapped or freed only while holding it.
    /// </summary>
    private byte* _ready, _back;
    private int _readyW, _readyH, _bufBytes;
    /// <summary>
    /// _readySeq counts finished frames and _takenSeq is the count at the last take; equal numbers
    /// mean there is nothing new to copy.
    /// </summary>
    private long _readySeq, _takenSeq;
    private double _readyTime;
    private string _format = "rgba";
    private readonly bool _untimed;
    private bool _fillAlpha;

    public MpvCore(MediaOptions options)
    {
        _untimed = options.Untimed;
        _mpv = mpv_create();
        if (_mpv == 0) throw new InvalidOperationException("libmpv could not create a player");
        Set("vo", "libmpv");
        Set("ao", options.AudioOutput);
        Set("hwdec", "no");
        // At the end mpv pauses on the last picture and keeps the file open, so a finished video
        // can seek and play again; the end then shows up as the eof-reached property.
        Set("keep-open", "yes");
        Set("idle", "yes");
        Set("pause", "yes");
        Set("config", "no");
        Set("load-scripts", "no");
        Set("ytdl", "no");
        Set("osc", "no");
        Set("terminal", "no");
        Set("input-default-bindings", "no");
        Set("audio-display", "no");
        Set("sub-auto", "no");
        Set("audio-client-name", "wrenly");
        // The software renderer converts each frame to RGBA at its own size: swscale's fast path is quickest.
        Set("sws-fast", "yes");
        Set("sws-allow-zimg", "no");
        // mpv's built-in scripts run on its own Lua, whose symbols would bind to the host's LuaJIT when that is
        // loaded globally; none of them is needed here. Options a version lacks are refused quietly.
        foreach (var script in new[] { "load-stats-overlay", "load-osd-console", "load-console", "load-auto-profiles", "load-select", "load-positioning", "load-commands", "load-context-menu" })
            mpv_set_option_string(_mpv, script, "no");
        if (options.Untimed)
        {
            Set("untimed", "yes");
            Set("ao-null-untimed", "yes");
        }
        var rc = mpv_initialize(_mpv);
        if (rc < 0) throw new InvalidOperationException("libmpv did not start: " + ErrorText(rc));
        mpv_request_log_messages(_mpv, "error");

        mpv_observe_property(_mpv, PropPause, "pause", FORMAT_FLAG);
        mpv_observe_property(_mpv, PropDuration, "duration", FORMAT_DOUBLE);
        mpv_observe_property(_mpv, PropTimePos, "time-pos", FORMAT_DOUBLE);
        mpv_observe_property(_mpv, PropEof, "eof-reached", FORMAT_FLAG);
        mpv_observe_property(_mpv, PropPausedForCache, "paused-for-cache", FORMAT_FLAG);
        mpv_observe_property(_mpv, PropBuffering, "cache-buffering-state", FORMAT_INT64);
        mpv_observe_property(_mpv, PropSubText, "sub-text", FORMAT_STRING);

        fixed (byte* api = "sw\0"u8)
        {
            var ctrl = 0;
            var prms = stackalloc RenderParam[3];
            prms[0] = new RenderParam(RENDER_PARAM_API_TYPE, api);
            prms[1] = new RenderParam(RENDER_PARAM_ADVANCED_CONTROL, &ctrl);
            prms[2] = new RenderParam(RENDER_PARAM_INVALID, null);
            nint ctx;
            rc = mpv_render_context_create(&ctx, _mpv, prms);
            if (rc < 0) { mpv_terminate_destroy(_mpv); _mpv = 0; throw new InvalidOperationException("libmpv has no software renderer: " + ErrorText(rc)); }
            _render = ctx;
        }
        // The handle must exist before the callback is registered, since libmpv may call it at
        // once from a thread of its own.
        _self = GCHandle.Alloc(this);
        mpv_render_context_set_update_callback(_render, &OnRenderUpdate, GCHandle.ToIntPtr(_self));

        _eventThread = new Thread(EventLoop) { IsBackground = true, Name = "video events" };
        _renderThread = new Thread(RenderLoop) { IsBackground = true, Name = "video frames" };
        _eventThread.Start();
        _renderThread.Start();
    }

    public int Width => _width;
    public int Height => _height;
    public double Duration => Volatile.Read(ref _duration);
    public double TimePos => Volatile.Read(ref _timePos);
    public bool Paused => _paused;
    public bool Eof => _eof;
    public bool Loaded => _loaded;
    public string? SubText => _subText;
    public long FramesRendered => Interlocked.Read(ref _readySeq);

    private void Set(string name, string value)
    {
        var rc = mpv_set_option_string(_mpv, name, value);
        if (rc < 0) Log.Warning("video option {0}={1} refused: {2}", name, value, ErrorText(rc));
    }

    public bool TryDequeue(out MediaEventRecord e) => _events.TryDequeue(out e);

    // --- commands (main thread) -------------------------------------------------------------------------------

    public void Load(string path, bool autoPlay)
    {
        // Cleared before the command goes out, so that what the event thread reports about the new
        // file is not overwritten here.
        _loaded = false;
        _eof = false;
        _startedSinceLoad = false;
        _seeking = false;
        Volatile.Write(ref _duration, 0);
        Volatile.Write(ref _timePos, 0);
        // Counts the old file's last picture as taken, so TakeFrame does not hand it out for the
        // new one.
        lock (_frameLock) _takenSeq = _readySeq;
        _userPaused = !autoPlay;
        // Set before loadfile, so the file opens in the wanted state instead of playing for a
        // moment first.
        mpv_set_property_string(_mpv, "pause", autoPlay && !_held ? "no" : "yes");
        var rc = Command(_mpv, "loadfile", path, "replace");
        if (rc < 0) _events.Enqueue(new MediaEventRecord(MediaEventType.Error, MediaErrorCode.LoadFailed, ErrorText(rc)));
    }

    public void SetPaused(bool paused)
    {
        _userPaused = paused;
        // Playing after the end starts over, because a file kept open at its end has nothing left
        // to show.
        if (!paused && _eof) Seek(0);
        mpv_set_property_string(_mpv, "pause", paused || _held ? "yes" : "no");
    }

    public void Seek(double seconds)
    {
        // Seeks are ignored until the file is loaded. Clearing _eof here makes Eof false at once,
        // before mpv answers.
        if (!_loaded) return;
        _eof = false;
        // The position is sent in seconds with a dot in any culture, rounded to milliseconds:
        // 12.3456 becomes 12.346. The exact flag decodes up to that time instead of stopping at a
        // keyframe.
        Command(_mpv, "seek", seconds.ToString("0.###", CultureInfo.InvariantCulture), "absolute+exact");
    }

    /// <summary>
    /// mpv has one pause flag but two parties set it, the caller and the time scale. It is on when
    /// either field is true, so lifting a hold does not start a video the user paused.
    /// </summary>
    private bool _userPaused = true, _held;

    /// <summary>Follows the game's time scale: 0 holds the picture and the sound, other values set the speed.</summary>
    public void FollowTimeScale(float scale)
    {
        var hold = scale <= 0;
        if (hold != _held)
        {
            _held = hold;
            mpv_set_property_string(_mpv, "pause", hold || _userPaused ? "yes" : "no");
        }
        // mpv takes speeds from 0.01 to 100, so a scale of 0.001 is sent as 0.01. Zero or less
        // does not get here; it is a pause.
        if (!hold) mpv_set_property_string(_mpv, "speed", Math.Clamp(scale, 0.01f, 100f).ToString("0.###", CultureInfo.InvariantCulture));
    }

    public void SetMute(bool mute) => mpv_set_property_string(_mpv, "mute", mute ? "yes" : "no");

    public void SetVolume(float volume) =>
        mpv_set_property_string(_mpv, "volume", (Math.Clamp(volume, 0f, 1f) * 100).ToString("0.#", CultureInfo.InvariantCulture));

    public void SetLoop(bool loop) => mpv_set_property_string(_mpv, "loop-file", loop ? "inf" : "no");

    public void Stop()
    {
        _loaded = false;
        Command(_mpv, "stop");
    }

    /// <summary>Copies the newest frame into <paramref name="texture"/> (made anew when the size changed).</summary>
    /// <returns>Whether a frame newer than the last one taken was copied.</returns>
    public bool TakeFrame(ref Texture2D? texture, out double frameTime)
    {
        lock (_frameLock)
        {
            frameTime = _readyTime;
            if (_readySeq == _takenSeq || _ready == null || _readyW == 0) return false;
            _takenSeq = _readySeq;
            if (texture is null || texture.width != _readyW || texture.height != _readyH)
                texture = new Texture2D(_readyW, _readyH, name: "video");
            // Rows are packed at 4 bytes a pixel, so one copy moves the whole picture. The lock
            // keeps the render thread from swapping or freeing _ready meanwhile.
            fixed (byte* dst = texture.Pixels)
                Buffer.MemoryCopy(_ready, dst, texture.Pixels.Length, (long)_readyW * _readyH * 4);
        }
        texture.Apply();
        return true;
    }

    /// <summary>Marks the shown frame as new again, so that the next take copies it (benchmarks of the copy).</summary>
    internal void ForceFrameForBenchmark()
    {
        lock (_frameLock) _takenSeq = _readySeq - 1;
    }

    // --- event thread -----------------------------------------------------------------------------------------

    private void EventLoop()
    {
        while (!_stopping)
        {
            // Waits without a limit; Dispose ends the wait with mpv_wakeup. The event's memory is
            // valid only until the next wait, so Handle copies whatever must last.
            var ev = mpv_wait_event(_mpv, -1);
            if (_stopping) break;
            if (ev == null) continue;
            if (ev->event_id == EVENT_SHUTDOWN) break;
            // An exception leaving a thread's entry method would end the process; caught here, it
            // costs one event.
            try { Handle(ev); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    private void Raise(MediaEventType t, MediaErrorCode code = MediaErrorCode.None, string? text = null) =>
        _events.Enqueue(new MediaEventRecord(t, code, text));

    private void Handle(Event* ev)
    {
        switch (ev->event_id)
        {
            case EVENT_START_FILE:
                _sizeKnown.Reset();
                break;
            case EVENT_FILE_LOADED:
                _loaded = true;
                Raise(MediaEventType.MetaDataReady);
                Raise(MediaEventType.ReadyToPlay);
                // When playback is already unpaused no pause change need follow, so Started is
                // raised here. A file opened paused gets it from Property on the first unpause.
                if (!_paused) MarkStarted();
                break;
            case EVENT_END_FILE:
            {
                var end = (EventEndFile*)ev->data;
                if (end->reason == END_ERROR)
                {
                    _loaded = false;
                    _sizeKnown.Set();
                    var code = end->error is -13 or -16 or -17 ? MediaErrorCode.LoadFailed : MediaErrorCode.DecodeFailed;
                    Raise(MediaEventType.Error, code, ErrorText(end->error));
                }
                else if (end->reason == END_EOF)
                {
                    _eof = true;
                    Raise(MediaEventType.FinishedPlaying);
                }
                break;
            }
            case EVENT_VIDEO_RECONFIG:
            {
                long w = 0, h = 0;
                mpv_get_property(_mpv, "dwidth", FORMAT_INT64, &w);
                mpv_get_property(_mpv, "dheight", FORMAT_INT64, &h);
                if (w <= 0 || h <= 0) break;
                // The first size is not a change. _width outlives Load, so a second file of
                // another size raises ResolutionChanged too.
                var changed = _width > 0 && (_width != w || _height != h);
                _width = (int)w;
                _height = (int)h;
                _sizeKnown.Set();
                if (changed) Raise(MediaEventType.ResolutionChanged);
                break;
            }
            case EVENT_SEEK:
                if (!_seeking) { _seeking = true; Raise(MediaEventType.StartedSeeking); }
                break;
            case EVENT_PLAYBACK_RESTART:
                // mpv also sends this event when a file first starts, so without _seeking it does
                // not mark the end of a seek.
                if (_seeking) { _seeking = false; Raise(MediaEventType.FinishedSeeking); }
                break;
            case EVENT_PROPERTY_CHANGE:
                Property(ev->reply_userdata, (EventProperty*)ev->data);
                break;
            case EVENT_LOG_MESSAGE:
            {
                var m = (EventLogMessage*)ev->data;
                Log.Warning("video: {0}", (Marshal.PtrToStringUTF8(m->text) ?? "").TrimEnd());
                break;
            }
        }
    }

    private void MarkStarted()
    {
        // Both the load and an unpause can lead here; the flag lets the first through, and
        // reaching the end clears it so that a replay is announced again.
        if (_startedSinceLoad) return;
        _startedSinceLoad = true;
        Raise(MediaEventType.Started);
    }

    private void Property(ulong id, EventProperty* p)
    {
        var has = p->format != FORMAT_NONE && p->data != 0;
        switch (id)
        {
            case PropPause:
                _paused = !has || *(int*)p->data != 0;
                if (!_paused && _loaded) MarkStarted();
                break;
            case PropDuration:
                Volatile.Write(ref _duration, has ? *(double*)p->data : 0);
                break;
            case PropTimePos:
                if (has) Volatile.Write(ref _timePos, *(double*)p->data);
                break;
            case PropEof:
            {
                var eof = has && *(int*)p->data != 0;
                // Only the step to the end raises the event, and only with a file loaded. Leaving
                // the end resets _eof, so the next end counts again.
                if (eof && !_eof && _loaded)
                {
                    _eof = true;
                    _startedSinceLoad = false;
                    Raise(MediaEventType.FinishedPlaying);
                }
                else if (!eof) _eof = false;
                break;
            }
            case PropPausedForCache:
            {
                var stalled = has && *(int*)p->data != 0;
                if (stalled == _stalled) break;
                _stalled = stalled;
                Raise(stalled ? MediaEventType.Stalled : MediaEventType.Unstalled);
                break;
            }
            case PropBuffering:
            {
                if (!has) break;
                // The value is a percentage: 40, 70, 100 gives one StartedBuffering at 40 and one
                // FinishedBuffering at 100.
                var full = *(long*)p->data >= 100;
                if (!full && !_buffering) { _buffering = true; Raise(MediaEventType.StartedBuffering); }
                else if (full && _buffering) { _buffering = false; Raise(MediaEventType.FinishedBuffering); }
                break;
            }
            case PropSubText:
            {
                // For a string, data points to a pointer to the text, hence the extra read. The
                // text is copied because libmpv's memory does not outlast the event.
                var text = has ? Marshal.PtrToStringUTF8(*(nint*)p->data) : null;
                if (text == _subText) break;
                _subText = text;
                if (_loaded) Raise(MediaEventType.SubtitleChange, MediaErrorCode.None, text);
                break;
            }
        }
    }

    // --- render thread ----------------------------------------------------------------------------------------

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnRenderUpdate(nint ctx)
    {
        // Runs on a thread of libmpv's choosing, where calling back into its API is not allowed,
        // so it only signals the render thread.
        if (GCHandle.FromIntPtr(ctx).Target is MpvCore core) core._renderWake.Set();
    }

    private void RenderLoop()
    {
        while (true)
        {
            // _stopping is read after the wake: Dispose sets it first and then signals, so the
            // thread leaves before touching the context again.
            _renderWake.WaitOne();
            if (_stopping) break;
            try
            {
                var flags = mpv_render_context_update(_render);
                if ((flags & RENDER_UPDATE_FRAME) != 0) RenderFrame();
            }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    private void RenderFrame()
    {
        // A frame drawn before the video's size is known would be a tiny placeholder that a busy machine
        // shows as the first picture (and reports as the video's size); the next update draws it properly.
        if (_width <= 0 && !_sizeKnown.Wait(1000)) return;
        // The size can still be 0 when a failed file ended the wait; the minimum of 2 keeps the
        // buffers non-empty.
        int w = Math.Max(_width, 2), h = Math.Max(_height, 2);
        var bytes = w * h * 4;
        if (_back == null || bytes > _bufBytes)
        {
            // Buffers only grow, so a smaller video reuses them: 1280 by 720 needs 3,686,400 bytes
            // and fits in the 8,294,400 of 1920 by 1080. The lock keeps TakeFrame off _ready while
            // it is replaced, and the zero size makes it refuse until a frame is finished.
            lock (_frameLock)
            {
                NativeMemory.AlignedFree(_back);
                NativeMemory.AlignedFree(_ready);
                _back = (byte*)NativeMemory.AlignedAlloc((nuint)bytes, 64);
                _ready = (byte*)NativeMemory.AlignedAlloc((nuint)bytes, 64);
                _bufBytes = bytes;
                _readyW = _readyH = 0;
            }
        }
        if (!Render(w, h) && _format == "rgba")
        {
            // Builds without an alpha format render opaque pixels with a padding byte.
            _format = "rgb0";
            _fillAlpha = true;
            if (!Render(w, h)) return;
        }
        // Bytes 3, 7, 11 and so on are padding that would otherwise be read as alpha.
        if (_fillAlpha)
            for (var i = 3; i < bytes; i += 4) _back[i] = 255;
        // Only pointers change hands, so the lock is brief whatever the picture's size; the old
        // ready buffer is drawn over next.
        lock (_frameLock)
        {
            var done = _back;
            _back = _ready;
            _ready = done;
            _readyW = w;
            _readyH = h;
            _readyTime = TimePos;
            _readySeq++;
        }
    }

    private bool Render(int w, int h)
    {
        var size = stackalloc int[2] { w, h };
        nuint stride = (nuint)(w * 4);
        var fmt = Marshal.StringToCoTaskMemUTF8(_format);
        try
        {
            // Timed playback waits here for each frame's moment; untimed decoding never waits.
            var block = _untimed ? 0 : 1;
            var prms = stackalloc RenderParam[6];
            prms[0] = new RenderParam(RENDER_PARAM_SW_SIZE, size);
            prms[1] = new RenderParam(RENDER_PARAM_SW_FORMAT, (void*)fmt);
            prms[2] = new RenderParam(RENDER_PARAM_SW_STRIDE, &stride);
            prms[3] = new RenderParam(RENDER_PARAM_SW_POINTER, _back);
            prms[4] = new RenderParam(RENDER_PARAM_BLOCK_FOR_TARGET_TIME, &block);
            prms[5] = new RenderParam(RENDER_PARAM_INVALID, null);
            var rc = mpv_render_context_render(_render, prms);
            if (rc < 0) Log.Warning("video frame not drawn as {0}: {1}", _format, ErrorText(rc));
            return rc >= 0;
        }
        finally { Marshal.FreeCoTaskMem(fmt); }
    }

    public void Dispose()
    {
        if (_mpv == 0) return;
        _stopping = true;
        _renderWake.Set();
        // Both joins must finish before any native object is freed. Dispose must not be called
        // from either of these threads, which would then wait for itself.
        _renderThread.Join();
        mpv_wakeup(_mpv);
        _eventThread.Join();
        // The render context goes before the core; nothing renders any more.
        mpv_render_context_set_update_callback(_render, null, 0);
        mpv_render_context_free(_render);
        _render = 0;
        mpv_terminate_destroy(_mpv);
        _mpv = 0;
        // Freed only now that the callback is gone, since a late callback would look up a dead
        // handle.
        _self.Free();
        // Clearing the pointers under the lock makes a later TakeFrame return false instead of
        // copying freed memory.
        lock (_frameLock)
        {
            NativeMemory.AlignedFree(_back);
            NativeMemory.AlignedFree(_ready);
            _back = _ready = null;
        }
        _renderWake.Dispose();
        _sizeKnown.Dispose();
    }
}
