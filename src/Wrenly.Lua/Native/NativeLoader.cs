using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Wrenly.Lua.Native;

/// <summary>
/// Loads LuaJIT with global symbols before any Lua call: Debian's C modules are not linked to liblua and
/// resolve lua_* from whatever is loaded globally. The glue library is found beside this assembly.
/// </summary>
internal static class NativeLoader
{
    public const string LuaJitSoName = "libluajit-5.1.so.2";
    public const string GlueFileName = "libwrenly_lua.so";

    private static readonly object Gate = new();
    private static nint _luajit;
    private static nint _glue;

    /// <summary>Handle of the loaded LuaJIT (for its own open functions, e.g. the built-in bit).</summary>
    public static nint LuaJit
    {
        get { EnsureLoaded(); return _luajit; }
    }

    public static void EnsureLoaded()
    {
        if (_glue != 0) return;
        lock (Gate)
        {
            if (_glue != 0) return;
            var lj = Open(LuaJitSoName, LuaApi.RTLD_NOW | LuaApi.RTLD_GLOBAL);
            if (lj == 0) throw new DllNotFoundException($"cannot load {LuaJitSoName}: {LastError()} (install Debian's libluajit-5.1-2)");
            var dir = Path.GetDirectoryName(typeof(NativeLoader).Assembly.Location);
            var gluePath = Path.Combine(string.IsNullOrEmpty(dir) ? AppContext.BaseDirectory : dir, GlueFileName);
            if (!File.Exists(gluePath)) gluePath = Path.Combine(AppContext.BaseDirectory, GlueFileName);
            var glue = Open(gluePath, LuaApi.RTLD_NOW);
            if (glue == 0) throw new DllNotFoundException($"cannot load {gluePath}: {LastError()}");
            _luajit = lj;
            _glue = glue;
        }
    }

    // The JIT may bind a SuppressGCTransition import while compiling its caller, before any of that caller
    // runs, so the resolver is in place from module load on and loads the libraries itself when first asked.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void InstallResolver() => NativeLibrary.SetDllImportResolver(typeof(NativeLoader).Assembly, Resolve);

    private static nint Resolve(string name, Assembly assembly, DllImportSearchPath? path)
    {
        if (name is not ("luajit" or "wrenly_lua")) return 0;
        EnsureLoaded();
        return name == "luajit" ? _luajit : _glue;
    }

    private static unsafe nint Open(string file, int mode)
    {
        fixed (byte* p = Encoding.UTF8.GetBytes(file + "\0")) return LuaApi.dlopen(p, mode);
    }

    private static unsafe string LastError()
    {
        var p = LuaApi.dlerror();
        return p == null ? "unknown error" : Marshal.PtrToStringUTF8((nint)p) ?? "unknown error";
    }
}
