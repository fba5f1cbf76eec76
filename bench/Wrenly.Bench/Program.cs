using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/Wrenly.Bench -- --filter '*Frame*'
// LuaJIT preloaded here, and so in every benchmark process started from here (see LuaJitPreload)
Wrenly.Lua.Native.LuaJitPreload.EnsureAtStart(keepForChildren: true);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);

public partial class Program;
