/*
 * Checks the traffic between the game and its native side on the desktop. Inward, a message names
 * a receiver object and a method, waits in a queue and reaches a component, and often a Lua
 * function, on the next frame; outward, SDKInterface, the sound pool, the permissions manager and
 * the overlay act through the installed native layer. NativeHost builds a started game around that
 * layer and clears the static state both share before and after each test. The desktop application
 * list is tested apart, on folders of its own.
 */
using Wrenly.Engine.Audio;
using Wrenly.Engine.Input;
using Wrenly.Engine.Resources;
using Wrenly.Host.Bridges;
using Wrenly.Host.Platform;
using Wrenly.Host.Tests.LuaBridge;

namespace Wrenly.Host.Tests.Bridges;

/// <summary>A started host with the desktop native layer installed and quitting recorded instead of done.</summary>
internal sealed class NativeHost : IDisposable
{
    private readonly IDisposable _host;

    public NativeHost(IDictionary<string, string>? scripts = null, Func<World, INativeLayer>? layer = null,
        Func<Wrenly.Host.Platform.Speech.ISpeechCapture?>? microphone = null)
    {
        // These three keep static state. A message left in the queue by an earlier test would
        // otherwise be delivered on this host's first frame.
        NativeMessages.Clear();
        SDKInterface.Reset();
        AndroidPermissionsManager.Reset();
        _host = HostSetup.Apply(new HostOptions { Services = new DesktopPlatformServices { QuitAction = () => Quits++ } });
        // The extra scripts may add files but not replace the recording ones: the dictionary
        // constructor throws on a repeated key. The host is not started yet because the native
        // layer needs its world and has to be installed before start-up code asks for it.
        Host = new HostBoot(scripts: new Dictionary<string, string>(Scripts.Concat(scripts ?? new Dictionary<string, string>())), start: false);
        // A test's own layer wins; without one, or if its factory returns null, the desktop layer
        // is used. The empty folder list keeps the machine's installed applications out of the
        // results, and the default microphone factory supplies no capture.
        NativeLayer.Current = layer?.Invoke(Host.World) ?? new DesktopNativeLayer(Host.World, new DesktopNativeOptions
        {
            Channel = "test-channel",
            AccountName = "Mia",
            ApplicationDataDirs = [],
            SpeechCapture = microphone ?? (() => null),
        });
        Host.Start();
    }

    // Every Lua entry point a native message may reach records its call and argument.
    private static readonly Dictionary<string, string> Scripts = new()
    {
        ["Logic/Network.lua"] = "Network = {} function Network.Start() end function Network.Unload() end " +
                                "function Network.Logout(...) table.insert(calls, 'Network.Logout' .. select('#', ...)) end " +
                                "function Network.GameReSet(...) table.insert(calls, 'Network.GameReSet' .. select('#', ...)) end",
        ["Logic/luaSDKInterface.lua"] = "luaSDKInterface = {} " +
            "for _, f in ipairs({'OnRecordResult', 'OnRecordError', 'OnLoginSuc', 'ChangeAdultState'}) do " +
            "luaSDKInterface[f] = function(t) table.insert(calls, f .. ' ' .. t) end end",
    };

    public HostBoot Host { get; }
    public World World => Host.World;
    public int Quits { get; private set; }

    /// <summary>
    /// Posting only queues the message, so one frame is run to deliver it. The Lua call list still
    /// holds the start-up entries, which are filtered out so that a test compares just what its
    /// message caused.
    /// </summary>
    public string[] Deliver(string receiver, string method, string text)
    {
        NativeMessages.Post(receiver, method, text);
        World.RunFrames(1);
        return Host.LuaCalls().Where(c => c is not ("Main" or "Game.OnInit" or "Game.SetRecorderRoot")).ToArray();
    }

    /// <summary>
    /// Throws if nothing has created the overlay yet, so read it after a dialog or toast has been
    /// requested.
    /// </summary>
    public NativeOverlay Overlay => World.Find(NativeOverlay.ObjectName)!.GetComponent<NativeOverlay>()!;

    public void Dispose()
    {
        // The host goes first, while its native layer is still installed, so that teardown can
        // still reach it. The static state is cleared next, and the settings applied before the
        // host was built are undone last.
        Host.Dispose();
        NativeLayer.Current = null;
        SDKInterface.Reset();
        AndroidPermissionsManager.Reset();
        NativeMessages.Clear();
        _host.Dispose();
    }
}

