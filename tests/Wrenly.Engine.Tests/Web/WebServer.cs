using System.Net;
using System.Net.Sockets;
using Wrenly.DevServer;
using Wrenly.DevServer.Files;

namespace Wrenly.Engine.Tests.Web;

/// <summary>The dev server's file store and form echo on a free loopback port, shared by the web tests.</summary>
public sealed class WebServer : IAsyncLifetime
{
    private DevServerHost? _host;

    public FaultSwitch Faults { get; } = new();
    public FileStoreService Store { get; private set; } = null!;
    public FormEchoService Echo { get; private set; } = null!;
    public string Url => _host!.BaseUrl;

    public async Task InitializeAsync()
    {
        Store = new FileStoreService(faults: Faults);
        Echo = new FormEchoService(Faults);
        _host = await DevServerHost.StartAsync(0, [Store, Echo]);
    }

    public async Task DisposeAsync()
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

[CollectionDefinition(Name)]
public sealed class WebCollection : ICollectionFixture<WebServer>
{
    public const string Name = "web server";
}

/// <summary>
/// Waits on this thread for a worker. The web tests stay on one thread on purpose: the world and its pump
/// belong to the thread that made them, and an await could resume elsewhere.
/// </summary>
internal static class Block
{
    public static void Until(Task task, string what = "transfer")
    {
        if (!task.Wait(TimeSpan.FromSeconds(30))) throw new Xunit.Sdk.XunitException(what + " never ended");
    }

    public static T Result<T>(Task<T> task)
    {
        Until(task, "task");
        return task.Result;
    }
}
