using System.Runtime.InteropServices;

namespace Wrenly.Engine.Raylib;

/// <summary>
/// A connection to the X display, held while raylib opens its window. GLFW crashes inside InitWindow
/// when it cannot open the display, so the backend connects first, the same way GLFW will
/// (XOpenDisplay on the process's C environment). Holding the connection matters too: an X server
/// resets when its last client leaves and refuses connections meanwhile, which would otherwise hit
/// GLFW right after the probe (or right after a previous window) closed.
/// </summary>
internal sealed unsafe class DisplayProbe : IDisposable
{
    private const int Attempts = 10;

    private readonly nint _lib;
    private readonly nint _display;
    private readonly delegate* unmanaged<nint, int> _close;

    private DisplayProbe(nint lib, nint display, delegate* unmanaged<nint, int> close)
    {
        _lib = lib;
        _display = display;
        _close = close;
    }

    /// <summary>An open connection, or null when no display can be opened (after a few quick retries over a server reset).</summary>
    public static DisplayProbe? Connect()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return new DisplayProbe(0, 0, null);
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib)) return null;
        var open = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(lib, "XOpenDisplay");
        var close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(lib, "XCloseDisplay");
        for (int i = 0; i < Attempts; i++)
        {
            nint display = open(null);
            if (display != 0) return new DisplayProbe(lib, display, close);
            // Unset DISPLAY never gets better; a server in the middle of a reset does within milliseconds.
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || i == Attempts - 1) break;
            Thread.Sleep(20);
        }
        NativeLibrary.Free(lib);
        return null;
    }

    public void Dispose()
    {
        if (_display != 0) _close(_display);
        if (_lib != 0) NativeLibrary.Free(_lib);
    }
}
