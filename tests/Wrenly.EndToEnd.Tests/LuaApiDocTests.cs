/*
 * Generates the Lua API document from the app's real registrations and compares it with
 * docs/lua-api.md. The tests share Generate, which builds a new LuaState each time, so none
 * depends on what another registered. With WRENLY_WRITE_LUA_API set to 1 the comparison test first
 * rewrites the file.
 */
using System.Reflection;
using Wrenly.App;
using Wrenly.Host.LuaBridge;
using Wrenly.Lua;

namespace Wrenly.EndToEnd.Tests;

/// <summary>docs/lua-api.md is what the app really registers for its scripts and really calls in them.</summary>
public class LuaApiDocTests
{
    /// <summary>
    /// The path is read from metadata built into the assembly, so it does not depend on the working
    /// directory.
    /// </summary>
    private static string RepoRoot =>
        typeof(LuaApiDocTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == "RepoRoot").Value!;

    private static string Generate()
    {
        using var lua = new LuaState(openNativeModules: false);
        LuaExposure.RegisterAll(lua);
        // the app adds its development services when it applies its settings
        if (!lua.RegisteredTypes.Any(r => r.Type == typeof(DevServices))) lua.RegisterType(typeof(DevServices), LuaExposure.LuaFramework);
        return LuaApiDoc.Write(lua, LuaScripts.Contracts);
    }

    [Fact]
    public void The_checked_in_Lua_API_document_matches_the_registrations()
    {
        var path = Path.Combine(RepoRoot, "docs", "lua-api.md");
        var generated = Generate();
        if (Environment.GetEnvironmentVariable("WRENLY_WRITE_LUA_API") == "1")
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, generated);
        }
        // Line endings are made uniform so that a Windows checkout still matches. A missing file
        // counts as empty text and fails below with the same advice.
        var committed = File.Exists(path) ? File.ReadAllText(path).ReplaceLineEndings("\n") : "";
        if (committed == generated) return;
        var a = committed.Split('\n');
        var b = generated.Split('\n');
        int i = 0;
        while (i < a.Length && i < b.Length && a[i] == b[i]) i++;
        Assert.Fail($"docs/lua-api.md is out of date (first difference at line {i + 1}: " +
                    $"file \"{(i < a.Length ? a[i] : "<end>")}\", now \"{(i < b.Length ? b[i] : "<end>")}\"). " +
                    $"Regenerate it with: {LuaApiDoc.RegenerateCommand}");
    }

    /// <summary>
    /// Guards the comparison above: output whose order changed between runs would make it fail with
    /// no change in the registrations.
    /// </summary>
    [Fact]
    public void Generating_twice_gives_the_same_text()
    {
        Assert.Equal(Generate(), Generate());
    }

    [Fact]
    public void The_document_lists_the_fixed_names_and_leaves_hidden_members_out()
    {
        var doc = Generate();
        foreach (var name in new[] { "### LuaFramework.Util", "Util.CallMethod(", "### UCharts.PieChart", "UpdateNetDirectory.OnAllStart(fileCount: int)",
                     "Network.GameActionProc(receiveOnRunning: bool, typeId: int, gameErrId: int, body: LuaByteBuffer)", "luaSDKInterface.OnStopRecord(" })
            Assert.Contains(name, doc);
        Assert.DoesNotContain("m_progressNotify", doc);
        Assert.DoesNotContain("obj._wasPlayingOnScrub", doc);
        Assert.Contains("`coroutine.wait` — function", doc);
    }
}