[Collection("facade")]
public class NativeReceiverTests
{
    /// <summary>
    /// Each row holds the receiver, the method, the text, the Lua calls expected in order, and the
    /// exact error-level log line or null where none is checked. DDLLoginSucess has both a call and
    /// a line.
    /// </summary>
    public static TheoryData<string, string, string, string[], string?> Messages => new()
    {
        { "SDKCallback", "OnRecordResult", "{\"score\":90}", ["OnRecordResult {\"score\":90}"], null },
        { "SDKCallback", "OnRecordError", "{\"code\":2}", ["OnRecordError {\"code\":2}"], null },
        { "SDKIOSCallback", "Init", "", [], "----------Init" },
        { "SDKIOSCallback", "DDLLoginSucess", "{\"uid\":\"7\"}", ["OnLoginSuc {\"uid\":\"7\"}"], "----------DDLLoginSucess" },
        { "SDKIOSCallback", "DDLBindSucess", "x", [], "----------DDLBindSucess" },
        { "SDKIOSCallback", "DDLLoginOut", "x", [], "----------DDLLoginOut" },
        { "SDKIOSCallback", "DDLRegisterSucess", "x", [], "----------DDLRegisterSucess" },
        { "SDKIOSCallback", "DDLAdultChanged", "x", [], "----------DDLAdultChanged" },
        // Logout before the reset, both without arguments.
        { "SDKIOSCallback", "SDKLogout", "{}", ["Network.Logout0", "Network.GameReSet0"], null },
        { "SDKIOSCallback", "ChangeAdultState", "{\"adult\":1}", ["ChangeAdultState {\"adult\":1}"], null },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void Each_message_reaches_its_lua_function_or_log_line(string receiver, string method, string text, string[] calls, string? errorLine)
    {
        using var native = new NativeHost();
        // Start-up makes the SDKCallback receiver but not this one, and a message to a missing
        // object is dropped with a warning.
        SDKIOSCallback.Instance();
        // The digit ending "Network.Logout0" is the number of arguments Lua received, so a stray
        // argument, even nil, would show as 1.
        Assert.Equal(calls, native.Deliver(receiver, method, text));
        if (errorLine is not null)
            Assert.Contains(native.Host.Logs.Entries, e => e.Level == LogLevel.Error && e.Message == errorLine);
        Assert.Equal(0, native.Quits);
    }

    [Fact]
    public void OnExit_ends_the_app_whatever_screen_is_open()
    {
        using var native = new NativeHost();
        // A question is already open, which shows that OnExit neither waits for it nor asks one of
        // its own, unlike the back key.
        NativeOverlay.Ensure(native.World).Ask("a question", "open over the screen", "OK", null);
        native.Deliver("SDKCallback", "OnExit", "");
        Assert.Equal(1, native.Quits);
        Assert.True(native.Host.Logs.Contains(LogLevel.Error, "here"));
    }

    [Theory]
    [InlineData("SDKCallback", "Nothing", "has no such method")]
    [InlineData("SDKCallback", "OnDestroy", "has no such method")]   // engine methods are not reachable by name
    [InlineData("SDKCallback", "Receive", "has no such method")]
    [InlineData("NoSuchObject", "OnExit", "there is no object of that name")]
    public void Unknown_receivers_and_methods_are_warned_about_and_change_nothing(string receiver, string method, string warning)
    {
        using var native = new NativeHost();
        Assert.Empty(native.Deliver(receiver, method, "x"));
        Assert.True(native.Host.Logs.Contains(LogLevel.Warning, warning));
        Assert.Equal(0, native.Quits);
        // The receiver is still there afterwards, so naming OnDestroy in a message did not tear it
        // down.
        Assert.NotNull(native.World.Find("SDKCallback")!.GetComponent<SDKCallback>());
    }

    [Fact]
    public void Receivers_are_made_once_kept_across_scene_loads_and_an_existing_object_is_reused()
    {
        using var native = new NativeHost();
        // The game manager made the SDK receiver at start.
        var first = native.World.Find("SDKCallback")!.GetComponent<SDKCallback>()!;
        Assert.Same(first, SDKCallback.InitCallback());
        Assert.Same(first, SDKCallback.InitCallback());
        Assert.True(first.gameObject.KeepOnLoad);

        // An object of the receiver's name made by the scene is taken as it is.
        var placed = native.World.CreateObject(SDKIOSCallback.ObjectName);
        var component = placed.AddComponent<SDKIOSCallback>();
        Assert.Same(component, SDKIOSCallback.Instance());
        Assert.Same(component, SDKIOSCallback.Instance());
        // Finding one root object of this name shows that Instance adopted the placed object and
        // did not create a second beside it.
        Assert.Single(native.World.RootObjects, o => o.name == SDKIOSCallback.ObjectName);

        var call = AndroidCall.InitCallback();
        Assert.Same(call, AndroidCall.InitCallback());
        // AndroidCall has no handler for OnExit, although SDKCallback does.
        Assert.False(call.Handles("OnExit"));
    }

    [Fact]
    public void Messages_posted_from_another_thread_arrive_on_the_frame_in_order()
    {
        using var native = new NativeHost();
        var t = new Thread(() => { for (var i = 0; i < 50; i++) NativeMessages.Post("SDKCallback", "OnRecordResult", i.ToString()); });
        t.Start();
        // Joining first guarantees that all 50 messages are queued before the frame, so that
        // single frame has to empty the queue and keep the posting order.
        t.Join();
        native.World.RunFrames(1);
        Assert.Equal(Enumerable.Range(0, 50).Select(i => "OnRecordResult " + i), native.Host.LuaCalls().Where(c => c.StartsWith("OnRecord")));
    }

    /// <summary>
    /// The first "=" ends the method name and the rest is the text, so {"a":"b=c"} keeps its own
    /// "=". With no "=", or nothing after it, the text is empty rather than null.
    /// </summary>
    [Theory]
    [InlineData("SDKCallback.OnExit", "SDKCallback", "OnExit", "")]
    [InlineData("SDKCallback.OnRecordResult={\"a\":\"b=c\"}", "SDKCallback", "OnRecordResult", "{\"a\":\"b=c\"}")]
    [InlineData("SDKIOSCallback.Init=", "SDKIOSCallback", "Init", "")]
    public void Message_lines_are_parsed(string line, string receiver, string method, string text) =>
        Assert.Equal(new NativeMessages.Message(receiver, method, text), NativeMessages.Parse(line));

    /// <summary>
    /// A line needs a dot with a name on both sides of it. Nothing at all, no dot, no receiver and
    /// no method each give null, not an exception.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("SDKCallback")]
    [InlineData(".OnExit")]
    [InlineData("SDKCallback.=x")]
    public void Bad_message_lines_are_refused(string line) => Assert.Null(NativeMessages.Parse(line));
}

[Collection("facade")]
public class SdkInterfaceTests
{
    [Fact]
    public void Named_calls_answer_from_the_desktop_activity_and_a_missing_method_is_logged_and_defaulted()
    {
        using var native = new NativeHost();
        var sdk = SDKInterface.Instance;
        Assert.IsType<SDKAndroidInterface>(sdk);
        Assert.Same(sdk, SDKInterface.Instance);
        Assert.True(native.Host.Logs.Contains(LogLevel.Error, "soundObj true"));

        Assert.Equal("test-channel", sdk.SDKCall<string>("GetCurrChannel"));
        // The stream volume is read from the world's listener. 0.25 is exact in a float, so it can
        // be compared without a tolerance.
        native.World.Audio.ListenerVolume = 0.25f;
        Assert.Equal(0.25f, sdk.GetStreamVolume());
        // The answer is the text "false", not a bool; no application folders are configured, so
        // nothing can handle mailto.
        Assert.Equal("false", sdk.isIntentAvailable("mailto:someone@example.com"));
        Assert.Equal("[]", sdk.GetInstalledPackages());
        Assert.Contains(native.Host.Logs.Entries, e => e.Level == LogLevel.Error && e.Message == new string('-', 40));

        sdk.copyTextToClipboard("word of the day");
        var activity = (DesktopActivity)((SDKAndroidInterface)sdk).jo;
        Assert.Equal("word of the day", activity.LastClipboardText);

        // A method the activity does not have never reaches the caller as an error.
        sdk.SDKCall("NoSuchMethod", ["x"]);
        Assert.Equal("", sdk.SDKCall<string>("NoSuchMethod"));
        Assert.Equal(0, sdk.SDKCall<int>("NoSuchMethod"));
        Assert.Equal(0, sdk.SDKCallInt("GetCurrChannel")); // a text that is not a number: logged, zero
        Assert.True(native.Host.Logs.Contains(LogLevel.Error, "SDKCall NoSuchMethod failed"));
        // The other named calls raise to the caller.
        Assert.Throws<NativeCallException>(() => sdk.GetInstalledPackageName(null!));
    }

