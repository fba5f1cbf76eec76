/*
 * Compares three ways to reach the same Lua function: by module and function name, through a
 * contract object fetched once, and through a contract fetched anew for each call. Setup creates a
 * world with a LuaManager, registers that manager with AppFacade and defines the Lua module that
 * all three call.
 */
using BenchmarkDotNet.Attributes;
using Wrenly.Engine.Core;
using Wrenly.Engine.Diagnostics;
using Wrenly.Engine.Time;
using Wrenly.Host;
using Wrenly.Host.LuaBridge;
using Wrenly.Host.Utilities;

namespace Wrenly.Bench.Lua;

/// <summary>
/// A call into a screen's Lua module through its typed contract against the same call by module and function
/// name (<see cref="Util.CallMethod"/>), which the contract makes underneath: the ratio is the contract's cost.
/// </summary>
public class ScriptContractBenchmarks
{
    private const int Calls = 10_000;
    private const string Module = "BenchScreen";

    private World _world = null!;
    private GameObject _item = null!;
    private IPooledListScript _list = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.SetConsole(false);
        // AppFacade.Instance is shared by the whole process, so it is reset before this manager is
        // added and again in Cleanup.
        AppFacade.Reset();
        _world = new World(new ManualClock());
        _item = _world.CreateObject("GameManager");
        var luaMgr = _item.AddComponent<LuaManager>();
        AppFacade.Instance.AddManager(ManagerName.Lua, luaMgr);
        // Lua is read with no frame run since AddComponent, so the manager must have its state
        // ready by then. InitItem adds i to n: one pass of 10,000 calls adds 49,995,000.
        luaMgr.Lua!.DoString("BenchScreen = { n = 0 } function BenchScreen.InitItem(go, i) BenchScreen.n = BenchScreen.n + i end " +
                             "function BenchScreen.OnClick() end", "bench");
        _list = LuaScripts.For<IPooledListScript>(Module);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _world.Dispose();
        AppFacade.Reset();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public void ByName()
    {
        for (int i = 0; i < Calls; i++) Util.CallMethod(Module, "InitItem", _item, i);
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public void HeldContract()
    {
        for (int i = 0; i < Calls; i++) _list.InitItem(_item, i);
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public void ContractLookedUpPerCall()
    {
        // The look-up is inside the loop, so the difference from HeldContract is the cost of
        // LuaScripts.For.
        for (int i = 0; i < Calls; i++) LuaScripts.For<IPooledListScript>(Module).InitItem(_item, i);
    }
}
