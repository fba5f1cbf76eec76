using System.Globalization;

namespace Wrenly.Tools.DevServer.Update;

/// <summary>
/// The version server and the resource store of the console program, each on a port of its own (the app's
/// settings name them separately), with their command-line options.
/// </summary>
public sealed class UpdateServices : IAsyncDisposable
{
    public const string Usage = """
          --cver-port N      version server on 127.0.0.1:N (default 7103; 0 picks a free port; -1 leaves it off)
          --cver-answer A    current (up to date), res (newer resources), review, apk (new app package),
                             err, malformed, slow, refused or 500 (default current)
          --cver-res-version N   resource version answered by res and review (default 1)
          --cver-err TEXT    the "err" text;  --cver-apk-url URL  the "apkUpdateUrl"
          --res-port N       resource store on 127.0.0.1:N (default 7104; -1 leaves it off)
          --res-dir DIR      folder served by the store: DIR/<version>/StreamingAssets/files.txt and the files it lists
          --res-fault F      every store answer misbehaves: cut:N (close after N bytes), norange, wrong, 404, 500, stall,
                             redirect-loop, redirect-nowhere, html, endless, gzip-bomb, false-length:N

        version server: GET /cver?..., POST /cver/answer?mode=&resVersion=&resUpdateUrl=&err=, POST /cver/release
        resource store: GET /<path> (byte ranges), POST /_store/fault?kind=&bytes=&path=&times=, POST /_store/release,
                        GET /_store/requests
        """;

    private readonly List<DevServerHost> _hosts = [];

    public int VersionPort { get; private set; } = 7103;
    public int StorePort { get; private set; } = 7104;
    public string? StoreDir { get; private set; }
    public VersionServerService Version { get; } = new();
    public ResourceStoreService? Store { get; private set; }
    private StoreFault _storeFault = StoreFault.None;

    /// <summary>Takes one option of these services; false when the option is not theirs.</summary>
    public bool TryTake(string option, Func<string> value)
    {
        switch (option)
        {
            case "--cver-port": VersionPort = Port(value()); return true;
            case "--res-port": StorePort = Port(value()); return true;
            case "--res-dir": StoreDir = Path.GetFullPath(value()); return true;
            case "--cver-answer":
                var a = value();
                if (!VersionServerService.TryParse(a, out var answer)) throw new ArgumentException($"--cver-answer {a} is not an answer");
                Version.Answer = answer;
                return true;
            case "--cver-res-version": Version.ResVersion = int.Parse(value(), CultureInfo.InvariantCulture); return true;
            case "--cver-err": Version.ErrText = value(); return true;
            case "--cver-apk-url": Version.ApkUpdateUrl = value(); return true;
            case "--res-fault":
                var f = value();
                var parts = f.Split(':', 2);
                var bytes = parts.Length == 2 ? int.Parse(parts[1], CultureInfo.InvariantCulture) : 0;
                if (!StoreFault.TryParse(parts[0], bytes, out _storeFault)) throw new ArgumentException($"--res-fault {f} is not a fault");
                return true;
            default: return false;
        }
    }

    private static int Port(string text)
    {
        var p = int.Parse(text, CultureInfo.InvariantCulture);
        if (p is < -1 or > 65535) throw new ArgumentException("a port is 0 to 65535 (or -1 for off)");
        return p;
    }

    /// <summary>Starts the store, then the version server answering with the store's address; returns the start-up lines.</summary>
    public async Task<IReadOnlyList<string>> StartAsync()
    {
        var lines = new List<string>();
        if (StorePort >= 0)
        {
            Store = new ResourceStoreService(StoreDir) { Standing = _storeFault };
            var host = await DevServerHost.StartAsync(StorePort, [Store], quiet: false).ConfigureAwait(false);
            _hosts.Add(host);
            if (string.IsNullOrEmpty(Version.ResUpdateUrl)) Version.ResUpdateUrl = host.BaseUrl + "/";
            lines.Add($"{Store.Name} on {host.BaseUrl}");
        }
        if (VersionPort >= 0)
        {
            var host = await DevServerHost.StartAsync(VersionPort, [Version], quiet: false).ConfigureAwait(false);
            _hosts.Add(host);
            lines.Add($"{Version.Name} on {host.BaseUrl}{VersionServerService.Path}");
        }
        return lines;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var h in _hosts) await h.DisposeAsync().ConfigureAwait(false);
        _hosts.Clear();
    }
}
