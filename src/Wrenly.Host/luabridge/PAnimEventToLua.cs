using System.Collections;
using Wrenly.Engine.Animation;
using Wrenly.Engine.Resources;
using Wrenly.Engine.Routines;
using Wrenly.Engine.UI;

namespace Wrenly.Host.LuaBridge;

/// <summary>Animation events OnEvent_1 … OnEvent_10 call the Lua functions named by the matching fields of module <see cref="luaModel"/>.</summary>
public sealed class PAnimEventToLua : Behaviour
{
    public string luaModel = "";
    public string event_1_to_luafun = "";
    public string event_2_to_luafun = "";
    public string event_3_to_luafun = "";
    public string event_4_to_luafun = "";
    public string event_5_to_luafun = "";
    public string event_6_to_luafun = "";
    public string event_7_to_luafun = "";
    public string event_8_to_luafun = "";
    public string event_9_to_luafun = "";
    public string event_10_to_luafun = "";

    public void OnEvent_1() => LuaScripts.For<INamedFunctionScript>(luaModel).Call(event_1_to_luafun);
    public void OnEvent_2() => LuaScripts.For<INamedFunctionScript>(luaModel).Call(event_2_to_luafun);
    public void OnEvent_3() => LuaScripts.For<INamedFunctionScript>(luaModel).Call(event_3_to_luafun);
    public void OnEvent_4() => LuaScripts.For<INamedFunctionScript>(luaModel).Call(event_4_to_luafun);
    public void OnEvent_5() => LuaScripts.For<INamedFunctionScript>(luaModel).Call(event_5_to_luafun);
    public void OnEvent_6() => LuaScripts.For<INamedFunctionScript>(luaModel).Call(event_6_to_luafun);
    public void OnEvent_7() => LuaScripts.For<INamedFunctionScript>(luaModel).Call(event_7_to_luafun);
    public void OnEvent_8() => LuaScripts.For<INamedFunctionScript>(luaModel).Call(event_8_to_luafun);
    public void OnEvent_9() => LuaScripts.For<INamedFunctionScript>(luaModel).Call(event_9_to_luafun);
    public void OnEvent_10() => LuaScripts.For<INamedFunctionScript>(luaModel).Call(event_10_to_luafun);
}

/// <summary>Animation events "OnAnimEvent" reach Lua <see cref="luaModel"/>.OnAnimEvent(object, clip name, text parameter).</summary>
public sealed class AnimEventReceiver : Behaviour
{
    public string luaModel = "";

    public void OnAnimEvent(AnimationEvent e) => LuaScripts.For<IAnimEventScript>(luaModel).OnAnimEvent(gameObject, e.clipName, e.stringParameter);
}

/// <summary>
/// Animation events "EventTrigger"(text): in the app they call Lua <see cref="resLuaFile"/>.<see cref="funcLua"/>({text});
/// in preview (<see cref="isPreview"/>) the text shows for 3 seconds in the dialog "NoBundle/UIPreviewDlg".
/// </summary>
public sealed class PAnimEventTriggerDlg : Behaviour
{
    public const string PreviewDialog = "NoBundle/UIPreviewDlg";
    public const float PreviewSeconds = 3f;

    public bool isPreview;
    public string resLuaFile = "RoleHomeDlg";
    public string funcLua = "OnText";
    public Template? previewDlg;
    [NotCloned] public GameObject? previewInstance;

    protected override void Start()
    {
        if (!isPreview) return;
        previewDlg ??= gameObject.World.Resources?.Load<Template>(PreviewDialog);
        if (previewDlg is null) Log.Warning("preview dialog {0} not found", PreviewDialog);
    }

    public void EventTrigger(string text)
    {
        if (!isPreview)
        {
            if (!string.IsNullOrEmpty(text)) LuaScripts.For<INamedFunctionScript>(resLuaFile).Call(funcLua, (object)new[] { text });
            return;
        }
        if (previewInstance is not null) Destroy(previewInstance);
        previewInstance = null;
        if (previewDlg is null) return;
        var parent = GetComponentInParent<Canvas>()?.transform ?? transform;
        previewInstance = previewDlg.Instantiate(gameObject.World, parent, gameObject.World.Resources);
        if (previewInstance.GetComponentInChildren<Text>(includeInactive: true) is { } label) label.text = text;
        Destroy(previewInstance, PreviewSeconds);
    }
}

/// <summary>
/// Eye blinks driven by animation events "Blink"(params): items "key=value" separated by ";" — a "delay" of two
/// numbers a,b (b when they are equal, uniform in [a, b] when b is larger, else none) and a "rand" of one or more
/// whole numbers (one picked) — set the animator's integer <see cref="condition"/> to the pick, now or after the delay.
/// </summary>
public sealed class PEyeResEvent : Behaviour
{
    public Animator? animatorEye;
    public string condition = "";

    /// <summary>Where the picks come from; tests give a seeded one.</summary>
    [NotCloned] public Random random = Random.Shared;

    public void Blink(string param)
    {
        if (animatorEye is null || string.IsNullOrEmpty(condition)) return;
        var (delay, value) = Parse(param, random);
        if (delay < 0 || value <= 0) return;
        if (delay < 0.001f)
        {
            animatorEye.SetInteger(condition, value);
            return;
        }
        StartCoroutine(SetLater(delay, value));
    }

    private IEnumerator SetLater(float delay, int value)
    {
        yield return new WaitForSeconds(delay);
        if (animatorEye is not null && !animatorEye.IsDestroyed) animatorEye.SetInteger(condition, value);
    }

    private static bool Number(string s, out float v) =>
        float.TryParse(s.Trim(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out v);

    /// <summary>The delay (0 when none) and the picked value (-1 when no "rand" item parsed).</summary>
    public static (float Delay, int Value) Parse(string? param, Random random)
    {
        var delay = 0f;
        var value = -1;
        foreach (var item in (param ?? "").Split(';'))
        {
            var eq = item.IndexOf('=');
            if (eq < 0) continue;
            var key = item[..eq];
            var v = item[(eq + 1)..].Trim();
            if (key.Contains("delay", StringComparison.Ordinal))
            {
                var ab = v.Split(',');
                if (ab.Length == 2 && Number(ab[0], out var a) && Number(ab[1], out var b) && a >= 0 && b >= 0)
                {
                    if (MathF.Abs(b - a) < 0.001f) delay = b;
                    else if (b - a > 0.001f) delay = a + (float)random.NextDouble() * (b - a);
                }
            }
            else if (key.Contains("rand", StringComparison.Ordinal))
            {
                var parts = v.Split(',');
                var ints = new List<int>(parts.Length);
                foreach (var p in parts)
                    if (int.TryParse(p.Trim(), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n)) ints.Add(n);
                if (ints.Count == parts.Length && ints.Count > 0) value = ints.Count == 1 ? ints[0] : ints[random.Next(ints.Count)];
            }
        }
        return (delay, value);
    }
}
