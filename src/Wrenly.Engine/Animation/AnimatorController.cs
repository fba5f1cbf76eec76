/*
 * Holds the description of an animator's state machine and reads it from JSON. States, parameters
 * and transitions sit in flat lists and refer to each other by name; they are filled through the
 * Add methods or by Parse. Parse reads the states before the transitions, because it checks both
 * ends of a transition against them, and rejects bad entries with a FormatException that names the
 * file. Playing time and current parameter values live in the Animator, so several animators can
 * share one controller.
 */
using System.Text;
using System.Text.Json;

namespace Wrenly.Engine.Animation;

public enum AnimatorControllerParameterType { Float, Int, Bool, Trigger }

/// <summary>
/// If and IfNot test for nonzero and zero and ignore the threshold; the others compare the value
/// with it.
/// </summary>
public enum AnimatorConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

/// <summary>
/// The type selects which default the animator reads: defaultFloat for Float, defaultInt for Int,
/// defaultBool for Bool and Trigger.
/// </summary>
public sealed class AnimatorControllerParameter
{
    public string name = "";
    public AnimatorControllerParameterType type;
    public float defaultFloat;
    public int defaultInt;
    public bool defaultBool;
}

public sealed class AnimatorCondition
{
    public string parameter = "";
    public AnimatorConditionMode mode;
    /// <summary>
    /// Equals and NotEqual allow a difference of just under 0.0001 from this.
    /// </summary>
    public float threshold;
}

/// <summary>
/// A way out of a state (or of any state, when <see cref="from"/> is "Any"): all conditions must hold and,
/// with an exit time, the state must have played that fraction of its clip. <see cref="duration"/> seconds of cross-fade.
/// </summary>
public sealed class AnimatorStateTransition
{
    /// <summary>
    /// Reserved as a source name: a state called this could not have transitions of its own, as
    /// they would apply to the other states too.
    /// </summary>
    public const string AnyState = "Any";

    public string from = "";
    public string to = "";
    public bool hasExitTime;
    /// <summary>
    /// In passes of the clip, read only with hasExitTime: 1 is the end of the first pass, 2.5 the
    /// middle of the third.
    /// </summary>
    public float exitTime = 1f;
    /// <summary>
    /// In seconds, not as a fraction of the clip, and counted on the animator's scaled time.
    /// </summary>
    public float duration;
    public readonly List<AnimatorCondition> conditions = [];
}

/// <summary>A behaviour type and its field values, made new for each animator that plays the state.</summary>
public sealed class BehaviourData
{
    public string type = "";
    public Dictionary<string, JsonElement> fields = new(StringComparer.Ordinal);
    /// <summary>Made by code instead of by type name (tests, scripts).</summary>
    public Func<StateMachineBehaviour>? factory;
}

public sealed class AnimatorState
{
    public string name = "";
    /// <summary>A clip asset name, resolved when the animator first plays the state.</summary>
    public string clipName = "";
    /// <summary>
    /// Wins over clipName, which is resolved only when this is null.
    /// </summary>
    public AnimationClip? clip;
    public float speed = 1f;
    public readonly List<BehaviourData> behaviours = [];
    public int nameHash => Animator.StringToHash(name);
}

/// <summary>
/// States with clips, parameters and transitions; stored as JSON (".controller.json"):
/// parameters [{name, type, default}], entry, states [{name, clip (asset name or inline clip), speed, behaviours [{type, fields}]}],
/// transitions [{from, to, hasExitTime, exitTime, duration, conditions [{parameter, mode, threshold}]}].
/// </summary>
public sealed class AnimatorController
{
    public string name { get; set; } = "";
    public string entryState = "";
    public readonly List<AnimatorControllerParameter> parameters = [];
    public readonly List<AnimatorState> states = [];
    public readonly List<AnimatorStateTransition> transitions = [];

    /// <summary>
    /// The first match wins, so a second state of the same name cannot be reached by name.
    /// </summary>
    public AnimatorState? FindState(string stateName)
    {
        foreach (var s in states) if (s.name == stateName) return s;
        return null;
    }

    /// <summary>
    /// The first state added becomes the entry state unless one was named before.
    /// </summary>
    public AnimatorState AddState(string stateName, AnimationClip? clip = null)
    {
        var s = new AnimatorState { name = stateName, clip = clip, clipName = clip?.name ?? "" };
        states.Add(s);
        if (entryState.Length == 0) entryState = stateName;
        return s;
    }

    public void AddParameter(string paramName, AnimatorControllerParameterType type) =>
        parameters.Add(new AnimatorControllerParameter { name = paramName, type = type });

    /// <summary>
    /// The new transition has neither conditions nor an exit time and so does not fire until the
    /// caller adds one of them. The names are not checked here.
    /// </summary>
    public AnimatorStateTransition AddTransition(string fromState, string toState)
    {
        var t = new AnimatorStateTransition { from = fromState, to = toState };
        transitions.Add(t);
        return t;
    }

    public static AnimatorController Parse(byte[] bytes, string file) => Parse(Encoding.UTF8.GetString(bytes), file);

