using Wrenly.Engine.Audio;
using Wrenly.Lua;

namespace Wrenly.Host.Bridges;

/// <summary>
/// Runs handlers when its audio source starts and stops playing, seen once per frame: a sound that starts and
/// ends between two frames is not seen at all.
/// </summary>
public sealed class AudioEvent : Behaviour
{
    public AudioSource? audioSource;
    public readonly List<Action<AudioEvent>> EventPlayStart = [];
    public readonly List<Action<AudioEvent>> EventPlayEnd = [];
    [LuaHide] public bool _lastPlayStatus;

    private readonly List<LuaFunction> _luaHandlers = [];

    public static AudioEvent AddComponentToGameObject(GameObject go) =>
        go.GetComponent<AudioEvent>() ?? go.AddComponent<AudioEvent>();

    protected override void Awake()
    {
        audioSource = GetComponent<AudioSource>();
        if (audioSource is null)
        {
            audioSource = gameObject.AddComponent<AudioSource>();
            audioSource.playOnAwake = false;
            audioSource.loop = false;
            audioSource.Stop();
        }
    }

    /// <summary>Two Lua functions that receive this object when the sound starts and when it ends.</summary>
    public void AddEvent(LuaFunction onPlayStart, LuaFunction onPlayEnd)
    {
        _luaHandlers.Add(onPlayStart);
        _luaHandlers.Add(onPlayEnd);
        EventPlayStart.Add(e => onPlayStart.Invoke(e.gameObject));
        EventPlayEnd.Add(e => onPlayEnd.Invoke(e.gameObject));
    }

    /// <summary>The same for host handlers.</summary>
    public void AddHandlers(Action<GameObject> onPlayStart, Action<GameObject> onPlayEnd)
    {
        EventPlayStart.Add(e => onPlayStart(e.gameObject));
        EventPlayEnd.Add(e => onPlayEnd(e.gameObject));
    }

    protected override void Update()
    {
        var playing = audioSource is { isPlaying: true };
        if (!_lastPlayStatus && playing) Run(EventPlayStart);
        else if (_lastPlayStatus && !playing) Run(EventPlayEnd);
        _lastPlayStatus = playing;
    }

    private void Run(List<Action<AudioEvent>> handlers)
    {
        foreach (var h in handlers.ToArray())
        {
            try { h(this); }
            catch (Exception e)
            {
                Wrenly.Engine.Diagnostics.Log.Error("AudioEvent handler failed: {0}", e.Message);
                Wrenly.Engine.Diagnostics.Log.Exception(e);
            }
        }
    }

    protected override void OnDestroy()
    {
        foreach (var f in _luaHandlers) f.Dispose();
        _luaHandlers.Clear();
    }
}