    [Fact]
    public void Scripts_reach_the_bridge_and_the_game_manager_asks_the_channel_only_on_android()
    {
        using var native = new NativeHost();
        var lua = native.Host.LuaManager!.Lua!;
        // The Lua side must get the same defaults as C#: an unknown method called with a table of
        // arguments gives an empty string, and a missing sound gives id 0.
        var r = lua.DoString("local sdk = SDKInterface.Instance return sdk:SDKCallString('GetCurrChannel'), sdk:SDKCallString('Nope', {1, 'a'}), sdk:loadSound('nothing-here.mp3')");
        Assert.Equal("test-channel", r[0]);
        Assert.Equal("", r[1]);
        // Converting first keeps the check independent of the numeric type in which Lua hands the
        // id back.
        Assert.Equal(0L, Convert.ToInt64(r[2]));
        // The bridge itself answers "test-channel", but the game manager does not ask it on this
        // platform and returns an empty string.
        Assert.Equal("", native.Host.GameManager!.GetCurrChannel());
    }

    /// <summary>
    /// Passes everything on to a desktop layer except the sound pool, which it reports as absent by
    /// returning null.
    /// </summary>
    private sealed class NoSoundLayer(World world) : INativeLayer
    {
        private readonly DesktopNativeLayer _inner = new(world, new DesktopNativeOptions { ApplicationDataDirs = [] });
        public INativeActivity CurrentActivity() => _inner.CurrentActivity();
        public INativeSoundPool? CreateAudioCenter(int maxStreams, INativeActivity activity) => null;
        public INativePermissions Permissions => _inner.Permissions;
    }

