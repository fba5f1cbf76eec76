/*
 * Checks that Dev.Show records a line under its key in Dev.shown and passes it to DevOverlay.Set
 * when that table exists. Each test runs a small overlay chunk and the real Dev.lua in a fresh Lua
 * state, calls Dev.Show and reads the results back with further chunks.
 */
using Wrenly.Host.Tests.LuaBridge;
using Wrenly.Lua;

namespace Wrenly.Host.Tests.UI;

/// <summary>The scripts' one way to the developer overlay, in real Lua, with and without the overlay's table.</summary>
public class DevShowTests
{
    /// <summary>
    /// The overlay chunk runs before Dev.lua, so the table is already in place while the script
    /// loads. The caller owns the returned state and disposes it.
    /// </summary>
    private static LuaState WithDev(string overlay)
    {
        var lua = new LuaState();
        lua.DoString(overlay);
        lua.DoString(LuaLoginTests.ContentScript("View/Dev.lua"));
        return lua;
    }

    [Fact]
    public void Without_the_overlay_a_line_is_only_kept_for_reading()
    {
        using var lua = WithDev("");
        lua.DoString("Dev.Show('login.gateway', 'gateway 127.0.0.1:7200')");
        Assert.Equal("gateway 127.0.0.1:7200", lua.DoString("return Dev.shown['login.gateway']")[0]);
    }

    /// <summary>
    /// The text argument is spliced in as Lua source, which is why the strings bring their own
    /// quotes and nil arrives as a real nil.
    /// </summary>
    [Theory]
    [InlineData("'reply 5010 took 3 ms'", "login.reply=reply 5010 took 3 ms", "reply 5010 took 3 ms")]
    [InlineData("''", "login.reply=", null)]  // an empty text takes the line away
    [InlineData("nil", "login.reply=", null)]
    public void With_the_overlay_every_line_goes_to_it(string text, string sent, string? kept)
    {
        using var lua = WithDev("sent = {} DevOverlay = { Set = function(k, v) table.insert(sent, k .. '=' .. v) end }");
        lua.DoString($"Dev.Show('login.reply', {text})");
        // The fake overlay joins key and value with the .. operator, which raises an error on nil,
        // so a nil text has to reach it as a string.
        Assert.Equal(sent, lua.DoString("return table.concat(sent, '|')")[0]);
        Assert.Equal(kept, lua.DoString("return Dev.shown['login.reply']")[0]);
    }

    [Fact]
    public void An_overlay_that_fails_does_not_stop_the_screen()
    {
        // An error that escaped Dev.Show would make DoString fail the test; the line must also be
        // kept although the overlay refused it.
        using var lua = WithDev("DevOverlay = { Set = function() error('overlay is gone') end }");
        lua.DoString("Dev.Show('pictures.form', 'HTTP 200')");
        Assert.Equal("HTTP 200", lua.DoString("return Dev.shown['pictures.form']")[0]);
    }
}
