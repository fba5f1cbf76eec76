/*
 * Binds the native speech recogniser for SpeechEvaluator and says where its model files lie. A
 * decoder starts from ps_args and cmd_ln_parse_r, whose configuration goes to ps_init. Each take
 * then runs through ps_start_stream, ps_start_utt, ps_process_raw and ps_end_utt, in that order,
 * before the ps_seg calls can walk the result. Handles are bare pointers, so the calling code must
 * release them itself.
 */
using System.Runtime.InteropServices;

namespace Wrenly.Host.Platform.Speech;

/// <summary>The few entry points of Debian's PocketSphinx (libpocketsphinx3) that speech evaluation uses.</summary>
internal static partial class PocketSphinx
{
    private const string Ps = "libpocketsphinx.so.3";
    private const string Base = "libsphinxbase.so.3";

    public const string ModelDir = "/usr/share/pocketsphinx/model/en-us";
    public static string AcousticModel => Path.Combine(ModelDir, "en-us");
    public static string Dictionary => Path.Combine(ModelDir, "cmudict-en-us.dict");
    public static string PhoneModel => Path.Combine(ModelDir, "en-us-phone.lm.bin");

    public static bool Installed
    {
        get
        {
            // The model files are tested first, so a machine without them gets its answer with no
            // native code loaded.
            if (!Directory.Exists(AcousticModel) || !File.Exists(Dictionary)) return false;
            if (!NativeLibrary.TryLoad(Ps, out var h)) return false;
            // Drops only the probe's own reference; the imports load the library by themselves
            // when first called.
            NativeLibrary.Free(h);
            return true;
        }
    }

    [LibraryImport(Ps)] public static partial IntPtr ps_args();
    [LibraryImport(Base)] public static partial IntPtr cmd_ln_parse_r(IntPtr inout, IntPtr defn, int argc, IntPtr[] argv, int strict);
    [LibraryImport(Base)] public static partial int cmd_ln_free_r(IntPtr cmdln);
    [LibraryImport(Base)] public static partial void ckd_free(IntPtr ptr);
    [LibraryImport(Base)] public static partial IntPtr err_set_logfp(IntPtr stream);

    /// <summary>
    /// The library keeps its log stream and parts of its set-up in globals: every decoder is made, used and freed
    /// under this one lock, and the log is switched off once instead of per decoder.
    /// </summary>
    public static readonly object Gate = new();

    private static bool _quiet;

    /// <summary>
    /// Takes no lock itself: the decoder constructor calls it with Gate held, which guards the
    /// flag.
    /// </summary>
    public static void Quiet()
    {
        if (_quiet) return;
        err_set_logfp(IntPtr.Zero);
        // Set after the call, so a library that fails to load leaves the flag false and the next
        // call tries again.
        _quiet = true;
    }
    [LibraryImport(Ps)] public static partial IntPtr ps_init(IntPtr config);
    [LibraryImport(Ps)] public static partial int ps_free(IntPtr ps);
    /// <summary>
    /// Stores the grammar under a name; ps_set_search with that same name makes it the active one.
    /// Both return a negative number on failure.
    /// </summary>
    [LibraryImport(Ps, StringMarshalling = StringMarshalling.Utf8)] public static partial int ps_set_jsgf_string(IntPtr ps, string name, string jsgf);
    [LibraryImport(Ps, StringMarshalling = StringMarshalling.Utf8)] public static partial int ps_set_allphone_file(IntPtr ps, string name, string path);
    [LibraryImport(Ps, StringMarshalling = StringMarshalling.Utf8)] public static partial int ps_set_search(IntPtr ps, string name);
    /// <summary>
    /// Null for a word the dictionary lacks; otherwise the caller owns the text and releases it
    /// with ckd_free.
    /// </summary>
    [LibraryImport(Ps, StringMarshalling = StringMarshalling.Utf8)] public static partial IntPtr ps_lookup_word(IntPtr ps, string word);
    [LibraryImport(Ps)] public static partial int ps_start_stream(IntPtr ps);
    [LibraryImport(Ps)] public static partial int ps_start_utt(IntPtr ps);
    /// <summary>
    /// The length n counts samples, not bytes: one second at 16 kHz is 16000.
    /// </summary>
    [LibraryImport(Ps)] public static unsafe partial int ps_process_raw(IntPtr ps, short* data, nuint n, int noSearch, int fullUtt);
    [LibraryImport(Ps)] public static partial int ps_end_utt(IntPtr ps);
    [LibraryImport(Ps)] public static partial IntPtr ps_get_hyp(IntPtr ps, out int bestScore);
    [LibraryImport(Ps)] public static partial IntPtr ps_seg_iter(IntPtr ps);
    [LibraryImport(Ps)] public static partial IntPtr ps_seg_next(IntPtr seg);
    [LibraryImport(Ps)] public static partial IntPtr ps_seg_word(IntPtr seg);
    [LibraryImport(Ps)] public static partial void ps_seg_frames(IntPtr seg, out int start, out int end);
    /// <summary>
    /// Needed only when a walk stops early, since ps_seg_next frees the iterator as it returns null
    /// at the end.
    /// </summary>
    [LibraryImport(Ps)] public static partial void ps_seg_free(IntPtr seg);

    /// <summary>
    /// Copies the text and leaves the native memory alone, so freeing it stays with whoever owns
    /// the pointer.
    /// </summary>
    public static string? Utf8(IntPtr p) => p == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(p);
}
