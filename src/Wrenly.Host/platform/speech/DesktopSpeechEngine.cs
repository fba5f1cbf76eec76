using Wrenly.Engine.Audio;
using Wrenly.Host.Bridges;

namespace Wrenly.Host.Platform.Speech;

/// <summary>Where the speech engine's recording comes from: the microphone, one take at a time.</summary>
public interface ISpeechCapture
{
    /// <summary>False when there is no microphone to record from.</summary>
    bool Available { get; }

    void Start();

    /// <summary>Ends the take and hands over what was recorded, interleaved.</summary>
    (float[] Samples, int Channels, int Rate) Stop();
}

/// <summary>
/// The speech-evaluation engine of the desktop activity: "starRecord" (type, content) records from the microphone,
/// "stopRecord" scores the take off the main thread and answers on "SDKCallback" with OnRecordResult (JSON) or
/// OnRecordError (JSON with a code and a message); "startPlay" and "stopPlay" play the take back; "deallocEngine"
/// releases the recogniser. Receivers named in <see cref="ResultTextReceivers"/> also get the "|" result text as
/// OnXSReturn.
/// </summary>
public sealed class DesktopSpeechEngine : IDisposable
{
    private readonly World _world;
    private readonly Func<ISpeechCapture?> _capture;
    private readonly object _gate = new();
    private SpeechEvaluator? _evaluator;
    private ISpeechCapture? _recording;
    private string _type = "word";
    private string _content = "";
    private AudioClip? _lastTake;
    private AudioSource? _player;

    public DesktopSpeechEngine(World world, Func<ISpeechCapture?> capture)
    {
        _world = world;
        _capture = capture;
    }

    /// <summary>Objects that take the "|" result text (a web page's relay, for instance); lock it to change it.</summary>
    public HashSet<string> ResultTextReceivers { get; } = [];

    /// <summary>The scoring of the last take, while it runs off the main thread.</summary>
    public Task? Scoring { get; private set; }

    public bool Recording => _recording is not null;

    public void Register(Action<string, Func<object?[], object?>> add)
    {
        add("starRecord", a => { StartRecord(Arg(a, 0), Arg(a, 1)); return null; });
        add("stopRecord", _ => { StopRecord(); return null; });
        add("startPlay", _ => { StartPlay(); return null; });
        add("stopPlay", _ => { StopPlay(); return null; });
        add("deallocEngine", _ => { Dispose(); return null; });
        add("evaluateFile", a => { EvaluateFile(Arg(a, 0), Arg(a, 1), Arg(a, 2)); return null; });
    }

    private static string Arg(object?[] a, int i) => i < a.Length ? Convert.ToString(a[i], System.Globalization.CultureInfo.InvariantCulture) ?? "" : "";

    public void StartRecord(string type, string content)
    {
        if (_recording is not null) _recording.Stop();
        _recording = null;
        _type = string.IsNullOrEmpty(type) ? "word" : type;
        _content = content ?? "";
        var capture = _capture();
        if (capture is not { Available: true })
        {
            Fail(new SpeechError(SpeechError.NoMicrophone, "没有找到麦克风，请插上麦克风再试。 No microphone was found. Plug one in and try again."));
            return;
        }
        capture.Start();
        _recording = capture;
        Log.Info("speech: recording \"{0}\" ({1})", _content, _type);
    }

    public void StopRecord()
    {
        var capture = _recording;
        _recording = null;
        if (capture is null) return;
        var (samples, channels, rate) = capture.Stop();
        _lastTake = samples.Length > 0 ? AudioClip.FromSamples("take", samples, channels, rate) : null;
        Score(samples, channels, rate, _type, _content);
    }

    /// <summary>Scores a recording already on disk (a WAV file the app wrote), answering like <see cref="StopRecord"/>.</summary>
    public void EvaluateFile(string path, string type, string content)
    {
        AudioClip clip;
        try
        {
            if (!string.Equals(Path.GetExtension(path), ".wav", StringComparison.OrdinalIgnoreCase) || !File.Exists(path))
                throw new FileNotFoundException(path);
            clip = AudioClipLoader.LoadFile(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or AudioFormatException)
        {
            Fail(new SpeechError(SpeechError.NothingRecognised, "找不到录音，请再录一次。 The recording is missing. Please record again."));
            return;
        }
        _lastTake = clip;
        Score(clip.SampleData.ToArray(), clip.channels, clip.frequency, string.IsNullOrEmpty(type) ? "word" : type, content ?? "");
    }

    private void Score(float[] samples, int channels, int rate, string type, string content)
    {
        Scoring = Task.Run(() =>
        {
            try
            {
                var pcm = SpeechEvaluator.ToPcm16k(samples, channels, rate);
                SpeechResult result;
                lock (_gate) result = (_evaluator ??= new SpeechEvaluator()).Evaluate(pcm, content, type == "word");
                NativeMessages.Post(SDKCallback.ObjectName, "OnRecordResult", result.ToJson());
                string[] receivers;
                lock (ResultTextReceivers) receivers = [.. ResultTextReceivers];
                foreach (var r in receivers) NativeMessages.Post(r, "OnXSReturn", result.ToBarText());
            }
            catch (SpeechError e) { Fail(e); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                Fail(new SpeechError(SpeechError.NoEngine, "语音评测没有安装 Speech scoring is not installed (pocketsphinx, pocketsphinx-en-us)."));
            }
        });
    }

    private void Fail(SpeechError e)
    {
        Log.Warning("speech: {0} ({1})", e.Message, e.Code);
        NativeMessages.Post(SDKCallback.ObjectName, "OnRecordError", e.ToJson());
    }

    public void StartPlay()
    {
        if (_lastTake is null) return;
        if (_player is null || _player.IsDestroyed)
        {
            var go = _world.CreateObject("SpeechPlayback");
            EngineObject.DontDestroyOnLoad(go);
            _player = go.AddComponent<AudioSource>();
            _player.playOnAwake = false;
        }
        _player.Stop();
        _player.clip = _lastTake;
        _player.Play();
    }

    public void StopPlay() => _player?.Stop();

    public void Dispose()
    {
        lock (_gate)
        {
            _evaluator?.Dispose();
            _evaluator = null;
        }
    }
}
