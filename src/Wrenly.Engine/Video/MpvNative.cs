/*
 * Binds the C functions, constants and struct layouts that drive libmpv and its software renderer.
 * A handle from mpv_create goes through mpv_initialize before playback commands and ends in
 * mpv_terminate_destroy; a render context made on it must be freed first. Events come from
 * mpv_wait_event as a pointer to Event, whose event_id decides which struct its data points to.
 * Command and ErrorText wrap the raw calls with string marshalling, and Available tells whether
 * the library can be loaded before any of them is tried.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Wrenly.Engine.Video;

/// <summary>The few libmpv client and software-render calls the players use (Debian libmpv2).</summary>
internal static unsafe partial class MpvNative
{
    private const string Lib = "libmpv.so.2";

    /// <summary>
    /// These numbers are part of libmpv's C interface, as are the other constants here, so they
    /// must match its headers and not be renumbered.
    /// </summary>
    public const int FORMAT_NONE = 0, FORMAT_STRING = 1, FORMAT_FLAG = 3, FORMAT_INT64 = 4, FORMAT_DOUBLE = 5;

    public const int EVENT_NONE = 0, EVENT_SHUTDOWN = 1, EVENT_LOG_MESSAGE = 2, EVENT_COMMAND_REPLY = 5,
        EVENT_START_FILE = 6, EVENT_END_FILE = 7, EVENT_FILE_LOADED = 8, EVENT_VIDEO_RECONFIG = 17,
        EVENT_AUDIO_RECONFIG = 18, EVENT_SEEK = 20, EVENT_PLAYBACK_RESTART = 21, EVENT_PROPERTY_CHANGE = 22;

    /// <summary>
    /// Values of EventEndFile.reason; the error field there has meaning only with END_ERROR.
    /// </summary>
    public const int END_EOF = 0, END_STOP = 2, END_QUIT = 3, END_ERROR = 4, END_REDIRECT = 5;

    public const int RENDER_PARAM_INVALID = 0, RENDER_PARAM_API_TYPE = 1, RENDER_PARAM_ADVANCED_CONTROL = 10,
        RENDER_PARAM_BLOCK_FOR_TARGET_TIME = 12, RENDER_PARAM_SW_SIZE = 17, RENDER_PARAM_SW_FORMAT = 18,
        RENDER_PARAM_SW_STRIDE = 19, RENDER_PARAM_SW_POINTER = 20;

    /// <summary>
    /// A bit in the mask returned by mpv_render_context_update, so test it with &amp; and not with
    /// equality.
    /// </summary>
    public const ulong RENDER_UPDATE_FRAME = 1;

    /// <summary>
    /// Field order and widths mirror the C struct, because mpv's memory is read in place through a
    /// pointer.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct Event
    {
        public int event_id;
        public int error;
        public ulong reply_userdata;
        public nint data;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct EventProperty
    {
        /// <summary>
        /// A pointer to UTF-8 text owned by mpv; read it before the next mpv_wait_event on the same
        /// handle, which may invalidate it.
        /// </summary>
        public nint name;
        public int format;
        public nint data;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct EventEndFile
    {
        public int reason;
        public int error;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct EventLogMessage
    {
        public nint prefix;
        public nint level;
        public nint text;
        public int log_level;
    }

    /// <summary>
    /// Passed as an array that ends with a RENDER_PARAM_INVALID entry; without it mpv reads past
    /// the end.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct RenderParam
    {
        public int type;
        public void* data;
        public RenderParam(int type, void* data) { this.type = type; this.data = data; }
    }

    [LibraryImport(Lib)] public static partial nint mpv_create();
    [LibraryImport(Lib)] public static partial int mpv_initialize(nint ctx);
    [LibraryImport(Lib)] public static partial void mpv_terminate_destroy(nint ctx);
    [LibraryImport(Lib)] public static partial void mpv_wakeup(nint ctx);
    [LibraryImport(Lib)] public static partial Event* mpv_wait_event(nint ctx, double timeout);
    [LibraryImport(Lib)] public static partial nint mpv_error_string(int error);
    /// <summary>
    /// For memory mpv allocated for the caller, such as a string fetched with FORMAT_STRING; not
    /// for event data or error texts.
    /// </summary>
    [LibraryImport(Lib)] public static partial void mpv_free(nint data);

    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int mpv_set_option_string(nint ctx, string name, string data);

    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int mpv_set_property_string(nint ctx, string name, string data);

    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int mpv_set_property(nint ctx, string name, int format, void* data);

    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int mpv_get_property(nint ctx, string name, int format, void* data);

    /// <summary>
    /// The userdata given here comes back as reply_userdata in each EVENT_PROPERTY_CHANGE for this
    /// property.
    /// </summary>
    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int mpv_observe_property(nint ctx, ulong userdata, string name, int format);

    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int mpv_request_log_messages(nint ctx, string minLevel);

    [LibraryImport(Lib)] public static partial int mpv_command(nint ctx, nint* args);

    [LibraryImport(Lib)] public static partial int mpv_render_context_create(nint* res, nint mpv, RenderParam* prms);
    /// <summary>
    /// mpv may run the callback on its own threads, and it must not call mpv from there, only
    /// signal another thread.
    /// </summary>
    [LibraryImport(Lib)] public static partial void mpv_render_context_set_update_callback(nint ctx, delegate* unmanaged[Cdecl]<nint, void> cb, nint cbCtx);
    [LibraryImport(Lib)] public static partial ulong mpv_render_context_update(nint ctx);
    [LibraryImport(Lib)] public static partial int mpv_render_context_render(nint ctx, RenderParam* prms);
    [LibraryImport(Lib)] public static partial void mpv_render_context_free(nint ctx);

    public static string ErrorText(int error) => Marshal.PtrToStringUTF8(mpv_error_string(error)) ?? $"error {error}";

    /// <summary>Runs a command given as words; returns mpv's status (0 or a negative error).</summary>
    public static int Command(nint ctx, params string[] words)
    {
        // One extra slot holds the null that ends the list: two words give three slots, the last
        // 0.
        var ptrs = stackalloc nint[words.Length + 1];
        try
        {
            for (var i = 0; i < words.Length; i++) ptrs[i] = Marshal.StringToCoTaskMemUTF8(words[i]);
            ptrs[words.Length] = 0;
            return mpv_command(ctx, ptrs);
        }
        finally
        {
            // The copies are needed only until mpv_command returns, and finally frees them even
            // when a later conversion throws.
            for (var i = 0; i < words.Length; i++) if (ptrs[i] != 0) Marshal.FreeCoTaskMem(ptrs[i]);
        }
    }

    public static bool Available()
    {
        // The discarded handle leaves the library loaded; a failed load of any kind counts as
        // absent.
        try { return NativeLibrary.TryLoad(Lib, out _); }
        catch { return false; }
    }
}
