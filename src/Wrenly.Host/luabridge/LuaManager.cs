using Wrenly.Host.Utilities;
using Wrenly.Lua;

namespace Wrenly.Host.LuaBridge;

/// <summary>Owns the Lua VM: search paths, script packages, the entry script and the per-frame looper.</summary>
public sealed class LuaManager : Manager
{
    /// <summary>The script packages of bundle mode, registered in this order.</summary>
    public static readonly string[] ScriptPackages =
    [
        "lua", "lua_math", "lua_system", "lua_system_reflection", "lua_hostapi", "lua_common", "lua_logic", "lua_view",
        "lua_scene", "lua_json", "lua_music", "lua_ui", "lua_controller", "lua_misc", "lua_protobuf", "lua_3rd_cjson",
        "lua_3rd_luabitop", "lua_3rd_pbc", "lua_3rd_pblua", "lua_3rd_sproto",
    ];

    /// <summary>
    /// Script folders searched after the data folder. The desktop adds the content folder's scripts here
    /// until first-run extraction puts them into the data folder.
    /// </summary>
    [LuaHide] public static readonly List<string> ExtraSearchPaths = [];

    /// <summary>
    /// Most memory the scripts may hold; past it the allocation fails with the Lua error "not enough memory" and the
    /// host goes on. 0 = no cap. Applies to VMs created afterwards.
    /// </summary>
    [LuaHide] public static long MemoryLimitBytes { get; set; } = DefaultMemoryLimitBytes;

    public const long DefaultMemoryLimitBytes = 512L * 1024 * 1024;

    private LuaState? lua;
    private LuaLoader? loader;
    private LuaLooperBehaviour? loop;

    public LuaState? Lua => lua;
    public LuaLoader? Loader => loader;

    protected override void Awake()
    {
        loader = new LuaLoader { beZip = AppConst.LuaBundleMode };
        var vm = new LuaState(openNativeModules: true, EngineLuaLog.Instance) { Loader = loader, MemoryLimit = MemoryLimitBytes };
        lua = vm;
        Log.Info("lua is null " + (lua is null ? "True" : "False"));
        if (vm.JitEnabled) Log.Info("LuaJIT compiler on, {0} MB free near it for machine code", Wrenly.Lua.Native.CodeSpace.FreeNearLuaJit() >> 20);
        LuaExposure.RegisterAll(vm);
    }

    public void InitStart()
    {
        if (lua is null || loader is null) throw new InvalidOperationException("the Lua VM is closed");
        InitLuaPath();
        InitLuaBundle();
        StartMain();
        StartLooper();
    }

    private void InitLuaPath()
    {
        if (AppConst.DebugMode)
        {
            loader!.AddSearchPath(AppConst.FrameworkRoot + "/Lua");
            loader.AddSearchPath(LuaConst.bindingLuaDir);
            return;
        }
        Log.Info("InitLuaPath 0");
        loader!.AddSearchPath(Util.DataPath + "lua");
        Log.Info("InitLuaPath 1");
        foreach (var extra in ExtraSearchPaths) loader.AddSearchPath(extra);
    }

    private void InitLuaBundle()
    {
        if (!loader!.beZip) return;
        foreach (var name in ScriptPackages) loader.AddBundle("lua/" + name + AppConst.ExtName);
    }

    private void StartMain()
    {
        lua!.DoFile("Main.lua");
        using var main = lua.GetFunction("Main")
                         ?? throw new InvalidOperationException("Main.lua did not define the global function Main");
        main.Call();
    }

    private void StartLooper()
    {
        loop = gameObject.AddComponent<LuaLooperBehaviour>();
        loop.Attach(lua!);
    }

    public object?[]? DoFile(string filename) => lua?.DoFile(filename);

    /// <summary>All results of the global function at a dotted path, or nothing when it does not exist.</summary>
    public object?[]? CallFunction(string funcName, params object?[] args)
    {
        if (lua is null || lua.IsDisposed) return null;
        return lua.CallFunction(funcName, args);
    }

    public void LuaGC() => lua?.Collect();

    public void Close()
    {
        if (loop is not null) Destroy(loop);
        loop = null;
        lua?.Dispose();
        lua = null;
        loader = null;
    }

    protected override void OnDestroy() => Close();
}

/// <summary>Gives the scripts their update, late update and fixed update events each frame.</summary>
public sealed class LuaLooperBehaviour : Wrenly.Engine.Core.Behaviour
{
    private LuaLooper? _looper;

    internal void Attach(LuaState lua) => _looper = new LuaLooper(lua, new GameTimeSource(gameObject.World.Time));

    protected override void Update() => _looper?.OnUpdate();
    protected override void LateUpdate() => _looper?.OnLateUpdate();
    protected override void FixedUpdate() => _looper?.OnFixedUpdate();
    protected override void OnDestroy() => _looper?.Dispose();
}
