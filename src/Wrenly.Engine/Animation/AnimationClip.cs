using System.Globalization;
using System.Text;
using System.Text.Json;
using Wrenly.Engine.Rendering;

namespace Wrenly.Engine.Animation;

/// <summary>What a clip does past its end: stop on the last frame once, loop, go back and forth, or hold.</summary>
public enum WrapMode { Once, Loop, PingPong, ClampForever }

/// <summary>A float curve of one property of one object of the animated tree ("" = the animated object).</summary>
public sealed class CurveBinding
{
    public string path = "";
    public string property = "";
    public AnimationCurve curve = new();
}

/// <summary>Pictures shown one after another on the image of an object (a step curve of textures).</summary>
public sealed class SpriteBinding
{
    public string path = "";
    public readonly List<(float Time, string Asset)> keys = [];
    /// <summary>Textures given directly (tests, scripts); when set, they replace the asset names key by key.</summary>
    public Texture2D?[]? textures;
}

/// <summary>
/// Keyframed curves of transform, colour, active state, pictures and component fields, and events at times.
/// Stored as JSON (".anim.json"): name, length, wrapMode, curves [{path, property, interpolation, keys}],
/// sprites [{path, keys: [[time, "asset"]]}], events [{time, function, string, int, float}].
/// </summary>
public sealed class AnimationClip
{
    public string name { get; set; } = "";
    public WrapMode wrapMode { get; set; } = WrapMode.Once;
    public readonly List<CurveBinding> curves = [];
    public readonly List<SpriteBinding> sprites = [];
    private readonly List<AnimationEvent> _events = [];
    private float _length = -1f;

    /// <summary>Seconds of one pass; by default the last key or event.</summary>
    public float length
    {
        get
        {
            if (_length >= 0) return _length;
            var l = 0f;
            foreach (var c in curves) l = MathF.Max(l, c.curve.Duration);
            foreach (var s in sprites) if (s.keys.Count > 0) l = MathF.Max(l, s.keys[^1].Time);
            foreach (var e in _events) l = MathF.Max(l, e.time);
            return l;
        }
        set => _length = value;
    }

    public bool isLooping => wrapMode is WrapMode.Loop or WrapMode.PingPong;

    /// <summary>Events in time order.</summary>
    public IReadOnlyList<AnimationEvent> events => _events;

    public void AddEvent(AnimationEvent e)
    {
        var i = 0;
        while (i < _events.Count && _events[i].time <= e.time) i++;
        _events.Insert(i, e);
        e.clip = this;
    }

    public void SetCurve(string path, string property, AnimationCurve curve) =>
        curves.Add(new CurveBinding { path = path, property = property, curve = curve });

    /// <summary>Time inside the clip for a play time that keeps growing (wrap mode applied).</summary>
    public float LocalTime(double playTime)
    {
        var l = length;
        if (l <= 0f) return 0f;
        switch (wrapMode)
        {
            case WrapMode.Loop:
                var t = playTime % l;
                // The end of a pass shows the last frame, not the first, when the time lands on it exactly.
                return (float)(t == 0 && playTime > 0 ? l : t);
            case WrapMode.PingPong:
                var p = playTime % (2 * l);
                return (float)(p <= l ? p : 2 * l - p);
            default:
                return (float)Math.Min(playTime, l);
        }
    }

    /// <summary>
    /// Calls <paramref name="fire"/> for every event whose time falls in the play-time interval (from, to]
    /// (from included when <paramref name="includeStart"/>), in time order, over as many passes as the
    /// interval covers: a frame that jumps over an event still delivers it, once.
    /// </summary>
    public void CollectEvents(double from, double to, bool includeStart, Action<AnimationEvent> fire)
    {
        if (_events.Count == 0 || to < from) return;
        var l = (double)length;
        if (!isLooping || l <= 0)
        {
            foreach (var e in _events)
                if (In(e.time)) fire(e);
            return;
        }
        var period = wrapMode == WrapMode.PingPong ? 2 * l : l;
        var first = (long)Math.Floor(from / period);
        var last = (long)Math.Floor(to / period);
        for (var k = first; k <= last; k++)
        {
            var b = k * period;
            foreach (var e in _events)
                if (In(b + e.time)) fire(e);
            if (wrapMode == WrapMode.PingPong)
                for (var i = _events.Count - 1; i >= 0; i--)
                {
                    var e = _events[i];
                    // The turning point was delivered on the way out.
                    if (e.time < l && In(b + 2 * l - e.time)) fire(e);
                }
        }

        bool In(double at) => (at > from || (includeStart && at >= from)) && at <= to;
    }

