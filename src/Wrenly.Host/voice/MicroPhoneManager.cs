using System.Diagnostics;
using System.Globalization;
using Wrenly.Engine.Audio;
using Wrenly.Engine.Audio.Capture;
using Wrenly.Host.LuaBridge;
using Wrenly.Host.Utilities;

namespace Wrenly.Host.Voice;

/// <summary>
/// Records the child's voice for a fixed number of seconds, writes it as a normalised 16-bit WAV file under
/// "recordings" in the persistent data folder and hands the path to <c>luaSDKInterface.OnStopRecord</c>; plays
/// the last recording back. Everything is called from Lua on the main thread. The wait for the microphone's
/// first sample is bounded: a start that fails leaves the manager idle and <see cref="StartRecordAudio"/>
/// returns false with the reason in <see cref="lastError"/>.
/// </summary>
public sealed class MicroPhoneManager : Behaviour
{
    public const string NO_DEVICE = "找不到麦克风设备！";
    public const string RECORD_STARTED = "开始录音.....";
    public const string RECORD_STOPPED = "结束录音.....";
    public const string PLAYING = "播放录音.....";
    public const string RECORD_FAILED = "录音没有开始：";
    public const string RECORDINGS_FOLDER = "recordings";
    public const string FILE_TIME_FORMAT = "yyMMdd-HHmmss-fff";
    /// <summary>How long a start may wait for the first sample before it counts as failed.</summary>
    public const double START_WAIT_S = 2.0;

    public int DeviceLength;
    public string Frequency = "16000";
    public int Samplerate = 16000;
    public int MicSecond = 2;
    public string infoLog = "";
    public string curText = "";
    public string coreType = "en.word.score";
    public bool isWord = true;
    public string curPath = "";
    /// <summary>Why the last start failed; empty after one that worked.</summary>
    public string lastError = "";

    [NotCloned] private AudioSource? _player;
    [NotCloned] private bool _recording;
    [NotCloned] private bool _startFailed;
    // The file is built in one array kept from recording to recording: a new one each time would be a
    // large-object allocation and a full collection per stop.
    [NotCloned] private byte[] _file = [];

    /// <summary>The folder "recordings" goes in; the platform's persistent data folder unless a test sets it.</summary>
    internal string? PersistentDataPath { get; set; }

    /// <summary>The time that names the files; the host clock unless a test sets it.</summary>
    internal TimeProvider? Clock { get; set; }

    private Microphone Mic => gameObject.World.Microphone;

    /// <summary>True from a start that worked until <see cref="StopRecordAudio"/>.</summary>
    public bool IsRecording => _recording;

    /// <summary>The last clip, held by the player; null before the first recording.</summary>
    public AudioClip? RecordedClip => _player?.clip;

    protected override void Start() => GetMicrophoneDevice();

    public void GetMicrophoneDevice()
    {
        _player?.Stop();
        DeviceLength = Mic.devices.Length;
        if (DeviceLength == 0) ShowInfo(NO_DEVICE);
    }

    /// <summary>
    /// Starts a recording of exactly <paramref name="seconds"/> seconds at <see cref="Frequency"/> Hz and waits
    /// (at most <see cref="START_WAIT_S"/>) until it has really begun. Returns false, idle, when the microphone
    /// does not start. A <see cref="Frequency"/> that is not a whole number raises an error to the caller.
    /// </summary>
    public bool StartRecordAudio(int seconds, string refText, bool isWord, string coreType)
    {
        var player = Player();
        player.Stop();
        player.loop = false;
        player.mute = true;

        this.isWord = isWord;
        curText = refText ?? "";
        this.coreType = coreType ?? "";

        int frequency = ParseFrequency(Frequency);
        if (seconds < 1) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, $"a recording lasts at least 1 second, not {seconds}");
        if (_recording) Mic.End(null);
        _recording = false;

        var clip = Mic.Start(null, false, seconds, frequency);
        if (clip is null) return Failed(Mic.LastError);

        var waited = Stopwatch.StartNew();
        while (Mic.GetPosition(null) <= 0)
        {
            if (waited.Elapsed.TotalSeconds > START_WAIT_S)
            {
                Mic.End(null);
                return Failed($"the microphone sent no sound within {START_WAIT_S:0} seconds");
            }
            Thread.Sleep(1);
        }

        player.clip = clip;
        _recording = true;
        _startFailed = false;
        lastError = "";
        ShowInfo(RECORD_STARTED);
        return true;
    }

    /// <summary>
    /// Ends the recording, writes the WAV file and calls <c>luaSDKInterface.OnStopRecord</c>. A write that fails
    /// raises to the caller; <see cref="curPath"/> then keeps its value and Lua is not called.
    /// </summary>
    public void StopRecordAudio()
    {
        ShowInfo(RECORD_STOPPED);
        Mic.End(null);
        _recording = false;
        _player?.Stop();

        var clip = _player?.clip;
        if (clip is null || _startFailed)
        {
            // The clip still held is the last saved recording; saving it again under the new word would mislead.
            Log.Warning("StopRecordAudio: nothing new was recorded, no file written");
            return;
        }
        int size = RecordingWav.FileSize(clip.SampleData.Length);
        if (_file.Length < size) _file = GC.AllocateUninitializedArray<byte>(size);
        RecordingWav.EncodeInto(clip.SampleData, clip.samples, clip.channels, clip.frequency, _file);
        var stamp = (Clock ?? Util.Clock).GetUtcNow().UtcDateTime.ToString(FILE_TIME_FORMAT, CultureInfo.InvariantCulture);
        var root = (PersistentDataPath ?? Util.Platform.PersistentDataPath).TrimEnd('/');
        var path = string.Format(CultureInfo.InvariantCulture, "{0}/{1}/{2}.{3}", root, RECORDINGS_FOLDER, stamp, "wav");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using (var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None))
            file.Write(_file, 0, size);

        Log.Error("path " + path);
        curPath = path;
        LuaScripts.Sdk.OnStopRecord(curText, path, isWord, coreType);
    }

    public void PlayRecordAudio()
    {
        if (Mic.IsRecording(null) || _player?.clip is null) return;
        _player.mute = false;
        _player.loop = false;
        _player.Stop();
        _player.Play();
        ShowInfo(PLAYING);
    }

    public string GetCurAudioPath() => curPath;

    /// <summary>Frames captured so far by the running recording (0 when none runs): what a count-down shows.</summary>
    public int GetRecordPosition() => _recording ? Mic.GetPosition(null) : 0;

    /// <summary>False once the clip is full (or the microphone stopped): the scripts then call <see cref="StopRecordAudio"/>.</summary>
    public bool IsMicrophoneRecording() => Mic.IsRecording(null);

    private bool Failed(string reason)
    {
        _startFailed = true;
        lastError = reason;
        ShowInfo(RECORD_FAILED + reason);
        return false;
    }

    private AudioSource Player()
    {
        if (_player is null)
        {
            _player = gameObject.AddComponent<AudioSource>();
            _player.playOnAwake = false;
        }
        return _player;
    }

    private static int ParseFrequency(string? text)
    {
        if (!int.TryParse(text, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out int hz))
            throw new FormatException($"MicroPhoneManager.Frequency \"{text}\" is not a whole number of Hz");
        if (hz < 1) throw new FormatException($"MicroPhoneManager.Frequency {hz} Hz is not a sampling rate");
        return hz;
    }

    private void ShowInfo(string line)
    {
        infoLog += line + "\r\n";
        Log.Error(line);
    }
}
