using System.Numerics;
using System.Text;
using Wrenly.Engine.Input;
using Wrenly.Engine.Rendering;
using Wrenly.Engine.UI;

namespace Wrenly.Host.Platform;

/// <summary>
/// Lines for developers: scripts set them by key (addresses, session ids, reply times) so that a child's screen
/// never has to show them. F12 shows or hides them with the recent log lines and the frame rate.
/// </summary>
public static class DevOverlay
{
    private static readonly object Gate = new();
    private static readonly List<(string Key, string Text)> Lines = [];

    /// <summary>Sets the line of a key; an empty or nil text removes it. A new key goes below the others.</summary>
    public static void Set(string key, string? text)
    {
        if (string.IsNullOrEmpty(key)) return;
        lock (Gate)
        {
            var at = Lines.FindIndex(l => l.Key == key);
            if (string.IsNullOrEmpty(text))
            {
                if (at >= 0) Lines.RemoveAt(at);
            }
            else if (at >= 0) Lines[at] = (key, text);
            else Lines.Add((key, text));
            Version++;
        }
    }

    /// <summary>The text of a key, or nothing.</summary>
    public static string? Get(string key)
    {
        lock (Gate) return Lines.Find(l => l.Key == key).Text;
    }

    internal static int Version { get; private set; }

    internal static (string Key, string Text)[] Snapshot()
    {
        lock (Gate) return [.. Lines];
    }

    internal static void Clear()
    {
        lock (Gate)
        {
            Lines.Clear();
            Version++;
        }
    }
}

/// <summary>Keeps the last log lines for the developer overlay; written from any thread.</summary>
public sealed class DevOverlayLog : ILogSink
{
    public const int Capacity = 12;
    private readonly Queue<string> _lines = new();
    private readonly object _gate = new();

    public int Version { get; private set; }

    public void Write(in LogEntry entry)
    {
        var level = entry.Level switch { LogLevel.Warning => "W ", LogLevel.Error => "E ", LogLevel.Exception => "X ", _ => "" };
        var text = entry.Message;
        var newline = text.IndexOf('\n');
        if (newline >= 0) text = text[..newline];
        if (text.Length > 160) text = text[..160] + "…";
        lock (_gate)
        {
            _lines.Enqueue(entry.Time.ToString("HH:mm:ss ") + level + text);
            while (_lines.Count > Capacity) _lines.Dequeue();
            Version++;
        }
    }

    public string[] Lines()
    {
        lock (_gate) return [.. _lines];
    }
}

/// <summary>
/// Draws the developer overlay on a canvas above every screen: a translucent panel of small text, hidden until
/// F12 (or --dev) shows it. Nothing on it is a raycast target, so taps go to the screen underneath.
/// </summary>
public sealed class DevOverlayView : Behaviour
{
    public const string ObjectName = "DevOverlay";
    public const KeyCode ToggleKey = KeyCode.F12;
    /// <summary>How often the frame-rate line is refreshed; text that changes every frame costs a redraw each time.</summary>
    public const double RateSeconds = 0.5;

    private static readonly Color Panel = new(0.05f, 0.06f, 0.1f, 0.72f);
    private static readonly Color Ink = new(0.9f, 0.95f, 0.85f, 1f);

    private DevOverlayLog? _log;
    private GameObject? _panel;
    private Text? _text;
    private int _shownLines = -1, _shownLog = -1;
    private string _rate = "";
    private double _rateSince;
    private int _rateFrames;
    private float _worstFrame;

    /// <summary>The text the overlay shows (also while hidden), for checks.</summary>
    public string Shown => _text?.text ?? "";

    public bool Visible
    {
        get => _panel is not null && _panel.activeSelf;
        set
        {
            if (_panel is null) return;
            _panel.SetActive(value);
            if (value) Refresh(force: true);
        }
    }

    /// <summary>The overlay of this world, made on first use; its log sink stays until the object ends.</summary>
    public static DevOverlayView Ensure(World world)
    {
        var go = world.Find(ObjectName);
        if (go?.GetComponent<DevOverlayView>() is { } found) return found;
        go = world.CreateObject(ObjectName, ui: true);
        EngineObject.DontDestroyOnLoad(go);
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = 32000; // above the native layer's dialogs
        canvas.referenceResolution = new Vector2(1280, 720);
        canvas.matchWidthOrHeight = 0.5f;
        return go.AddComponent<DevOverlayView>();
    }

    protected override void Awake()
    {
        _log = new DevOverlayLog();
        Log.AddSink(_log);
        var panel = gameObject.World.CreateObject("Panel", gameObject.transform, ui: true);
        var rt = panel.rectTransform!;
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0f, 1f);
        rt.anchoredPosition = new Vector2(8, -8);
        rt.sizeDelta = new Vector2(620, 330);
        var image = panel.AddComponent<Image>();
        image.color = Panel;
        image.raycastTarget = false;
        var label = gameObject.World.CreateObject("Text", panel.transform, ui: true);
        label.rectTransform!.StretchToParent();
        label.rectTransform.offsetMin = new Vector2(8, 6);
        label.rectTransform.offsetMax = new Vector2(-8, -6);
        _text = label.AddComponent<Text>();
        _text.fontSize = 14;
        _text.color = Ink;
        _text.alignment = TextAnchor.UpperLeft;
        _text.horizontalOverflow = HorizontalWrapMode.Wrap;
        _text.supportRichText = false;
        _text.raycastTarget = false;
        panel.SetActive(false);
        _panel = panel;
    }

    protected override void Update()
    {
        var world = gameObject.World;
        if (world.Input.GetKeyDown(ToggleKey)) Visible = !Visible;
        _rateFrames++;
        _worstFrame = Math.Max(_worstFrame, world.Time.UnscaledDeltaTime);
        var now = world.Time.UnscaledTime;
        var span = now - _rateSince;
        if (span >= RateSeconds || (_rate.Length == 0 && span > 0))
        {
            _rate = span > 0
                ? string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:0} fps · {1:0.0} ms a frame (longest {2:0.0} ms)",
                    _rateFrames / span, span * 1000 / _rateFrames, _worstFrame * 1000)
                : "";
            _rateSince = now;
            _rateFrames = 0;
            _worstFrame = 0;
            _shownLines = -1; // the rate line changed
        }
        if (Visible) Refresh(force: false);
    }

    private void Refresh(bool force)
    {
        if (_text is null || _log is null) return;
        if (!force && _shownLines == DevOverlay.Version && _shownLog == _log.Version) return;
        _shownLines = DevOverlay.Version;
        _shownLog = _log.Version;
        var b = new StringBuilder();
        b.Append("F12 · ").Append(_rate).Append('\n');
        foreach (var (key, text) in DevOverlay.Snapshot()) b.Append(key).Append(": ").Append(text).Append('\n');
        b.Append('\n');
        foreach (var line in _log.Lines()) b.Append(line).Append('\n');
        _text.text = b.ToString().TrimEnd('\n');
        // the panel covers only what it says, so the screen stays in sight around it
        var rt = _panel!.rectTransform!;
        rt.sizeDelta = new Vector2(rt.sizeDelta.X, Math.Clamp(_text.preferredHeight + 14, 40, 700));
    }

    protected override void OnDestroy()
    {
        if (_log is not null) Log.RemoveSink(_log);
        _log = null;
    }
}
