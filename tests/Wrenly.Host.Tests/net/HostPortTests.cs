/*
 * Checks that a HOST:PORT text is split into its two parts, and that a bad text is refused with a
 * reason naming the broken part. The first two tests put each text through both TryParse, which
 * hands back the reason, and Parse, which wraps the same reason in a FormatException. The last one
 * follows that reason through the Lua bridge up to a script's pcall.
 */
using Wrenly.Host.LuaBridge;
using Wrenly.Host.Net;
using Wrenly.Lua;

namespace Wrenly.Host.Tests.Net;

[Collection("net")]
public sealed class HostPortTests
{
    [Theory]
    [InlineData("127.0.0.1:7200", "127.0.0.1", 7200)]
    [InlineData("game.example:1", "game.example", 1)]
    [InlineData("localhost:65535", "localhost", 65535)]
    [InlineData("[::1]:9000", "::1", 9000)]
    [InlineData("[fe80::1%eth0]:7200", "fe80::1%eth0", 7200)]
    public void Host_and_port_and_a_bracketed_v6_host_are_read(string text, string host, int port)
    {
        // For "[::1]:9000" the host comes out as "::1", and ToString has to put the brackets back
        // for the round trip to hold.
        Assert.True(HostPort.TryParse(text, out var a, out var problem));
        Assert.Equal((new HostPort(host, port), ""), (a, problem));
        Assert.Equal(a, HostPort.Parse(text));
        // written back the way it was given
        Assert.Equal(text, a.ToString());
    }

    [Theory]
    [InlineData("127.0.0.1", "it has no port after a ':'")]
    [InlineData("127.0.0.1:", "it has no port after a ':'")]
    [InlineData("[::1]", "it has no port after a ':'")]
    [InlineData("9000", "it has no port after a ':'")]
    [InlineData(":9000", "it has no host before the port")]
    [InlineData("127.0.0.1:0", "the port \"0\" is not a number from 1 to 65535")]
    [InlineData("127.0.0.1:65536", "the port \"65536\" is not a number from 1 to 65535")]
    [InlineData("127.0.0.1:-1", "the port \"-1\" is not a number from 1 to 65535")]
    [InlineData("127.0.0.1:http", "the port \"http\" is not a number from 1 to 65535")]
    [InlineData("127.0.0.1:+80", "the port \"+80\" is not a number from 1 to 65535")]
    [InlineData("", "it is empty")]
    [InlineData("   ", "it is empty")]
    [InlineData(null, "it is empty")]
    [InlineData("127.0.0.1: 7200", "it has a space in it")]
    [InlineData(" 127.0.0.1:7200", "it has a space in it")]
    [InlineData("game server:7200", "it has a space in it")]
    [InlineData("::1:9000", "an IPv6 host goes in brackets, e.g. [::1]:9000")]
    [InlineData("[::1:9000", "the brackets around the host do not match")]
    [InlineData("[]:9000", "the brackets around the host do not match")]
    public void A_missing_or_bad_part_is_refused_with_the_reason(string? text, string problem)
    {
        Assert.False(HostPort.TryParse(text, out var a, out var why));
        Assert.Equal(problem, why);
        // A refused text leaves the default value behind, never a half-filled one.
        Assert.Equal(default, a);
        var e = Assert.Throws<FormatException>(() => HostPort.Parse(text));
        Assert.Equal($"the server address \"{text}\" is not HOST:PORT (e.g. 127.0.0.1:7200): {problem}", e.Message);
    }

    [Fact]
    public void A_script_that_links_to_a_bad_gateway_gets_the_reason_as_its_lua_error()
    {
        using var lua = new LuaState();
        LuaExposure.RegisterAll(lua);
        // pcall turns the raised error into false plus an error value, so r[0] is the outcome and
        // r[1] the text a script would show.
        var r = lua.DoString("""
            local ok, err = pcall(LuaFramework.LuaHelper.GetServerStatusListReq, "127.0.0.1:http")
            return ok, tostring(err)
            """);
        Assert.Equal(false, r[0]);
        Assert.Contains("the server address \"127.0.0.1:http\" is not HOST:PORT (e.g. 127.0.0.1:7200): the port \"http\" is not a number from 1 to 65535", (string)r[1]!);
        Assert.DoesNotContain("FormatException", (string)r[1]!);
    }
}