    [Fact]
    public void Without_the_sound_plug_in_hit_audio_loads_id_zero_and_plays_nothing()
    {
        using var native = new NativeHost(layer: w => new NoSoundLayer(w));
        var go = native.World.CreateObject("Drum");
        var hit = go.AddComponent<HitAudio>();
        native.World.RunFrames(1);
        Assert.Equal(0, hit.soundId);
        hit.PlaySound();
        // Destroying the object and running a frame takes the component through its teardown with
        // id 0 and no pool, which must not fail either.
        EngineObject.Destroy(go);
        native.World.RunFrames(1);
        Assert.True(native.Host.Logs.Contains(LogLevel.Error, "soundObj  null"));
        Assert.Empty(native.World.Audio.Voices);
    }

    [Fact]
    public void Hit_audio_plays_its_sound_at_the_media_volume_times_the_hit_factor()
    {
        using var native = new NativeHost();
        var sounds = Path.Combine(native.Host.Dir, "Sounds");
        Directory.CreateDirectory(sounds);
        // The file has to exist before the component's first frame, when the sound is loaded. It
        // holds 4410 samples at 44100 Hz, a tenth of a second of silence, which is enough because
        // the test looks at the voice and not at what is heard.
        File.WriteAllBytes(Path.Combine(sounds, "note_hit.wav"), WavCodec.EncodePcm16(new float[4410], 1, 44100));
        native.World.Audio.ListenerVolume = 0.8f;
        // hitVol is static, so it is put back in the finally block even when an assertion fails;
        // otherwise later tests would play at half volume.
        var old = GameManager.hitVol;
        GameManager.hitVol = 0.5f;
        try
        {
            var go = native.World.CreateObject("Drum");
            var hit = go.AddComponent<HitAudio>();
            native.World.RunFrames(1);
            Assert.NotEqual(0, hit.soundId);
            hit.PlaySound();
            var voice = Assert.Single(native.World.Audio.Voices);
            // 0.8 for the listener times 0.5 for the hit factor gives 0.4, compared to three
            // decimals because the float product is not exact.
            Assert.Equal(0.4f, voice.Source.volume, 3);
        }
        finally { GameManager.hitVol = old; }
    }

    [Fact]
    public void Hit_audio_is_silent_while_the_sound_effects_preference_is_off()
    {
        using var native = new NativeHost();
        var sounds = Path.Combine(native.Host.Dir, "Sounds");
        Directory.CreateDirectory(sounds);
        File.WriteAllBytes(Path.Combine(sounds, "note_hit.wav"), WavCodec.EncodePcm16(new float[4410], 1, 44100));
        var go = native.World.CreateObject("Drum");
        var hit = go.AddComponent<HitAudio>();
        native.World.RunFrames(1);
        // The preference is changed after the sound has loaded and the same component is used for
        // both plays, so it must be read on each play. The volume test does not set it and still
        // hears a voice, so a missing value counts as on.
        native.World.Prefs.SetInt(SoundManager.SoundEffectKey, 0);
        hit.PlaySound();
        Assert.Empty(native.World.Audio.Voices);
        native.World.Prefs.SetInt(SoundManager.SoundEffectKey, 1);
        hit.PlaySound();
        Assert.Single(native.World.Audio.Voices);
    }

