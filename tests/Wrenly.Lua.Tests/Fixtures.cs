/*
 * Supplies the host types that the Lua tests register and call, along with a clock and a log sink
 * to give a VM. Members of Sample mostly do one trivial thing and return a value that tells which
 * overload ran or what an argument was converted to. ManualTime moves only when Frame is called,
 * and MemoryLuaLog keeps each line in memory for a test to read back.
 */
namespace Wrenly.Lua.Tests;

/// <summary>
/// The gap before 40 tells an enum's value apart from its position in the list.
/// </summary>
public enum Fruit { Apple = 1, Pear = 2, Plum = 40 }

public class Animal
{
    public string Name { get; set; } = "";
    public virtual string Speak() => "...";
}

public sealed class Dog : Animal
{
    public override string Speak() => "woof";
}

/// <summary>A class with every kind of member scripts use.</summary>
public class Sample
{
    public const int Limit = 7;
    public static int Counter;
    public static string Greeting { get; set; } = "hello";
    /// <summary>
    /// Unlike the constant Limit, this is a real static field that has to be read at run time.
    /// </summary>
    public static readonly int Fixed = 3;

    public int Field;
    public readonly int ReadOnlyField = 5;
    public int Number { get; set; }
    public string? Text { get; set; }
    public Fruit Kind { get; set; } = Fruit.Pear;
    public string ReadOnly => "ro";

    public Sample() { }
    public Sample(int number) { Number = number; }
    public Sample(string text) { Text = text; }
    public Sample(int number, string text) { Number = number; Text = text; }

    /// <summary>
    /// The overloads differ only in parameters, and each returns its own label. A new one may make
    /// existing calls ambiguous and needs a case in the overload test.
    /// </summary>
    public string Pick(int a) => "int";
    public string Pick(double a) => "double";
    public string Pick(string a) => "string";
    public string Pick(bool a) => "bool";
    public string Pick(int a, int b) => "int,int";
    public string Pick(Animal a) => "animal";
    public string Pick(Dog d) => "dog";
    public string Pick(LuaFunction f) => "function";
    public string Pick(int[] items) => "array";

    public int Add(int a, int b) => a + b;
    public string Optional(int a, string b = "dflt") => a + b;
    public int Sum(params int[] values) => values.Sum();
    public static double Mul(double a, double b) => a * b;
    /// <summary>
    /// Apple gives Pear and any other value gives Plum, including numbers that name no member.
    /// </summary>
    public static Fruit Next(Fruit f) => f == Fruit.Apple ? Fruit.Pear : Fruit.Plum;
    /// <summary>
    /// Together with the next three methods this covers binary data as an argument and as a result,
    /// both as byte[] and as LuaByteBuffer.
    /// </summary>
    public static int ByteCount(byte[] data) => data.Length;
    public static LuaByteBuffer Buffer(byte[] data, int len) => new(data, len);
    public static byte[] Bytes(byte[] data) => data;
    public static int Length(LuaByteBuffer b) => b.Length;
    public static string Join(List<string> items) => string.Join(",", items);
    public static int Total(Dictionary<string, int> d) => d.Values.Sum();
    /// <summary>
    /// Runs the function on its own result: with v + 1 and 1 it gives 3. An error in either call
    /// passes straight out.
    /// </summary>
    public static int Twice(Func<int, int> f, int x) => f(f(x));
    public static void Each(Action<string> a) { a("x"); a("y"); }
    public static void Fail(string message) => throw new InvalidOperationException(message);
    public static object? Echo(object? o) => o;
    public static Dog NewDog(string name) => new() { Name = name };
    public static (int, int) Tuple() => (1, 2);

    public enum Mode { Off, On }
}

/// <summary>
/// Mutable on purpose of the field tests: setting X from a script works only if the write reaches
/// the stored value.
/// </summary>
public struct Point
{
    public int X;
    public int Y;
    public Point(int x, int y) { X = x; Y = y; }
    public readonly int Sum() => X + Y;
}

/// <summary>Frame time on a manual clock, derived the same way as the engine's per-frame values.</summary>
public sealed class ManualTime : ILuaTimeSource
{
    /// <summary>
    /// The total of all steps so far; _last holds the total at the previous frame, and their
    /// difference is the frame's delta.
    /// </summary>
    private double _now;
    private double _last;

    public double Time { get; private set; }
    public float DeltaTime { get; private set; }
    public double UnscaledTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public double RealtimeSinceStartup => _now;
    public int FrameCount { get; private set; }
    public float FixedDeltaTime { get; set; } = 0.02f;
    public float TimeScale { get; set; } = 1f;

    /// <summary>Advances the clock by one frame step and starts that frame.</summary>
    public void Frame(double step)
    {
        _now += step;
        var dt = (float)(_now - _last);
        _last = _now;
        UnscaledDeltaTime = dt;
        UnscaledTime = _now;
        // Only the scaled values follow TimeScale: a step of 0.5 at scale 2 gives a DeltaTime of 1
        // and an UnscaledDeltaTime of 0.5.
        DeltaTime = dt * TimeScale;
        // Adding up frame by frame means a change of TimeScale affects later frames only, not the
        // time already passed.
        Time += DeltaTime;
        FrameCount++;
    }
}

/// <summary>The lines a VM wrote, formatted as the host log formats them.</summary>
public sealed class MemoryLuaLog : ILuaLog
{
    public readonly record struct Entry(LuaLogLevel Level, string Message);

    private readonly List<Entry> _entries = [];

    public void Write(LuaLogLevel level, string format, object?[] args)
    {
        // Formatting at once stores the text as it was when written, even if an argument changes
        // later. The lock lets several threads write.
        lock (_entries) _entries.Add(new Entry(level, ConsoleLuaLog.Format(format, args)));
    }

    /// <summary>
    /// Returns a copy made under the lock, so a caller can go through it while lines are still
    /// being added.
    /// </summary>
    public IReadOnlyList<Entry> Entries { get { lock (_entries) return _entries.ToList(); } }
}

/// <summary>Tests that count log lines run alone, so no other test's VM writes into their sink.</summary>
[CollectionDefinition("Log", DisableParallelization = true)]
public sealed class LogCollection;
