using Wrenly.Tools.DevServer;
using Wrenly.Tools.DevServer.Update;

namespace Wrenly.Host.Tests.Download;

/// <summary>
/// The version server and the resource store of the dev server on one free loopback port. The worker's and the
/// update's state is process-wide (queue, failed list, verified files), so these tests run on their own.
/// </summary>
public sealed class UpdateServer : IAsyncLifetime
{
    private DevServerHost? _host;

    public ResourceStoreService Store { get; } = new();
    public VersionServerService Version { get; } = new();
    public string Url => _host!.BaseUrl;

    /// <summary>The store's address of a path ("a/b.txt" → "http://127.0.0.1:P/a/b.txt").</summary>
    public string File(string path) => Url + "/" + path;

    public async Task InitializeAsync() => _host = await DevServerHost.StartAsync(0, [Store, Version]);

    public async Task DisposeAsync()
    {
        Store.Release();
        Version.Release();
        if (_host is not null) await _host.DisposeAsync();
    }

    /// <summary>An address on which nothing listens.</summary>
    public static string ClosedUrl()
    {
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        var port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return $"http://127.0.0.1:{port}";
    }

    /// <summary>Bytes that differ from position to position, so a shifted or repeated part changes the MD5.</summary>
    public static byte[] Bytes(int length, int seed = 1)
    {
        var b = new byte[length];
        new Random(seed).NextBytes(b);
        return b;
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class UpdateCollection : ICollectionFixture<UpdateServer>
{
    public const string Name = "download and update";
}

/// <summary>Captures the host log for one test.</summary>
public sealed class LogCapture : IDisposable
{
    public LogCapture() => Log.AddSink(Sink);

    public MemoryLogSink Sink { get; } = new();

    public List<string> Lines(string text, LogLevel? level = null) =>
        Sink.Entries.Where(e => (level is null || e.Level == level) && e.Message.Contains(text, StringComparison.Ordinal))
            .Select(e => e.Message).ToList();

    public void Dispose() => Log.RemoveSink(Sink);
}