    [Fact]
    public void The_sound_pool_plays_several_at_once_and_the_oldest_gives_way()
    {
        using var native = new NativeHost();
        var sounds = Path.Combine(native.Host.Dir, "Sounds");
        Directory.CreateDirectory(sounds);
        // 44100 samples at 44100 Hz last one second, long enough for plays one frame apart to
        // overlap.
        File.WriteAllBytes(Path.Combine(sounds, "pop.wav"), WavCodec.EncodePcm16(new float[44100], 1, 44100));
        var pool = new DesktopAudioCenter(native.World, 3);
        // The file on disk is pop.wav, so a request for an .mp3 name is answered by the .wav of
        // the same name. A sound that is not found gives id 0.
        var id = pool.loadSound("pop.mp3");
        Assert.Equal(0, pool.loadSound("missing.mp3"));
        for (var i = 0; i < 5; i++)
        {
            pool.playSound(id, 1f);
            native.World.RunFrames(1);
        }
        // Five plays were started in a pool of three, so the later ones took over places and were
        // not refused or added on top.
        Assert.Equal(3, pool.Playing);
        // Unloading also stops the voices still playing that sound, and a later play of the old id
        // is ignored.
        pool.unloadSound(id);
        Assert.Equal(0, pool.Playing);
        pool.playSound(id, 1f);
        Assert.Equal(0, pool.Playing);
    }
}

[Collection("facade")]
public class DesktopActivityTests
{
    [Fact]
    public void Back_key_asks_before_leaving_and_stay_keeps_the_app()
    {
        using var native = new NativeHost();
        var input = new ScriptedPointer();
        native.World.InputSource = input;
        // Escape opens a question instead of quitting. It is pressed a second time after "No" to
        // show that declining leaves the key working, and the quit is counted only after "Yes".
        input.Key(KeyCode.Escape, true).Key(KeyCode.Escape, false);
        native.World.RunFrames(2);
        Assert.Equal("要离开吗？ Leave Wrenly?", native.Overlay.DialogTitle);

        Assert.True(native.Overlay.Press("No"));
        native.World.RunFrames(2);
        Assert.False(native.Overlay.DialogOpen);
        Assert.Equal(0, native.Quits);

        input.Key(KeyCode.Escape, true).Key(KeyCode.Escape, false);
        native.World.RunFrames(2);
        Assert.True(native.Overlay.Press("Yes"));
        native.World.RunFrames(2);
        Assert.Equal(1, native.Quits);
    }

    [Fact]
    public void The_login_prompt_sends_the_desktop_account_to_the_scripts()
    {
        using var native = new NativeHost();
        // The login result reaches Lua's OnLoginSuc through this receiver, so it must exist before
        // the prompt is answered.
        SDKIOSCallback.Instance();
        native.World.CreateObject("Tester").AddComponent<SDKTest>().TestLogin();
        native.World.RunFrames(1);
        Assert.Equal("家长登录 Parent login", native.Overlay.DialogTitle);
        native.Overlay.Press("Yes");
        // Pressing "Yes" does not call Lua directly; the frames let the login message leave the
        // queue and arrive.
        native.World.RunFrames(2);
        var call = Assert.Single(native.Host.LuaCalls(), c => c.StartsWith("OnLoginSuc"));
        // The id is "desktop:" followed by the account name that NativeHost configures, Mia.
        Assert.Contains("\"uid\":\"desktop:Mia\"", call);
    }

