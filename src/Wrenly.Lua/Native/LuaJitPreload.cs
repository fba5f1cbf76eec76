using System.Text;

namespace Wrenly.Lua.Native;

/// <summary>
/// LuaJIT places its machine code within about 1 GB of its own code. Loaded after the .NET runtime (its GC and
/// code ranges, the thread arenas and stacks that follow) it lands where only a few MB of that window are
/// free, and its compiler fails in some starts. Mapped by the system loader at process start it sits near
/// the top of the address space with about 1 GB free beside it. A process calls <see cref="EnsureAtStart"/>
/// first thing in Main: it starts itself again with libluajit preloaded unless it already was.
/// </summary>
public static class LuaJitPreload
{
    public const string PreloadVariable = "LD_PRELOAD";

    /// <summary>Set in the restarted process, so that a loader which ignores the preload cannot loop.</summary>
    public const string RestartedVariable = "WRENLY_LUAJIT_RESTARTED";

    /// <summary>True when libluajit is already mapped into this process.</summary>
    public static bool IsMapped()
    {
        try
        {
            return File.ReadLines("/proc/self/maps").Any(l => l.Contains(NativeLoader.LuaJitSoName, StringComparison.Ordinal));
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    /// <summary>
    /// Returns when libluajit was preloaded (or the restart is not possible); otherwise replaces this process by
    /// the same command line with libluajit preloaded and does not return. Call before anything loads LuaJIT.
    /// </summary>
    /// <param name="keepForChildren">Leave the preload in the environment of processes started from here.</param>
    public static void EnsureAtStart(bool keepForChildren = false)
    {
        if (!OperatingSystem.IsLinux()) return;
        if (!IsMapped() && Environment.GetEnvironmentVariable(RestartedVariable) is null) Restart();
        if (!keepForChildren) Forget();
    }

    /// <summary>Takes libluajit out of the preload list that child processes would inherit.</summary>
    private static void Forget()
    {
        Environment.SetEnvironmentVariable(RestartedVariable, null);
        var preload = Environment.GetEnvironmentVariable(PreloadVariable);
        if (preload is null) return;
        var rest = preload.Split([' ', ':'], StringSplitOptions.RemoveEmptyEntries)
            .Where(p => !p.EndsWith(NativeLoader.LuaJitSoName, StringComparison.Ordinal)).ToArray();
        Environment.SetEnvironmentVariable(PreloadVariable, rest.Length == 0 ? null : string.Join(':', rest));
    }

    private static void Restart()
    {
        string[] argv;
        try
        {
            var cmdline = File.ReadAllBytes("/proc/self/cmdline");
            argv = Encoding.UTF8.GetString(cmdline).TrimEnd('\0').Split('\0');
        }
        catch (IOException) { return; }
        if (argv.Length == 0 || argv[0].Length == 0) return;
        var env = new List<string>();
        string? preload = null;
        foreach (System.Collections.DictionaryEntry e in Environment.GetEnvironmentVariables())
        {
            var key = (string)e.Key;
            if (key == PreloadVariable) preload = (string?)e.Value;
            else env.Add(key + "=" + e.Value);
        }
        env.Add(PreloadVariable + "=" + (string.IsNullOrEmpty(preload) ? NativeLoader.LuaJitSoName : NativeLoader.LuaJitSoName + ":" + preload));
        env.Add(RestartedVariable + "=1");
        Console.Out.Flush();
        Console.Error.Flush();
        Exec("/proc/self/exe", argv, env);
        // only reached when the exec failed: go on as we are, the guard in the base script covers it
    }

    /// <summary>execve with the strings as NUL-terminated UTF-8 in one block and two null-ended pointer arrays.</summary>
    private static unsafe void Exec(string path, IReadOnlyList<string> argv, IReadOnlyList<string> env)
    {
        var strings = new List<string>(1 + argv.Count + env.Count) { path };
        strings.AddRange(argv);
        strings.AddRange(env);
        var offsets = new int[strings.Count];
        var block = new List<byte>();
        for (int i = 0; i < strings.Count; i++)
        {
            offsets[i] = block.Count;
            block.AddRange(Encoding.UTF8.GetBytes(strings[i]));
            block.Add(0);
        }
        var bytes = block.ToArray();
        var pointers = new nint[argv.Count + 1 + env.Count + 1];
        fixed (byte* b = bytes)
        fixed (nint* table = pointers)
        {
            for (int i = 0; i < argv.Count; i++) pointers[i] = (nint)(b + offsets[1 + i]);
            for (int i = 0; i < env.Count; i++) pointers[argv.Count + 1 + i] = (nint)(b + offsets[1 + argv.Count + i]);
            LuaApi.execve(b, (byte**)table, (byte**)(table + argv.Count + 1));
        }
    }
}
