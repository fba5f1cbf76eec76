using System.Text.Json;
using System.Text.Json.Serialization;
using Wrenly.Host.Net;

namespace Wrenly.App;

/// <summary>
/// Start-up settings: the command line first, then "wrenly.json" in the data folder, then defaults.
/// Service addresses default to the local development services on loopback.
/// </summary>
public sealed class AppSettings
{
    public const string FileName = "wrenly.json";

    public bool Headless { get; set; }
    public int? Frames { get; set; }

    /// <summary>A screen of the demo to open right after the home screen (command line only).</summary>
    [JsonIgnore] public string OpenScreen { get; set; } = "";
    /// <summary>A file to write the laid-out screens into, visiting home and every screen once, then quitting (command line only).</summary>
    [JsonIgnore] public string? LayoutTour { get; set; }
    public string? Screenshot { get; set; }
    public string DataDir { get; set; } = DefaultDataDir();
    /// <summary>The installed app folder; its StreamingAssets/ holds the packaged resources.</summary>
    public string AppDir { get; set; } = AppContext.BaseDirectory.TrimEnd('/');
    public const string PackagedFolderName = "StreamingAssets";
    [JsonIgnore] public string PackagedDir => Path.Combine(AppDir, PackagedFolderName);
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public string? Font { get; set; }
    public string VersionServer { get; set; } = "http://127.0.0.1:7103/cver";
    public string ResourceStore { get; set; } = "http://127.0.0.1:7104/";
    /// <summary>The game server's gateway as HOST:PORT (tools/Wrenly.GameServer).</summary>
    public string GameGateway { get; set; } = "127.0.0.1:7200";
    /// <summary>The development server's base address: file store, form echo and log endpoint (tools/Wrenly.DevServer).</summary>
    public string DevServer { get; set; } = "http://127.0.0.1:5080";
    /// <summary>Where the action records go; empty means the development server's /log.</summary>
    public string LogEndpoint { get; set; } = "";
    [JsonIgnore] public string LogUploadUrl => LogEndpoint.Length > 0 ? LogEndpoint : DevServer.TrimEnd('/') + "/log";
    /// <summary>Whether the version check runs at start; off for fully offline use (the extracted copy is used as it is).</summary>
    public bool Updates { get; set; } = true;
    /// <summary>The game server's RSA public key: a PEM text, or the path of a PEM file (relative to the data folder); empty = the development key.</summary>
    public string RsaPublicKey { get; set; } = "";
    /// <summary>The PEM text of <see cref="RsaPublicKey"/>, checked at load; null for the development key.</summary>
    [JsonIgnore] public string? RsaPublicKeyPem { get; private set; }
    /// <summary>Most memory the scripts may hold, in MiB (0 = no cap); a script past it gets the Lua error "not enough memory".</summary>
    public int LuaMemoryLimitMb { get; set; } = 512;
    /// <summary>The public key (PEM text, or the path of a PEM file) that the store's manifest must be signed with; empty = the development key.</summary>
    public string ManifestPublicKey { get; set; } = "";
    /// <summary>Whether a store that serves no files.txt.sig is used anyway (a wrong signature is always refused).</summary>
    public bool AllowUnsignedStore { get; set; }
    /// <summary>Largest manifest (files.txt) read from the store, bytes.</summary>
    public long MaxManifestBytes { get; set; } = 4L << 20;
    /// <summary>Largest file of a resource update or folder download, bytes.</summary>
    public long MaxUpdateFileBytes { get; set; } = 1L << 30;
    /// <summary>Largest remote file the file cache takes, bytes.</summary>
    public long MaxCacheFileBytes { get; set; } = 64L << 20;
    /// <summary>Largest answer of any other web request of the scripts, bytes.</summary>
    public long MaxRequestBytes { get; set; } = 512L << 20;
    public bool NetAvailable { get; set; } = true;
    public bool IsWifi { get; set; } = true;
    /// <summary>The distribution channel the desktop native layer reports ("GetCurrChannel").</summary>
    public string Channel { get; set; } = "desktop";
    /// <summary>Content authoring: the developer overlay shows from the start and the source tree's scripts and templates reload on a change (desktop only).</summary>
    public bool Dev { get; set; }
    /// <summary>The source tree that --dev watches (the repository or its content/ folder); empty = found above the app folder.</summary>
    public string DevSource { get; set; } = "";
    /// <summary>The browser behind web views; empty = chromium found on PATH.</summary>
    public string Chromium { get; set; } = "";
    /// <summary>Native messages (receiver, method, text) delivered once the scripts run, in order.</summary>
    [JsonIgnore] public List<(string Receiver, string Method, string Text)> NativeMessages { get; } = [];
    /// <summary>Whether lines of standard input are taken as native messages while the app runs.</summary>
    [JsonIgnore] public bool NativeStdin { get; set; }
    [JsonIgnore] public bool ShowHelp { get; private set; }
    /// <summary>Keys of the settings file that name no setting (a typing slip, or a setting of another version).</summary>
    [JsonIgnore] public List<string> UnknownKeys { get; } = [];