    /// <summary>
    /// The file name serves only for messages and as the source of a missing controller name. Text
    /// that is not valid JSON raises the parser's own JsonException, and a missing "states" raises
    /// KeyNotFoundException.
    /// </summary>
    public static AnimatorController Parse(string json, string file)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var e = doc.RootElement;
        var c = new AnimatorController { name = AnimationClip.Str(e, "name") ?? AnimationClip.NameOf(file) };
        if (e.TryGetProperty("parameters", out var ps))
            foreach (var p in ps.EnumerateArray())
            {
                var typeName = AnimationClip.Str(p, "type") ?? "Float";
                // Type names are matched with case, so "float" is rejected while a missing type
                // means Float.
                var param = new AnimatorControllerParameter
                {
                    name = AnimationClip.Str(p, "name") ?? throw new FormatException($"{file}: every parameter needs a \"name\""),
                    type = Enum.TryParse<AnimatorControllerParameterType>(typeName, out var t) ? t
                        : throw new FormatException($"{file}: unknown parameter type \"{typeName}\" (Float, Int, Bool, Trigger)"),
                };
                if (p.TryGetProperty("default", out var d))
                {
                    // The JSON value decides first: true and false go to defaultBool, and only a
                    // number is sorted by the parameter's type. An Int needs a whole number, since
                    // GetInt32 throws on 3.5.
                    if (d.ValueKind is JsonValueKind.True or JsonValueKind.False) param.defaultBool = d.GetBoolean();
                    else if (param.type == AnimatorControllerParameterType.Int) param.defaultInt = d.GetInt32();
                    else param.defaultFloat = d.GetSingle();
                }
                c.parameters.Add(param);
            }
        foreach (var s in e.GetProperty("states").EnumerateArray())
        {
            var state = new AnimatorState { name = AnimationClip.Str(s, "name") ?? throw new FormatException($"{file}: every state needs a \"name\"") };
            if (s.TryGetProperty("clip", out var clip))
            {
                // An object is a clip written inline and is parsed now. A string is only
                // remembered as an asset name, and null counts as no clip.
                if (clip.ValueKind == JsonValueKind.Object) { state.clip = AnimationClip.FromJson(clip, file); state.clipName = state.clip.name; }
                else state.clipName = clip.GetString() ?? "";
            }
            if (s.TryGetProperty("speed", out var sp)) state.speed = sp.GetSingle();
            if (s.TryGetProperty("behaviours", out var bs))
                foreach (var b in bs.EnumerateArray())
                {
                    var data = new BehaviourData { type = AnimationClip.Str(b, "type") ?? throw new FormatException($"{file}: every behaviour needs a \"type\"") };
                    // Cloned because elements belong to the document, which is disposed when Parse
                    // returns, while the fields are read later.
                    if (b.TryGetProperty("fields", out var f))
                        foreach (var fp in f.EnumerateObject()) data.fields[fp.Name] = fp.Value.Clone();
                    state.behaviours.Add(data);
                }
            c.states.Add(state);
        }
        // Without an "entry" the first state is used, and with no states the name stays empty,
        // which the check at the end lets pass.
        c.entryState = AnimationClip.Str(e, "entry") ?? (c.states.Count > 0 ? c.states[0].name : "");
        if (e.TryGetProperty("transitions", out var ts))
            foreach (var t in ts.EnumerateArray())
            {
                // A missing source means any state. Left-out timing gives no exit time and a
                // switch without cross-fade.
                var tr = new AnimatorStateTransition
                {
                    from = AnimationClip.Str(t, "from") ?? AnimatorStateTransition.AnyState,
                    to = AnimationClip.Str(t, "to") ?? throw new FormatException($"{file}: every transition needs a \"to\""),
                    hasExitTime = t.TryGetProperty("hasExitTime", out var he) && he.GetBoolean(),
                    exitTime = t.TryGetProperty("exitTime", out var et) ? et.GetSingle() : 1f,
                    duration = t.TryGetProperty("duration", out var du) ? du.GetSingle() : 0f,
                };
                if (t.TryGetProperty("conditions", out var cs))
                    foreach (var cond in cs.EnumerateArray())
                    {
                        var mode = AnimationClip.Str(cond, "mode") ?? "If";
                        // The parameter name is not checked against the list; the animator treats
                        // an unknown one as a condition that fails.
                        tr.conditions.Add(new AnimatorCondition
                        {
                            parameter = AnimationClip.Str(cond, "parameter") ?? "",
                            mode = Enum.TryParse<AnimatorConditionMode>(mode, out var m) ? m
                                : throw new FormatException($"{file}: unknown condition mode \"{mode}\" (If, IfNot, Greater, Less, Equals, NotEqual)"),
                            threshold = cond.TryGetProperty("threshold", out var th) ? th.GetSingle() : 0f,
                        });
                    }
                // Unknown ends are refused at load, because the animator looks up the target when
                // the transition fires and relies on finding it.
                if (tr.from != AnimatorStateTransition.AnyState && c.FindState(tr.from) is null)
                    throw new FormatException($"{file}: transition from unknown state \"{tr.from}\"");
                if (c.FindState(tr.to) is null) throw new FormatException($"{file}: transition to unknown state \"{tr.to}\"");
                c.transitions.Add(tr);
            }
        if (c.entryState.Length > 0 && c.FindState(c.entryState) is null) throw new FormatException($"{file}: unknown entry state \"{c.entryState}\"");
        return c;
    }

    public override string ToString() => name + " (AnimatorController)";
}
