using System.Net;
using System.Net.Sockets;

namespace Wrenly.Tools.DevServer.Files;

/// <summary>
/// The file store and form echo with their fault switch on a free loopback port, for tests and tools that
/// need them in-process.
/// </summary>
public sealed class FileServices : IAsyncDisposable
{
    private DevServerHost? _host;

    public FaultSwitch Faults { get; } = new();
    public FileStoreService Store { get; private set; } = null!;
    public FormEchoService Echo { get; private set; } = null!;
    public string Url => _host?.BaseUrl ?? throw new InvalidOperationException("the file services are not started");

    public async Task StartAsync()
    {
        Store = new FileStoreService(faults: Faults);
        Echo = new FormEchoService(Faults);
        _host = await DevServerHost.StartAsync(0, [Store, Echo]);
    }

    public async ValueTask DisposeAsync()
    {
        Faults.Release();
        if (_host is not null) await _host.DisposeAsync();
    }

    /// <summary>An address on which nothing listens: the port was free a moment ago and is closed again.</summary>
    public static string ClosedUrl()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return $"http://127.0.0.1:{port}";
    }
}
