/*
 * Tests the microphone recorder end to end: Lua scripts start and stop it, a virtual PulseAudio
 * microphone supplies the sound, and the WAV file, the logs and the Lua callback show the outcome.
 * VoiceRig is the class fixture, so its microphone and spoken word serve all the tests. Rec boots
 * a host per test, adds a MicroPhoneManager and hands it to Lua as the global mic. A start must
 * come before a stop, which saves the file and then reports to OnStopRecord. The failure tests
 * take away the sound server, the samples or the folder and check that the manager ends up idle.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Wrenly.Engine.Audio;
using Wrenly.Engine.Audio.Capture;
using Wrenly.Host.Tests.LuaBridge;
using Wrenly.Host.Voice;
using Wrenly.Lua;
using Wrenly.Tests.Shared;

namespace Wrenly.Host.Tests.Voice;

/// <summary>The test's own PulseAudio with a virtual microphone, and a spoken word to feed it.</summary>
public sealed class VoiceRig : IDisposable
{
    public VirtualMicrophone Mic { get; } = new();
    public string Dir { get; } = Directory.CreateTempSubdirectory("wrenly-voice-sounds-").FullName;
    public string Word { get; }
    public float[] WordSamples { get; }

    public VoiceRig()
    {
        // Gives the path of a sound file, which is played into the microphone as it is and decoded
        // below for comparison with the recording.
        Word = Signal.SpokenWord("apple", Dir);
        WordSamples = WavCodec.Decode(File.ReadAllBytes(Word)).Samples;
    }

    public void Dispose()
    {
        Mic.Dispose();
        Directory.Delete(Dir, recursive: true);
    }
}

/// <summary>The recorder driven from Lua, as the speaking exercises drive it, through a real (virtual) microphone.</summary>
[Collection("facade")]
public class MicroPhoneManagerTests(VoiceRig rig) : IClassFixture<VoiceRig>
{
    // The scripts' side: every OnStopRecord call is kept, and the manager is the global "mic".
    private static readonly Dictionary<string, string> Scripts = new()
    {
        ["Logic/luaSDKInterface.lua"] = "luaSDKInterface = {} stops = {} " +
            "function luaSDKInterface.SetTraditionalChinese(f) end " +
            "function luaSDKInterface.OnStopRecord(text, path, isWord, coreType) " +
            "  table.insert(stops, { text = text, path = path, isWord = isWord, coreType = coreType }) end " +
            "function SetMic(m) mic = m end function SetFrequency(f) mic.Frequency = f end",
    };

    private sealed class Rec : IDisposable
    {
        public Rec(VoiceRig rig)
        {
            // Aims capture at this rig before the host boots, because another VirtualMicrophone
            // may have been created since and taken its place.
            rig.Mic.PointAtSelf();
            Host = new HostBoot(scripts: Scripts);
            var go = Host.World.CreateObject("Speaking");
            Manager = go.AddComponent<MicroPhoneManager>();
            // One frame passes so that the manager has looked for devices before a script uses it.
            Host.World.RunFrames(1);
            Lua.CallFunction("SetMic", Manager);
        }

        public HostBoot Host { get; }
        public MicroPhoneManager Manager { get; }
        public LuaState Lua => Host.LuaManager!.Lua!;
        public string Recordings => Path.Combine(Host.Dir, "data", MicroPhoneManager.RECORDINGS_FOLDER);

        public object?[] Do(string code) => Lua.DoString(code);

        /// <summary>Runs Lua under pcall: (true, nil) or (false, message).</summary>
        public (bool Ok, string? Error) Try(string code)
        {
            // pcall returns only true when the code succeeds without returning anything, so the
            // second result is read only if it is there.
            var r = Lua.DoString("return pcall(function() " + code + " end)");
            return ((bool)r[0]!, r.Length > 1 ? r[1] as string : null);
        }

        /// <summary>
        /// The script's OnStopRecord adds one entry per call, so this counts the recordings
        /// reported to Lua.
        /// </summary>
        public int Stops => Convert.ToInt32(Do("return #stops")[0]);

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Polls every 2 ms and throws after 10 seconds, so a condition that never comes true fails the
    /// test instead of hanging it.
    /// </summary>
    private static void WaitFor(Func<bool> done, string what)
    {
        var sw = Stopwatch.StartNew();
        while (!done())
        {
            if (sw.Elapsed > TimeSpan.FromSeconds(10)) throw new TimeoutException("no " + what);
            Thread.Sleep(2);
        }
    }

    [Fact]
    public void A_three_second_recording_stopped_after_one_second_holds_the_word_then_silence()
    {
        using var rec = new Rec(rig);
        var m = rec.Manager;
        Assert.True(m.DeviceLength >= 1, "the virtual microphone is counted");
        Assert.Equal("", m.infoLog);
        Assert.Equal(("16000", 16000, 2), (m.Frequency, m.Samplerate, m.MicSecond));

        // true.Equals takes any object, so a null or non-boolean result fails the assertion with
        // lastError as its message instead of breaking on a cast.
        Assert.True(true.Equals(rec.Do("return mic:StartRecordAudio(3, 'apple', true, 'en.word.score')")[0]), m.lastError);
        Assert.True(m.IsRecording);
        // The clip has its full size from the start: 3 s * 16000 Hz = 48000 samples.
        Assert.True(m.RecordedClip is { samples: 48000, channels: 1, frequency: 16000 });
        using (var player = rig.Mic.Play(rig.Word)) player.WaitForExit(10_000);
        var world = rec.Host.World;
        // Waits for 16000 frames, one second at 16 kHz, so that the stop comes well before the
        // three seconds are over.
        WaitFor(() => world.Microphone.GetPosition(null) >= 16000, "second of sound");
        int stoppedAt = world.Microphone.GetPosition(null);
        rec.Do("mic:StopRecordAudio()");
        // One past the last sample that is not zero, so everything from here on must be silence in
        // the file. If nothing was captured, Last throws and the test fails here.
        int after = Enumerable.Range(0, 48000).Last(i => m.RecordedClip!.SampleData[i] != 0) + 1;

        var files = Directory.GetFiles(rec.Recordings);
        var path = Assert.Single(files);
        Assert.Matches(@"^\d{6}-\d{6}-\d{3}\.wav$", Path.GetFileName(path));
        // 44 header bytes plus 48000 samples of 2 bytes. The file covers the full three seconds
        // although recording stopped early.
        Assert.Equal(96_044, new FileInfo(path).Length);
        var bytes = File.ReadAllBytes(path);
        // Encoding a silent clip of the same length, channels and rate gives the expected header,
        // as the sample values do not enter into it.
        Assert.Equal(RecordingWav.Encode(AudioClip.Create("x", 48000, 1, 16000))[..44], bytes[..44]);

        var pcm = MemoryMarshal.Cast<byte, short>(bytes.AsSpan(44)).ToArray().Select(v => v / 32767f).ToArray();
        Assert.All(pcm[after..], v => Assert.Equal(0f, v));
        // The word starts at an unknown frame, so it is searched for by correlation instead of
        // being compared at a fixed place.
        var (score, offset) = Signal.Find(pcm, rig.WordSamples);
        Assert.True(score > 0.95, $"the spoken word is in the recording (correlation {score:0.000} at frame {offset})");
        Assert.True(after <= stoppedAt, $"all of it before the stop at frame {stoppedAt} (sound up to {after})");
        Assert.Equal(27306, MemoryMarshal.Cast<byte, short>(bytes.AsSpan(44)).ToArray().Max());

        Assert.Equal(path.Replace('\\', '/'), m.curPath);
        Assert.Equal(m.curPath, rec.Do("return mic:GetCurAudioPath()")[0]);
        Assert.Equal(1, rec.Stops);
        // The text, word flag and core type given at the start must come back unchanged in the
        // stop callback.
        var last = rec.Do("local s = stops[1] return s.text, s.path, s.isWord, s.coreType");
        Assert.Equal(["apple", m.curPath, true, "en.word.score"], last);
        Assert.Equal("开始录音.....\r\n结束录音.....\r\n", m.infoLog);
        // Progress messages are logged at error level, so the checks look for them there.
        Assert.True(rec.Host.Logs.Contains(LogLevel.Error, "path " + m.curPath));
        Assert.True(rec.Host.Logs.Contains(LogLevel.Error, "开始录音....."));

        // Played back, audibly; and refused while a new recording runs.
        rec.Do("mic:PlayRecordAudio()");
        var player2 = m.GetComponent<AudioSource>()!;
        Assert.True(player2.isPlaying && !player2.mute && !player2.loop);
        Assert.EndsWith("播放录音.....\r\n", m.infoLog);
        Assert.Equal(true, rec.Do("return mic:StartRecordAudio(2, 'cat', false, 'en.sent.score')")[0]);
        // Starting a recording mutes and stops playback, and a request to play during the
        // recording is refused.
        Assert.True(player2.mute);
        Assert.False(player2.isPlaying);
        rec.Do("mic:PlayRecordAudio()");
        Assert.False(player2.isPlaying);
        rec.Do("mic:StopRecordAudio()");
        Assert.Equal(["cat", false, "en.sent.score"], rec.Do("local s = stops[2] return s.text, s.isWord, s.coreType"));
    }

    [Fact]
    public void Two_recordings_stopped_in_the_same_millisecond_share_a_name_and_the_second_replaces_the_first()
    {
        using var rec = new Rec(rig);
        // 09:08:07.654 at +08:00 is 01:08:07.654 UTC, hence the 010807-654 in the file name below.
        var at = new DateTimeOffset(2026, 3, 2, 9, 8, 7, 654, TimeSpan.FromHours(8));
        rec.Manager.Clock = new FixedTime(at);
        rec.Do("mic:StartRecordAudio(1, 'one', true, 'en.word.score') mic:StopRecordAudio()");
        // Read now, because the second recording overwrites this file.
        var first = File.ReadAllBytes(rec.Manager.curPath);
        rec.Do("mic:StartRecordAudio(2, 'two', true, 'en.word.score') mic:StopRecordAudio()");

        var path = Assert.Single(Directory.GetFiles(rec.Recordings));
        Assert.Equal("260302-010807-654.wav", Path.GetFileName(path)); // UTC
        // One second gives 44 + 32000 bytes and two seconds 44 + 64000, so the different lengths
        // prove that the file was replaced, not kept or appended to.
        Assert.Equal(44 + 2 * 16000, first.Length);
        Assert.Equal(44 + 2 * 32000, new FileInfo(path).Length);
        // Lua still hears of both stops, although the two paths are the same.
        Assert.Equal(2, rec.Stops);
        Assert.Equal(rec.Do("return stops[1].path")[0], rec.Do("return stops[2].path")[0]);
    }

    [Fact]
    public void Playback_before_any_recording_does_nothing()
    {
        using var rec = new Rec(rig);
        rec.Do("mic:PlayRecordAudio()");
        // The AudioSource is only added once there is something to play.
        Assert.Null(rec.Manager.GetComponent<AudioSource>());
        Assert.Equal("", rec.Manager.infoLog);
    }

    [Theory]
    [InlineData("16k")]
    [InlineData("")]
    [InlineData("16000.5")]
    public void A_frequency_that_is_not_a_whole_number_raises_to_Lua(string frequency)
    {
        using var rec = new Rec(rig);
        rec.Lua.CallFunction("SetFrequency", frequency);
        // The setter accepts any text; it is parsed when a recording starts, which is where the
        // error is raised.
        Assert.Equal(frequency, rec.Manager.Frequency);
        var (ok, error) = rec.Try("mic:StartRecordAudio(3, 'apple', true, 'en.word.score')");
        Assert.False(ok);
        Assert.Contains($"Frequency \"{frequency}\" is not a whole number of Hz", error);
        Assert.False(rec.Manager.IsRecording);
        // The text is refused without leaving the device recording.
        Assert.False(rec.Host.World.Microphone.IsRecording(null));
    }

    [Fact]
    public void A_failed_write_raises_to_Lua_keeps_the_last_path_and_does_not_call_OnStopRecord()
    {
        using var rec = new Rec(rig);
        rec.Do("mic:StartRecordAudio(1, 'one', true, 'en.word.score') mic:StopRecordAudio()");
        var kept = rec.Manager.curPath;
        Directory.Delete(rec.Recordings, recursive: true);
        // A plain file with the folder's name makes the save fail while the capture itself still
        // works.
        File.WriteAllText(rec.Recordings, "a file where the folder should be");

        // Starting writes nothing to disk, so the error only shows up at the stop.
        rec.Do("mic:StartRecordAudio(1, 'two', true, 'en.word.score')");
        var (ok, error) = rec.Try("mic:StopRecordAudio()");
        Assert.False(ok);
        Assert.False(string.IsNullOrEmpty(error));
        Assert.Equal(kept, rec.Manager.curPath);
        Assert.Equal(1, rec.Stops);
        // The recording has ended even though its save failed, so the manager is not stuck in the
        // recording state.
        Assert.False(rec.Manager.IsRecording);
    }

    [Fact]
    public void Without_PulseAudio_no_device_is_found_and_a_start_fails_at_once_leaving_the_manager_idle()
    {
        using var other = new VirtualMicrophone();
        try
        {
            // Boots a host directly because Rec would point capture back at the rig's working
            // microphone.
            using var host = new HostBoot(scripts: Scripts);
            // Must come before the manager is created, since it counts the devices as it starts
            // up.
            other.Stop();
            var m = host.World.CreateObject("Speaking").AddComponent<MicroPhoneManager>();
            host.World.RunFrames(1);
            Assert.Equal(0, m.DeviceLength);
            Assert.Equal(MicroPhoneManager.NO_DEVICE + "\r\n", m.infoLog);
            Assert.True(host.Logs.Contains(LogLevel.Error, "找不到麦克风设备！"));

            host.LuaManager!.Lua!.CallFunction("SetMic", m);
            var r = host.LuaManager.Lua.DoString("return mic:StartRecordAudio(3, 'apple', true, 'en.word.score'), mic.lastError");
            Assert.Equal(false, r[0]);
            Assert.Contains("no microphone could be opened", (string)r[1]!);
            Assert.False(m.IsRecording);
            Assert.Null(m.RecordedClip);
            Assert.EndsWith(MicroPhoneManager.RECORD_FAILED + m.lastError + "\r\n", m.infoLog);

            // The scripts may stop anyway: nothing is written and Lua hears of no file.
            host.LuaManager.Lua.DoString("mic:StopRecordAudio()");
            Assert.Equal(0, Convert.ToInt32(host.LuaManager.Lua.DoString("return #stops")[0]));
            // The recordings folder is not even created when there is nothing to save.
            Assert.False(Directory.Exists(Path.Combine(host.Dir, "data", MicroPhoneManager.RECORDINGS_FOLDER)));
            Assert.Equal("", m.curPath);
        }
        finally
        {
            // The rig is shared with the other tests, so capture is aimed at its microphone again
            // even if an assertion failed.
            rig.Mic.PointAtSelf();
        }
    }

    [Fact]
    public void A_microphone_that_opens_but_sends_nothing_is_given_up_after_the_bounded_wait()
    {
        using var rec = new Rec(rig);
        // Makes a good recording first, to show later that a failed start leaves its file, path
        // and clip alone.
        rec.Do("mic:StartRecordAudio(1, 'one', true, 'en.word.score') mic:StopRecordAudio()");
        var good = rec.Manager.RecordedClip;
        var saved = rec.Manager.curPath;

        var silent = new SilentBackend();
        rec.Host.World.Microphone.Backend = silent;
        var sw = Stopwatch.StartNew();
        Assert.Equal(false, rec.Do("return mic:StartRecordAudio(3, 'apple', true, 'en.word.score')")[0]);
        sw.Stop();
        Assert.Contains("no sound within 2 seconds", rec.Manager.lastError);
        Assert.True(silent.Closed, "the device was closed again");
        Assert.False(rec.Manager.IsRecording);
        // A start that gave up at once would also return false, so the elapsed time shows that the
        // wait really took place.
        Assert.True(sw.Elapsed >= TimeSpan.FromSeconds(MicroPhoneManager.START_WAIT_S), "it waited for the first sample first");

        // A stop after the failed start saves nothing; the last good recording stays and still plays.
        rec.Do("mic:StopRecordAudio()");
        Assert.Equal(1, rec.Stops);
        Assert.Single(Directory.GetFiles(rec.Recordings));
        Assert.Equal(saved, rec.Manager.curPath);
        // The very same clip object must remain, which is why playback still works below.
        Assert.Same(good, rec.Manager.RecordedClip);
        rec.Do("mic:PlayRecordAudio()");
        Assert.True(rec.Manager.GetComponent<AudioSource>()!.isPlaying);
    }

    /// <summary>A device that opens and starts but never delivers a sample (a stuck driver).</summary>
    private sealed class SilentBackend : IMicrophoneBackend
    {
        /// <summary>
        /// Set when the stream is disposed, which lets the test see that the manager released the
        /// device after giving up.
        /// </summary>
        public bool Closed;
        public IReadOnlyList<string> ListDevices() => ["stuck"];
        public ICaptureStream Open(string? device, int frequency, int bufferFrames) => new Stream(this);

        private sealed class Stream(SilentBackend owner) : ICaptureStream
        {
            public void Start() { }
            public void Stop() { }
            /// <summary>
            /// Reporting no frames keeps the manager waiting until its time limit.
            /// </summary>
            public int Available() => 0;
            public void Read(Span<short> into) { }
            public void Dispose() => owner.Closed = true;
        }
    }

    private sealed class FixedTime(DateTimeOffset at) : TimeProvider
    {
        /// <summary>
        /// GetUtcNow must return a zero offset, so the instant is converted while its moment stays
        /// the same.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => at.ToUniversalTime();
    }
}
