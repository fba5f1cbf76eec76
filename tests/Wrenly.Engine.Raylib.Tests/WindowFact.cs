namespace Wrenly.Engine.Raylib.Tests;

/// <summary>A test that opens a window: skipped, saying why, when no X display is named.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no DISPLAY: window tests need an X display (./test starts Xvfb)";
    }
}

/// <summary>raylib keeps one window per process, so everything that touches it runs in this one collection, in turn.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RaylibCollection
{
    public const string Name = "raylib";
}

/// <summary>A table of window tests: skipped like <see cref="WindowFactAttribute"/>.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no DISPLAY: window tests need an X display (./test starts Xvfb)";
    }
}
