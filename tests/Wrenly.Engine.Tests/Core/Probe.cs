using Wrenly.Engine.Time;

namespace Wrenly.Engine.Tests.Core;

/// <summary>A behaviour that writes every life-cycle call it receives into a shared journal.</summary>
public class Probe : Behaviour
{
    public List<string> Journal = [];
    public string Tag = "";
    public Action<Probe>? OnUpdateDo;

    private void Note(string what) => Journal.Add($"{Tag}.{what}");
    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void Update() { Note("Update"); OnUpdateDo?.Invoke(this); }
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void FixedUpdate() => Note("FixedUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
}

internal static class TestWorld
{
    public static (World World, ManualClock Clock) Create(double frameStep = 1.0 / 60.0)
    {
        var clock = new ManualClock { FrameStep = frameStep };
        return (new World(clock), clock);
    }

    public static Probe AddProbe(this GameObject go, List<string> journal, string tag)
    {
        // Journal and tag must be in place before Awake, so add to an inactive object first.
        var wasActive = go.activeSelf;
        go.SetActive(false);
        var p = go.AddComponent<Probe>();
        p.Journal = journal;
        p.Tag = tag;
        go.SetActive(wasActive);
        return p;
    }
}