    public static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var baseDir = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "wrenly");
    }

    public const string Usage = """
        wrenly - the Wrenly app host

        usage: wrenly [options]
          --headless          run without a window (manual clock, 60 frames per second of game time)
          --frames N          run N frames, then exit 0
          --screenshot FILE   after the last frame, save the window as a PNG picture (needs a window)
          --open SCREEN       open a screen of the demo after the home screen (Reading also starts reading)
          --data-dir DIR      persistent data folder (default: $XDG_DATA_HOME/wrenly or ~/.local/share/wrenly)
          --app-dir DIR       the app folder whose StreamingAssets/ holds the packaged resources
                              (default: the program's folder; tools/Wrenly.Pack writes that folder)
          --size WxH          window size (default 1280x720)
          --layout-tour FILE  visit home and every screen once, write their laid-out rectangles to FILE
                              as JSON, then exit (layout checks read it); with --screenshot S.png also
                              saves each screen as S-NAME.png
          --no-updates        skip the version check (fully offline)
          --version-server URL  the version check address (default http://127.0.0.1:7103/cver)
          --resource-store URL  the default update base address (default http://127.0.0.1:7104/)
          --dev-server URL    the dev server's files, form echo and /log (default http://127.0.0.1:5080)
          --game-gateway HOST:PORT  the game server's gateway (default 127.0.0.1:7200)
          --channel NAME      the distribution channel the native layer reports (default desktop)
          --native-message RECEIVER.METHOD[=TEXT]
                              deliver a message as the phone's native layer would, once the scripts run
                              (may be repeated), e.g. --native-message 'SDKCallback.OnRecordResult={"score":90}'
          --native-stdin      also take native messages from standard input, one RECEIVER.METHOD[=TEXT] per line
                              receivers: SDKCallback (OnExit, OnRecordResult, OnRecordError) and SDKIOSCallback
                              (Init, DDLLoginSucess, DDLBindSucess, DDLLoginOut, DDLRegisterSucess,
                              DDLAdultChanged, SDKLogout, ChangeAdultState)
          --rsa-public-key PEM|FILE  the game server's RSA public key (default: the development server's)
          --dev               for content authors: the developer overlay (F12) is on, and a change to content/Lua
                              or a screen's template reloads the scripts and rebuilds the open screen
          --dev-source DIR    the source tree --dev watches (default: found above the app folder)
          --help              show this text

        Settings may also be given in DATA-DIR/wrenly.json; the command line wins.
        """;

    /// <summary>Reads the command line and the settings file; a bad argument throws with a message for the user.</summary>
    public static AppSettings Load(string[] args)
    {
        var cli = new Dictionary<string, string?>();
        var messages = new List<Wrenly.Host.Bridges.NativeMessages.Message>();
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            switch (a)
            {
                case "--help" or "-h": cli["help"] = null; break;
                case "--headless": cli["headless"] = null; break;
                case "--no-updates": cli["no-updates"] = null; break;
                case "--native-stdin": cli["native-stdin"] = null; break;
                case "--dev": cli["dev"] = null; break;
                case "--native-message":
                    if (i + 1 >= args.Length) throw new ArgumentException($"{a} needs a value");
                    messages.Add(Wrenly.Host.Bridges.NativeMessages.Parse(args[++i])
                                 ?? throw new ArgumentException($"--native-message wants RECEIVER.METHOD or RECEIVER.METHOD=TEXT, not \"{args[i]}\""));
                    break;
                case "--channel":
                    if (i + 1 >= args.Length) throw new ArgumentException($"{a} needs a value");
                    cli["channel"] = args[++i];
                    break;
                case "--version-server" or "--resource-store" or "--dev-server" or "--game-gateway" or "--rsa-public-key":
                    if (i + 1 >= args.Length) throw new ArgumentException($"{a} needs a value");
                    cli[a[2..]] = args[++i];
                    break;
                case "--content":
                    throw new ArgumentException("--content is gone: pack content/ with tools/Wrenly.Pack into DIR/StreamingAssets and pass --app-dir DIR");
                case "--frames" or "--screenshot" or "--data-dir" or "--app-dir" or "--size" or "--open" or "--dev-source" or "--layout-tour":
                    if (i + 1 >= args.Length) throw new ArgumentException($"{a} needs a value");
                    cli[a[2..]] = args[++i];
                    break;
                default: throw new ArgumentException($"unknown option {a} (see --help)");
            }
        }

        var dataDir = cli.TryGetValue("data-dir", out var d) ? Path.GetFullPath(d!) : DefaultDataDir();
        var s = ReadFile(Path.Combine(dataDir, FileName)) ?? new AppSettings();
        s.DataDir = dataDir;
        s.ShowHelp = cli.ContainsKey("help");
        if (cli.ContainsKey("headless")) s.Headless = true;
        if (cli.ContainsKey("no-updates")) s.Updates = false;
        if (cli.ContainsKey("native-stdin")) s.NativeStdin = true;
        if (cli.TryGetValue("channel", out var ch)) s.Channel = ch!;
        if (cli.ContainsKey("dev")) s.Dev = true;
        if (cli.TryGetValue("dev-source", out var src)) (s.Dev, s.DevSource) = (true, Path.GetFullPath(src!));
        foreach (var m in messages) s.NativeMessages.Add((m.Receiver, m.Method, m.Text));
        if (cli.TryGetValue("version-server", out var vs)) s.VersionServer = vs!;
        if (cli.TryGetValue("resource-store", out var rs)) s.ResourceStore = rs!;
        if (cli.TryGetValue("dev-server", out var ds)) s.DevServer = ds!;
        if (cli.TryGetValue("game-gateway", out var gg)) s.GameGateway = gg!;
        if (cli.TryGetValue("rsa-public-key", out var rk)) s.RsaPublicKey = rk!;
        s.RsaPublicKeyPem = ReadPublicKey(s.RsaPublicKey, dataDir);
        if (cli.TryGetValue("frames", out var f))
        {
            if (!int.TryParse(f, out var n) || n < 0) throw new ArgumentException($"--frames wants a whole number of 0 or more, not \"{f}\"");
            s.Frames = n;
        }
        if (cli.TryGetValue("open", out var open)) s.OpenScreen = open!;
        if (cli.TryGetValue("layout-tour", out var tour)) s.LayoutTour = Path.GetFullPath(tour!);
        if (cli.TryGetValue("screenshot", out var shot)) s.Screenshot = Path.GetFullPath(shot!);
        if (cli.TryGetValue("app-dir", out var app)) s.AppDir = Path.GetFullPath(app!).TrimEnd('/');
        if (cli.TryGetValue("size", out var size))
        {
            var parts = size!.Split('x');
            if (parts.Length != 2 || !int.TryParse(parts[0], out var w) || !int.TryParse(parts[1], out var h) || w < 64 || h < 64)
                throw new ArgumentException($"--size wants WIDTHxHEIGHT of at least 64x64, not \"{size}\"");
            (s.Width, s.Height) = (w, h);
        }
        if (s.Screenshot is not null && s.Headless) throw new ArgumentException("--screenshot needs a window; leave out --headless");
        if (s.LuaMemoryLimitMb < 0) throw new ArgumentException($"luaMemoryLimitMb wants 0 (no cap) or more, not {s.LuaMemoryLimitMb}");
        foreach (var (name, value) in new[] { ("maxManifestBytes", s.MaxManifestBytes), ("maxUpdateFileBytes", s.MaxUpdateFileBytes),
                     ("maxCacheFileBytes", s.MaxCacheFileBytes), ("maxRequestBytes", s.MaxRequestBytes) })
            if (value <= 0) throw new ArgumentException($"{name} wants a number of bytes above 0, not {value}");
        if (!HostPort.TryParse(s.GameGateway, out _, out var problem))
            throw new ArgumentException($"gameGateway wants HOST:PORT, not \"{s.GameGateway}\"" + (HostPort.LacksPort(problem) ? "" : ": " + problem));
        return s;
    }

    /// <summary>Host and port of "host:port" or "[v6]:port"; null when it is not of that form.</summary>
    public static (string Host, int Port)? SplitHostPort(string? address) =>
        HostPort.TryParse(address, out var a) ? (a.Host, a.Port) : null;

    /// <summary>The PEM text of a key given as text or as a file; throws with a message for the user when it is not an RSA public key.</summary>
    internal static string? ReadPublicKey(string setting, string dataDir)
    {
        if (string.IsNullOrWhiteSpace(setting)) return null;
        string pem = setting;
        if (!setting.Contains("-----BEGIN", StringComparison.Ordinal))
        {
            var path = Path.GetFullPath(setting, dataDir);
            try { pem = File.ReadAllText(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new ArgumentException($"rsaPublicKey: cannot read the key file {path}: {e.Message}");
            }
        }
        try
        {
            using var rsa = System.Security.Cryptography.RSA.Create();
            rsa.ImportFromPem(pem);
        }
        catch (Exception e) when (e is ArgumentException or System.Security.Cryptography.CryptographicException)
        {
            throw new ArgumentException("rsaPublicKey is not an RSA public key in PEM form: " + e.Message);
        }
        return pem;
    }

    private static AppSettings? ReadFile(string path)
    {
        if (!File.Exists(path)) return null;
        try
        {
            var text = File.ReadAllText(path);
            var read = JsonSerializer.Deserialize<AppSettings>(text,
                new JsonSerializerOptions { PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (read is null) return null;
            var known = typeof(AppSettings).GetProperties()
                .Where(p => p.SetMethod is { IsPublic: true } && !Attribute.IsDefined(p, typeof(JsonIgnoreAttribute)))
                .Select(p => p.Name).ToHashSet(StringComparer.OrdinalIgnoreCase);
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind == JsonValueKind.Object)
                read.UnknownKeys.AddRange(doc.RootElement.EnumerateObject().Select(e => e.Name).Where(n => !known.Contains(n)));
            return read;
        }
        catch (JsonException e)
        {
            throw new ArgumentException($"{path} is not a valid settings file: {e.Message}");
        }
    }
}
