namespace Wrenly.Engine.Animation;

/// <summary>A call a clip makes at a time of its own: a method name on the object's components and its parameters.</summary>
public sealed class AnimationEvent
{
    public float time { get; set; }
    public string functionName { get; set; } = "";
    public string stringParameter { get; set; } = "";
    public int intParameter { get; set; }
    public float floatParameter { get; set; }
    /// <summary>The clip that fired it (set when delivered).</summary>
    public AnimationClip? clip { get; internal set; }
    public string clipName => clip?.name ?? "";
}