    // --- data ---------------------------------------------------------------------------------------

    public static AnimationClip Parse(string json, string file)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        return FromJson(doc.RootElement, file);
    }

    public static AnimationClip Parse(byte[] bytes, string file) => Parse(Encoding.UTF8.GetString(bytes), file);

    internal static AnimationClip FromJson(JsonElement e, string file)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException($"{file}: a clip is a JSON object");
        var clip = new AnimationClip { name = Str(e, "name") ?? NameOf(file) };
        if (e.TryGetProperty("length", out var len)) clip.length = len.GetSingle();
        if (Str(e, "wrapMode") is { } wm)
            clip.wrapMode = Enum.TryParse<WrapMode>(wm, out var w) ? w : throw new FormatException($"{file}: unknown wrapMode \"{wm}\" (Once, Loop, PingPong, ClampForever)");
        if (e.TryGetProperty("curves", out var curves))
            foreach (var c in curves.EnumerateArray())
            {
                var prop = Str(c, "property") ?? throw new FormatException($"{file}: every curve needs a \"property\"");
                var keys = new List<Keyframe>();
                foreach (var k in c.GetProperty("keys").EnumerateArray()) keys.Add(ReadKey(k, file));
                var curve = new AnimationCurve(keys.ToArray());
                if (Str(c, "interpolation") is { } ip)
                    curve.interpolation = Enum.TryParse<CurveInterpolation>(ip, out var i) ? i : throw new FormatException($"{file}: unknown interpolation \"{ip}\" (Linear, Step, Smooth)");
                clip.curves.Add(new CurveBinding { path = Str(c, "path") ?? "", property = prop, curve = curve });
            }
        if (e.TryGetProperty("sprites", out var sprites))
            foreach (var s in sprites.EnumerateArray())
            {
                var b = new SpriteBinding { path = Str(s, "path") ?? "" };
                foreach (var k in s.GetProperty("keys").EnumerateArray()) b.keys.Add((k[0].GetSingle(), k[1].GetString() ?? ""));
                b.keys.Sort((x, y) => x.Time.CompareTo(y.Time));
                clip.sprites.Add(b);
            }
        if (e.TryGetProperty("events", out var events))
            foreach (var ev in events.EnumerateArray())
                clip.AddEvent(new AnimationEvent
                {
                    time = ev.GetProperty("time").GetSingle(),
                    functionName = Str(ev, "function") ?? throw new FormatException($"{file}: every event needs a \"function\""),
                    stringParameter = Str(ev, "string") ?? "",
                    intParameter = ev.TryGetProperty("int", out var iv) ? iv.GetInt32() : 0,
                    floatParameter = ev.TryGetProperty("float", out var fv) ? fv.GetSingle() : 0f,
                });
        return clip;
    }

    /// <summary>The file name without ".anim.json" / ".controller.json" / ".json".</summary>
    internal static string NameOf(string file)
    {
        var n = Path.GetFileName(file);
        foreach (var ext in (string[])[".anim.json", ".controller.json", ".json"])
            if (n.EndsWith(ext, StringComparison.OrdinalIgnoreCase)) return n[..^ext.Length];
        return n;
    }

    private static Keyframe ReadKey(JsonElement k, string file)
    {
        if (k.ValueKind == JsonValueKind.Array)
        {
            var n = k.GetArrayLength();
            if (n == 2) return new Keyframe(k[0].GetSingle(), k[1].GetSingle());
            if (n == 4) return new Keyframe(k[0].GetSingle(), k[1].GetSingle(), k[2].GetSingle(), k[3].GetSingle());
        }
        else if (k.ValueKind == JsonValueKind.Object)
        {
            var key = new Keyframe(k.GetProperty("time").GetSingle(), k.GetProperty("value").GetSingle());
            if (k.TryGetProperty("in", out var i)) key.inTangent = i.GetSingle();
            if (k.TryGetProperty("out", out var o)) key.outTangent = o.GetSingle();
            return key;
        }
        throw new FormatException($"{file}: a key is [time, value], [time, value, in, out] or {{time, value}}");
    }

    internal static string? Str(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    public override string ToString() => name + " (AnimationClip)";
}
