using System.Runtime.InteropServices;
using PuppeteerSharp;
using Wrenly.Engine.Diagnostics;
using Wrenly.Engine.WebView;

namespace Wrenly.Engine.Chromium;

/// <summary>How the desktop's browser is started.</summary>
public sealed record ChromiumOptions
{
    /// <summary>The browser program; null = "chromium" (or "chromium-browser") found on PATH.</summary>
    public string? ExecutablePath { get; init; }
    /// <summary>No browser window of its own; pages are drawn inside ours in either case.</summary>
    public bool Headless { get; init; } = true;
    /// <summary>The scheme of the pages' message URLs.</summary>
    public string Scheme { get; init; } = "wrenly";
    public IReadOnlyList<string> ExtraArgs { get; init; } = [];
    /// <summary>The process whose end also ends the browser; null = this one.</summary>
    public int? OwnerProcessId { get; init; }
}

/// <summary>
/// Pages in one Chromium, driven over the DevTools protocol. The browser starts with the first page, once, with
/// a private profile folder, and runs under a small watchdog that ends its whole process group when this process
/// goes away, however it ends. Dispose closes it, ends what is left of its group and deletes the profile.
/// </summary>
public sealed class ChromiumPages : IWebPageProvider
{
    private readonly ChromiumOptions _options;
    private readonly SemaphoreSlim _gate = new(1, 1);
    private IBrowser? _browser;
    private string? _dir;
    private bool _disposed;

    public ChromiumPages(ChromiumOptions? options = null) => _options = options ?? new ChromiumOptions();

    public string Scheme => _options.Scheme;

    public bool Started => _browser is not null;

    /// <summary>The browser's main process id, known once it runs (its process group has the same id).</summary>
    public int BrowserProcessId { get; private set; }

    public static string? FindChromium(string? configured = null)
    {
        if (!string.IsNullOrEmpty(configured)) return File.Exists(configured) ? configured : null;
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(':', StringSplitOptions.RemoveEmptyEntries))
            foreach (var name in new[] { "chromium", "chromium-browser" })
            {
                var p = Path.Combine(dir, name);
                if (File.Exists(p)) return p;
            }
        return null;
    }

    public async Task<IWebPage> CreatePageAsync(int width, int height)
    {
        var browser = await BrowserAsync().ConfigureAwait(false);
        var page = await browser.NewPageAsync().ConfigureAwait(false);
        return await ChromiumPage.OpenAsync(page, _options.Scheme, width, height).ConfigureAwait(false);
    }

    public async Task<IBrowser> BrowserAsync()
    {
        await _gate.WaitAsync().ConfigureAwait(false);
        try
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return _browser ??= await LaunchAsync().ConfigureAwait(false);
        }
        finally { _gate.Release(); }
    }

    private async Task<IBrowser> LaunchAsync()
    {
        var exe = FindChromium(_options.ExecutablePath)
                  ?? throw new FileNotFoundException("no Chromium found (install the Debian package chromium)");
        _dir = Directory.CreateTempSubdirectory("wrenly-web.").FullName;
        var profile = Directory.CreateDirectory(Path.Combine(_dir, "profile")).FullName;
        var watchdog = WriteWatchdog(exe);
        var args = new List<string>
        {
            "--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking",
            "--disable-component-update", "--disable-sync", "--hide-scrollbars",
        };
        if (WebViewSettings.AllowAutoPlay) args.Add("--autoplay-policy=no-user-gesture-required");
        if (Environment.UserName == "root" || geteuid() == 0) args.AddRange(["--no-sandbox", "--test-type"]);
        args.AddRange(_options.ExtraArgs);
        var browser = await Puppeteer.LaunchAsync(new LaunchOptions
        {
            ExecutablePath = watchdog,
            Headless = _options.Headless,
            UserDataDir = profile,
            Args = [.. args],
            DefaultViewport = null,
        }).ConfigureAwait(false);
        BrowserProcessId = ReadPid();
        Log.Info("web: Chromium started (process {0})", BrowserProcessId);
        return browser;
    }

    private string PidFile => Path.Combine(_dir!, "browser.pid");

    private int ReadPid()
    {
        for (var i = 0; i < 50; i++)
        {
            try { if (int.TryParse(File.ReadAllText(PidFile).Trim(), out var pid)) return pid; }
            catch (IOException) { }
            Thread.Sleep(10);
        }
        return 0;
    }

    // The browser gets its own session (so its id is its process group); the shell stays behind and ends that
    // group when the app's process is gone, when it is told to stop, or when the browser has ended.
    private string WriteWatchdog(string exe)
    {
        var path = Path.Combine(_dir!, "chromium-watchdog");
        File.WriteAllText(path, $$"""
            #!/bin/sh
            app={{_options.OwnerProcessId ?? Environment.ProcessId}}
            setsid '{{exe.Replace("'", "'\\''")}}' "$@" &
            child=$!
            echo $child > '{{PidFile}}'
            stop() { kill -TERM -$child 2>/dev/null; sleep 1; kill -KILL -$child 2>/dev/null; exit 0; }
            trap stop TERM INT HUP
            while kill -0 $app 2>/dev/null && kill -0 $child 2>/dev/null; do sleep 0.3; done
            stop

            """);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    public void Dispose()
    {
        _gate.Wait();
        try
        {
            if (_disposed) return;
            _disposed = true;
            var browser = _browser;
            _browser = null;
            if (browser is not null)
            {
                try { browser.CloseAsync().Wait(TimeSpan.FromSeconds(5)); }
                catch (Exception e) when (e is not OutOfMemoryException) { Log.Warning("web: closing Chromium: {0}", e.Message); }
                try { browser.Dispose(); } catch (Exception e) when (e is not OutOfMemoryException) { Log.Warning("web: {0}", e.Message); }
            }
            if (BrowserProcessId > 0) kill(-BrowserProcessId, 9);
            if (_dir is not null)
            {
                try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
        }
        finally { _gate.Release(); }
    }

    /// <summary>Whether any process of the browser's group is left.</summary>
    public bool BrowserGroupAlive => BrowserProcessId > 0 && kill(-BrowserProcessId, 0) == 0;

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    [DllImport("libc")]
    private static extern uint geteuid();
}
