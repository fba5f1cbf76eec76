namespace Wrenly.Engine.Routines;

/// <summary>
/// What a routine may yield. Yielding null (or <see cref="Wait.NextFrame"/>) resumes after the next frame's
/// Update; an IEnumerator runs as a nested routine first; a <see cref="Routine"/> is waited for until it ends.
/// </summary>
public abstract class YieldInstruction
{
    internal YieldInstruction() { }
}

public sealed class WaitForEndOfFrame : YieldInstruction { }

public sealed class WaitForNextFrame : YieldInstruction { }

/// <summary>Waits game (scaled) seconds; a paused game does not advance it.</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits real seconds, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

public sealed class WaitUntil(Func<bool> condition) : YieldInstruction
{
    public Func<bool> Condition { get; } = condition;
}

public sealed class WaitWhile(Func<bool> condition) : YieldInstruction
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Something that completes later (a web request, a bundle load); routines can wait for it.</summary>
public interface IAsyncRequest
{
    bool isDone { get; }
}

public static class Wait
{
    public static readonly WaitForEndOfFrame EndOfFrame = new();
    public static readonly WaitForNextFrame NextFrame = new();
    public static WaitForSeconds Seconds(float s) => new(s);
    public static WaitForSecondsRealtime RealSeconds(float s) => new(s);
    public static WaitUntil Until(Func<bool> c) => new(c);
}
