/*
 * Checks the window's life cycle and input: failing to open without a display, following a resize,
 * reading the mouse, and refusing a second window or a foreign thread. The display test changes
 * the environment of the whole process, so it must restore it before any other window opens.
 * PollInput is what carries the window's size and mouse state into the Screen and InputState
 * objects.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Wrenly.Engine.Core;
using Wrenly.Engine.Input;

namespace Wrenly.Engine.Raylib.Tests;

[Collection(RaylibCollection.Name)]
public sealed partial class WindowTests
{
    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetNativeEnv(string name, string value, int overwrite);

    [LibraryImport("libc", EntryPoint = "unsetenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int UnsetNativeEnv(string name);

    [WindowTheory]
    [InlineData(":54321")]
    [InlineData(null)]
    public void Without_a_usable_display_open_fails_clearly_and_a_later_open_works(string? display)
    {
        // GLFW reads the C environment, which Environment.SetEnvironmentVariable does not change.
        var real = Environment.GetEnvironmentVariable("DISPLAY")!;
        // The last argument, 1, lets setenv replace the existing value. The managed copy read
        // above stays as it was, so it can serve to restore the real display.
        if (display is null) UnsetNativeEnv("DISPLAY"); else SetNativeEnv("DISPLAY", display, 1);
        try
        {
            using var broken = new RaylibBackend();
            var e = Assert.Throws<InvalidOperationException>(() => broken.Open("no display", 100, 100));
            Assert.Equal("no display: set DISPLAY or run with --headless", e.Message);
            Assert.False(broken.IsOpen);
        }
        finally
        {
            // Restored in finally, because a failed assertion would otherwise leave later window
            // tests without a display.
            SetNativeEnv("DISPLAY", real, 1);
        }
        using var window = new RaylibBackend();
        window.Open("after", 100, 100);
        Assert.True(window.IsOpen);
    }

    [WindowFact]
    public void Screen_follows_the_window_and_the_mouse_is_read_y_up()
    {
        using var window = new RaylibBackend();
        window.Open("input test", 320, 200);
        var screen = new Screen();
        var input = new InputState();
        window.PollInput(input, screen);
        Assert.Equal((320, 200), (screen.width, screen.height));

        Raylib_cs.Raylib.SetMousePosition(30, 50);
        window.PollInput(input, screen);
        // The mouse was set 50 px from the top of a window 200 px high, which is 200 - 50 = 150
        // from the bottom.
        Assert.Equal(new Vector2(30, 150), input.mousePosition);
        Assert.False(input.GetMouseButton(0));
        Assert.False(window.CloseRequested);

        Raylib_cs.Raylib.SetWindowSize(400, 300);
        // The window system may apply a new size some frames later, so this renders and polls
        // until the width arrives. After 20 tries it gives up and the assertion below fails.
        for (int i = 0; i < 20 && screen.width != 400; i++)
        {
            window.Render(new Rendering.DrawList());
            window.PollInput(input, screen);
        }
        Assert.Equal((400, 300), (screen.width, screen.height));
    }

    [WindowFact]
    public void One_window_at_a_time_and_only_from_its_thread()
    {
        using var window = new RaylibBackend();
        window.Open("one", 100, 100);
        Assert.Throws<InvalidOperationException>(() => new RaylibBackend().Open("two", 100, 100));
        Exception? fromOther = null;
        // The exception is caught on the other thread, since one left unhandled there would end
        // the test process. Join makes sure the result is set before it is read.
        var other = new Thread(() => fromOther = Record.Exception(() => window.Render(new Rendering.DrawList())));
        other.Start();
        other.Join();
        Assert.IsType<InvalidOperationException>(fromOther);
        // Closing counts as a close request, so a loop that watches CloseRequested ends, while a
        // further Render is an error.
        window.Close();
        Assert.True(window.CloseRequested);
        Assert.Throws<InvalidOperationException>(() => window.Render(new Rendering.DrawList()));
    }
}
