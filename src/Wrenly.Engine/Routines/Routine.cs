using System.Collections;

namespace Wrenly.Engine.Routines;

/// <summary>A running routine: a stack of iterators (nested routines on top) owned by one behaviour.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal object? Waiting;
    internal int YieldFrame;
    internal double WaitUntilTime;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        Stack.Push(body);
    }

    public Behaviour Owner { get; }
    public bool IsRunning { get; internal set; } = true;

    /// <summary>Set when the routine ended by an exception.</summary>
    public Exception? Fault { get; internal set; }
}
