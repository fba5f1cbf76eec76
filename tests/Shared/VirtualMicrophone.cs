using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Wrenly.Tests.Shared;

/// <summary>
/// A PulseAudio of the test's own (scripts/virtual-mic) whose default input hears what is played into its null
/// sink. It points this process's sound library at itself before the first capture call. When it cannot start,
/// the constructor throws with PulseAudio's own words: a microphone test never passes without a microphone.
/// </summary>
public sealed class VirtualMicrophone : IDisposable
{
    public const string Sink = "wrenly_speaker";

    private readonly string _dir;

    public VirtualMicrophone()
    {
        _dir = Path.Combine(Path.GetTempPath(), "wrenly-mic-" + Guid.NewGuid().ToString("N")[..12]);
        var (code, output) = Run(Script, "start", _dir);
        if (code != 0) throw new InvalidOperationException($"the test's PulseAudio did not start (scripts/virtual-mic exited {code}):\n{output}");
        Server = "unix:" + Path.Combine(_dir, "native");
        PointAtSelf();
    }

    /// <summary>The PulseAudio address, as PULSE_SERVER gives it.</summary>
    public string Server { get; }

    public bool Running { get; private set; } = true;

    /// <summary>Makes this instance the one that capture and the command-line tools of this process reach.</summary>
    public void PointAtSelf()
    {
        SetNativeEnv("PULSE_SERVER", Server);
        // Only PulseAudio: a fallback to ALSA would find (or miss) the machine's real hardware instead.
        SetNativeEnv("ALSOFT_DRIVERS", "pulse");
    }

    /// <summary>Plays a WAV file into the sink, so that the microphone hears it; returns the running player.</summary>
    public Process Play(string wav)
    {
        var p = Start("paplay", "-d", Sink, wav);
        return p;
    }

    /// <summary>Stops PulseAudio: from now on there is no microphone.</summary>
    public void Stop()
    {
        if (!Running) return;
        Running = false;
        Run(Script, "stop", _dir);
    }

    public void Dispose() => Stop();

    /// <summary>The checkout: where this file was compiled from, else the first folder above the tests that holds the script.</summary>
    public static string RepoRoot([CallerFilePath] string here = "")
    {
        var candidates = new List<string>();
        if (Path.IsPathFullyQualified(here)) candidates.Add(Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..")));
        foreach (var start in new[] { AppContext.BaseDirectory, Environment.CurrentDirectory })
            for (var d = new DirectoryInfo(start); d is not null; d = d.Parent) candidates.Add(d.FullName);
        foreach (var c in candidates)
            if (File.Exists(Path.Combine(c, "scripts", "virtual-mic"))) return c;
        throw new InvalidOperationException("scripts/virtual-mic not found above " + AppContext.BaseDirectory);
    }

    private static string Script => Path.Combine(RepoRoot(), "scripts", "virtual-mic");

    public Process Start(string file, params string[] args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["PULSE_SERVER"] = Server;
        return Process.Start(info) ?? throw new InvalidOperationException("could not start " + file);
    }

    public static (int Code, string Output) Run(string file, params string[] args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info) ?? throw new InvalidOperationException("could not start " + file);
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output + err.Result);
    }

    /// <summary>The native environment: libpulse reads it, and .NET's own environment block does not reach it.</summary>
    public static void SetNativeEnv(string name, string value)
    {
        if (setenv(name, value, 1) != 0) throw new InvalidOperationException("setenv " + name + " failed");
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);
}

/// <summary>Real sounds to feed the microphone, and how to find them again in a recording.</summary>
public static class Signal
{
    /// <summary>A word spoken by espeak-ng, as a 16 kHz mono WAV file in <paramref name="dir"/>.</summary>
    public static string SpokenWord(string word, string dir)
    {
        var raw = Path.Combine(dir, word + "-22k.wav");
        var wav = Path.Combine(dir, word + ".wav");
        Check(VirtualMicrophone.Run("espeak-ng", "-w", raw, word), "espeak-ng");
        Check(VirtualMicrophone.Run("sox", raw, "-r", "16000", "-c", "1", "-b", "16", wav), "sox");
        return wav;

        static void Check((int Code, string Output) r, string what)
        {
            if (r.Code != 0) throw new InvalidOperationException($"{what} failed ({r.Code}): {r.Output}");
        }
    }

    /// <summary>
    /// The best normalised cross-correlation of <paramref name="source"/> against any stretch of
    /// <paramref name="recorded"/> (1 = the same shape at some offset, whatever the level), and that offset.
    /// </summary>
    public static (double Score, int Offset) Find(ReadOnlySpan<float> recorded, ReadOnlySpan<float> source)
    {
        double sourceEnergy = 0;
        foreach (var s in source) sourceEnergy += (double)s * s;
        double best = 0;
        int bestAt = -1;
        for (int lag = 0; lag + source.Length <= recorded.Length; lag++)
        {
            double dot = 0, energy = 0;
            var seg = recorded.Slice(lag, source.Length);
            for (int i = 0; i < seg.Length; i++)
            {
                dot += (double)seg[i] * source[i];
                energy += (double)seg[i] * seg[i];
            }
            if (energy <= 0) continue;
            double score = dot / Math.Sqrt(energy * sourceEnergy);
            if (score > best) (best, bestAt) = (score, lag);
        }
        return (best, bestAt);
    }
}