    [Fact]
    public void A_granted_microphone_is_remembered_and_a_denied_one_asked_again()
    {
        using var native = new NativeHost();
        var answers = new List<string>();
        var callback = new AndroidPermissionCallback(n => answers.Add("granted " + n), n => answers.Add("denied " + n));
        const string mic = AndroidPermissionsManager.Microphone;
        Assert.False(AndroidPermissionsManager.IsPermissionGranted(mic));

        AndroidPermissionsManager.RequestPermission([mic], callback);
        native.World.RunFrames(1);
        native.Overlay.Press("No");
        // The answer arrives during the press, with no frame in between. A refusal is not stored,
        // so the next request opens the question again.
        Assert.Equal(["denied " + mic], answers);
        Assert.False(AndroidPermissionsManager.IsPermissionGranted(mic));

        AndroidPermissionsManager.RequestPermission([mic], callback);
        native.World.RunFrames(1);
        Assert.True(native.Overlay.DialogOpen);
        native.Overlay.Press("Yes");
        Assert.True(AndroidPermissionsManager.IsPermissionGranted(mic));
        // A second Preferences object is built from the same path, which shows that the grant was
        // written to the file and not just held in memory.
        Assert.Equal(1, new Preferences(native.World.Prefs.Path).GetInt(DesktopPermissions.PrefPrefix + mic));

        // Asked again: answered at once, no question.
        AndroidPermissionsManager.RequestPermission([mic], callback);
        Assert.False(native.Overlay.DialogOpen);
        Assert.Equal(["denied " + mic, "granted " + mic, "granted " + mic], answers);
    }

    [Fact]
    public void A_toast_shows_for_a_moment_on_the_frame_clock()
    {
        using var native = new NativeHost();
        AndroidPermissionsManager.ShowAndroidToastMessage("好棒！ Well done!");
        native.World.RunFrames(1);
        Assert.Equal("好棒！ Well done!", native.Overlay.ToastText);
        // The cast drops any part of a frame, so the two extra frames make sure the clock has
        // passed the toast's full time. Once it is over the text is null, not empty.
        native.World.RunFrames((int)(NativeOverlay.ToastSeconds / native.Host.Clock.FrameStep) + 2);
        Assert.Null(native.Overlay.ToastText);
    }
}

/// <summary>
/// Uses no host and no shared static state, so it needs no collection and may run beside the other
/// tests.
/// </summary>
public class DesktopApplicationsTests
{
    private static void Entry(string dir, string file, string body)
    {
        // The file argument may contain a subfolder, such as "kde/", so the directory is taken
        // from the full path before it is created.
        var path = Path.Combine(dir, "applications", file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, body);
    }

    [Fact]
    public void Installed_applications_and_url_handlers_come_from_the_freedesktop_entries()
    {
        var root = Directory.CreateTempSubdirectory("wrenly-apps").FullName;
        try
        {
            var home = Path.Combine(root, "home");
            var system = Path.Combine(root, "system");
            Entry(system, "org.example.Mail.desktop", "[Desktop Entry]\nType=Application\nName=Mail\nMimeType=x-scheme-handler/mailto;text/plain;\n");
            Entry(system, "org.example.Browser.desktop", "[Desktop Entry]\nType=Application\nName=Browser\nMimeType=x-scheme-handler/http;x-scheme-handler/https;\n");
            // The subfolder becomes part of the id, giving "kde-org.example.Paint". The name and
            // MIME type in the action group belong to that action, so the application stays
            // "Paint" and does not handle the scheme "wrong".
            Entry(system, "kde/org.example.Paint.desktop", "[Desktop Entry]\nType=Application\nName=Paint\n[Desktop Action New]\nName=New picture\nMimeType=x-scheme-handler/wrong;\n");
            // An entry of type Link is not an application and must be missing from the list.
            Entry(system, "link.desktop", "[Desktop Entry]\nType=Link\nName=A link\nURL=https://example.com\n");
            // The user's own entry removes the system browser.
            Entry(home, "org.example.Browser.desktop", "[Desktop Entry]\nType=Application\nName=Browser\nHidden=true\n");

            // The user's folder comes first, so its entry wins over the system entry with the same
            // id.
            var apps = new DesktopApplications([home, system]);
            // The expected order is that of the ids; sorted by name, Mail would come before Paint.
            Assert.Equal(["kde-org.example.Paint", "org.example.Mail"], apps.List().Select(e => e.Id));
            Assert.Equal("[{\"package\":\"kde-org.example.Paint\",\"name\":\"Paint\"},{\"package\":\"org.example.Mail\",\"name\":\"Mail\"}]", apps.ListJson());
            // Schemes match whatever their case. The empty answers below cover a handler hidden by
            // the user, a scheme declared just in an action group, text without a scheme, and an
            // empty address.
            Assert.Equal("org.example.Mail", apps.HandlerOf("MAILTO:someone@example.com"));
            Assert.Equal("", apps.HandlerOf("https://example.com"));
            Assert.Equal("", apps.HandlerOf("wrong:x"));
            Assert.Equal("", apps.HandlerOf("no scheme here"));
            Assert.Equal("", apps.HandlerOf(""));
        }
        finally { Directory.Delete(root, recursive: true); }
    }
}
