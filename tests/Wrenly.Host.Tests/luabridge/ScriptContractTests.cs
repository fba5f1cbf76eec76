/*
 * Holds the typed contracts, through which the host calls Lua functions, to their behaviour.
 * Reflection goes through LuaScripts.Contracts and calls their methods against a module that lacks
 * the functions, expecting one warning per call and no exception. Further tests check the same for
 * the session calls and check that arguments arrive in order. The last test reads the source tree
 * itself and fails when a file outside a short list calls Lua by name.
 */
using System.Reflection;
using Wrenly.Host.LuaBridge;
using Wrenly.Host.Net;

namespace Wrenly.Host.Tests.LuaBridge;

[Collection("facade")]
public class ScriptContractTests
{
    /// <summary>A module the contracts named by data are tried in.</summary>
    private const string ScreenModule = "SomeScreen";

    /// <summary>
    /// Gives two rows per contract, one with the module table absent and one with it empty, so a
    /// new entry in LuaScripts.Contracts is covered without a change here.
    /// </summary>
    public static TheoryData<string, bool> Cases()
    {
        var data = new TheoryData<string, bool>();
        foreach (var c in LuaScripts.Contracts)
        {
            data.Add(c.Name, false);
            data.Add(c.Name, true);
        }
        return data;
    }

    private static string ModuleOf(Type contract) =>
        contract.GetCustomAttribute<LuaModuleAttribute>()!.Module is { Length: > 0 } m ? m : ScreenModule;

    /// <summary>
    /// Builds an argument that reflection accepts for the parameter type: an empty string or array,
    /// the zero value of a struct or number, and null for other reference types.
    /// </summary>
    private static object? Default(Type t) =>
        t == typeof(string) ? "" : t == typeof(object?[]) ? Array.Empty<object?>() : t.IsValueType ? Activator.CreateInstance(t) : null;

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_missing_function_gives_one_log_line_naming_module_and_function(string contractName, bool moduleTableExists)
    {
        var contract = LuaScripts.Contracts.Single(c => c.Name == contractName);
        var module = ModuleOf(contract);
        using var host = new HostBoot();
        // the module is absent, or present without any of the functions
        host.LuaManager!.Lua!.DoString(moduleTableExists ? module + " = {}" : module + " = nil");
        // The contract is known only as a Type at run time, so the generic For has to be closed by
        // reflection; the 1 in GetMethod selects the overload with one type parameter.
        var scripts = typeof(LuaScripts).GetMethod(nameof(LuaScripts.For), 1, [typeof(string)])!
            .MakeGenericMethod(contract).Invoke(null, [module])!;

        foreach (var method in contract.GetMethods())
        {
            // Start-up and the methods already tried have left lines in the same log, so only
            // entries past this count belong to the call.
            var before = host.Logs.Entries.Count;
            var args = method.GetParameters().Select(p => Default(p.ParameterType)).ToArray();
            var function = LuaScripts.FunctionName(method);
            // A by-name call takes the Lua function's name as its first argument, so that
            // argument, not the method's own name, must appear in the warning.
            if (LuaScripts.IsByNameCall(method)) args[0] = function = "OnSomething";

            var result = method.Invoke(scripts, args);

            // Invoke gives null for a void method as well as for a null result, so a contract
            // method that returned a plain number or bool would fail here.
            Assert.Null(result);
            var lines = host.Logs.Entries.Skip(before).ToArray();
            var line = Assert.Single(lines);
            Assert.Equal(LogLevel.Warning, line.Level);
            Assert.Equal($"Lua function {module}.{function} not exists", line.Message);
        }
    }

    [Fact]
    public void The_session_contracts_give_the_same_line()
    {
        using var host = new HostBoot();
        // Covers both cases at once: Network exists without functions, while LoginProc does not
        // exist at all.
        host.LuaManager!.Lua!.DoString("Network = {} LoginProc = nil");
        var calls = new LuaModuleCalls(Wrenly.Host.Utilities.Util.CallMethod);
        foreach (var (call, name) in new (Action, string)[]
                 {
                     (() => calls.OnNetErr(), "Network.OnNetErr"),
                     (() => calls.GameActionProc(true, 2000, 0, new Wrenly.Lua.LuaByteBuffer([])), "Network.GameActionProc"),
                     (() => calls.SerializeChooseSSReq(1), "LoginProc.SerializeChooseSSReq"),
                 })
        {
            var before = host.Logs.Entries.Count;
            call();
            Assert.Equal("Lua function " + name + " not exists", Assert.Single(host.Logs.Entries.Skip(before)).Message);
        }
    }

    [Fact]
    public void Arguments_reach_the_Lua_function_in_order()
    {
        using var host = new HostBoot();
        // The functions append to one list, so the final string proves the order of calls as well
        // as of arguments. The bool needs tostring because table.concat raises on booleans.
        host.LuaManager!.Lua!.DoString("""
            got = {}
            UpdateNetDirectory = { OnAllStart = function(n) got[#got + 1] = 'start ' .. n end }
            luaSDKInterface = { OnStopRecord = function(t, p, w, c) got[#got + 1] = table.concat({ t, p, tostring(w), c }, ',') end }
            SomeScreen = { InitItem = function(go, i) got[#got + 1] = go.name .. ' ' .. i end,
                           OnPress = function(go) got[#got + 1] = 'press ' .. go.name end }
            """);
        LuaScripts.UpdateNetDirectory.OnAllStart(3);
        LuaScripts.Sdk.OnStopRecord("cat", "/r/1.wav", true, "en.word.score");
        LuaScripts.For<IPooledListScript>(ScreenModule).InitItem(host.Root, 4);
        LuaScripts.For<INamedFunctionScript>(ScreenModule).Call("OnPress", host.Root);

        var got = host.LuaManager.Lua.DoString("return table.concat(got, '|')")[0];
        Assert.Equal("start 3|cat,/r/1.wav,true,en.word.score|GameManager 4|press GameManager", got);
    }

    [Fact]
    public void Every_call_into_Lua_goes_through_a_contract()
    {
        // Only the bridge itself, the contracts and the session calls may name a Lua function by a string.
        var allowed = new[] { "Util.Lua.cs", "LuaScripts.cs", "LuaApiDoc.cs", "LuaSession.cs", "LuaModuleCall.cs", "NetworkManager.cs" };
        var root = typeof(ScriptContractTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == "RepoRoot").Value!;
        var src = Path.Combine(root, "src");
        // This is a plain text search, so "CallMethod(" in a comment counts as well. Files are
        // exempt by file name alone, whatever folder they are in, and build output under obj is
        // skipped.
        var offenders = new[] { "Wrenly.Host", "Wrenly.App" }
            .SelectMany(project => Directory.EnumerateFiles(Path.Combine(src, project), "*.cs", SearchOption.AllDirectories))
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            .Where(f => !allowed.Contains(Path.GetFileName(f)))
            .Where(f => File.ReadAllText(f).Contains("CallMethod(", StringComparison.Ordinal))
            .Select(f => Path.GetRelativePath(src, f)).ToArray();
        Assert.True(offenders.Length == 0,
            "call the scripts through a contract of luabridge/ScriptContracts.cs, not by name, in: " + string.Join(", ", offenders));
    }
}
