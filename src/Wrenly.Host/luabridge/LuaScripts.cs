using System.Collections.Concurrent;
using System.Reflection;
using Wrenly.Host.Utilities;
using Wrenly.Lua;

namespace Wrenly.Host.LuaBridge;

/// <summary>Marks an interface as the host's calls into one Lua module.</summary>
[AttributeUsage(AttributeTargets.Interface)]
public sealed class LuaModuleAttribute(string module) : Attribute
{
    /// <summary>The module is named where the screen is built (a component's field), not by the host.</summary>
    public const string ByData = "";

    public string Module { get; } = module ?? throw new ArgumentNullException(nameof(module));

    /// <summary>For a module named by data: the field that names it.</summary>
    public string? Owner { get; init; }
}

/// <summary>
/// The typed calls into the scripts. Each contract's methods go through <see cref="Util.CallMethod"/> by name,
/// so a missing module or function is the bridge's one log line ("Lua function {0} not exists") and nothing else.
/// </summary>
public static class LuaScripts
{
    private static readonly ConcurrentDictionary<(Type, string), object> ByModule = new();

    public static IGameScript Game { get; } = For<IGameScript>();
    public static IUIManagerScript UIManager { get; } = For<IUIManagerScript>();
    public static ISdkScript Sdk { get; } = For<ISdkScript>();
    public static INetworkEventsScript Network { get; } = For<INetworkEventsScript>();
    public static IUpdateNetDirectoryScript UpdateNetDirectory { get; } = For<IUpdateNetDirectoryScript>();
    public static IWebViewPanelScript WebViewPanel { get; } = For<IWebViewPanelScript>();
    public static IPlayVideoPanelScript PlayVideoPanel { get; } = For<IPlayVideoPanelScript>();
    public static IBattleSkillScript BattleSkill { get; } = For<IBattleSkillScript>();

    /// <summary>A contract whose module the host names (<see cref="LuaModuleAttribute.Module"/>).</summary>
    public static T For<T>() where T : class => For<T>(FixedModule<T>.Name);

    private static class FixedModule<T>
    {
        public static readonly string Name = typeof(T).GetCustomAttribute<LuaModuleAttribute>()?.Module is { Length: > 0 } m
            ? m
            : throw new InvalidOperationException(typeof(T).Name + " is called in a module named by data: pass its name");
    }

    /// <summary>A contract in the module of that name (a screen's or a component's module).</summary>
    public static T For<T>(string module) where T : class =>
        (T)ByModule.GetOrAdd((typeof(T), module ?? ""), static key => LuaModuleProxy.Create(key.Item1, key.Item2));

    /// <summary>Every contract in this assembly, sorted by module and name.</summary>
    public static IReadOnlyList<Type> Contracts => AllContracts.Value;

    private static readonly Lazy<Type[]> AllContracts = new(() => typeof(LuaScripts).Assembly.GetTypes()
        .Where(t => t.IsInterface && t.IsDefined(typeof(LuaModuleAttribute)))
        .OrderBy(t => t.GetCustomAttribute<LuaModuleAttribute>()!.Module, StringComparer.Ordinal)
        .ThenBy(t => t.Name, StringComparer.Ordinal).ToArray());

    /// <summary>
    /// A contract's call whose function is named by its caller: Call or CallMethod(string function, object?[] args).
    /// </summary>
    public static bool IsByNameCall(MethodInfo m) =>
        m.Name is "Call" or "CallMethod" && m.GetParameters() is [{ ParameterType: var f }, { ParameterType: var a }]
        && f == typeof(string) && a == typeof(object?[]);

    /// <summary>The Lua function name of a contract method (its [LuaName], else its own name).</summary>
    public static string FunctionName(MethodInfo m) => m.GetCustomAttribute<LuaNameAttribute>()?.Name ?? m.Name;
}

/// <summary>Turns a contract method call into <see cref="Util.CallMethod"/>(module, function, arguments).</summary>
public class LuaModuleProxy : DispatchProxy
{
    private string _module = "";
    // the Lua function of each method; null for a call that names its function itself
    private readonly ConcurrentDictionary<MethodInfo, string?> _functions = new();

    internal static object Create(Type contract, string module)
    {
        var odd = contract.GetMethods().FirstOrDefault(m => m.ReturnType != typeof(void) && m.ReturnType != typeof(object?[]));
        if (odd is not null) throw new InvalidOperationException($"{contract.Name}.{odd.Name}: a call into Lua returns nothing or its results");
        var proxy = (LuaModuleProxy)Create(contract, typeof(LuaModuleProxy));
        proxy._module = module;
        return proxy;
    }

    public string Module => _module;

    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(targetMethod);
        args ??= [];
        var function = _functions.GetOrAdd(targetMethod, static m => LuaScripts.IsByNameCall(m) ? null : LuaScripts.FunctionName(m));
        if (function is null) return Util.CallMethod(_module, args[0] as string ?? "", (object?[]?)args[1] ?? []);
        var results = Util.CallMethod(_module, function, args);
        return targetMethod.ReturnType == typeof(object?[]) ? results : null;
    }
}
