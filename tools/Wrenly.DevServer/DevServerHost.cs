using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Logging;

namespace Wrenly.Tools.DevServer;

/// <summary>
/// Kestrel on 127.0.0.1 serving a set of <see cref="IDevService"/>s. Tests start it in-process with port 0
/// and read <see cref="BaseUrl"/>; the console program starts it on a fixed port.
/// </summary>
public sealed class DevServerHost : IAsyncDisposable
{
    private readonly WebApplication _app;

    private DevServerHost(WebApplication app, int port, IReadOnlyList<IDevService> services)
    {
        _app = app;
        Port = port;
        Services = services;
    }

    public int Port { get; }

    /// <summary>"http://127.0.0.1:PORT", without a trailing slash.</summary>
    public string BaseUrl => $"http://127.0.0.1:{Port}";

    public IReadOnlyList<IDevService> Services { get; }

    public T Service<T>() where T : IDevService => Services.OfType<T>().Single();

    public static async Task<DevServerHost> StartAsync(int port, IReadOnlyList<IDevService> services, bool quiet = true)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = "Development",
        });
        builder.Logging.ClearProviders();
        // Start-up failures are reported by the caller in one line; the host would print them with a stack trace.
        if (!quiet) builder.Logging.AddSimpleConsole(o => o.SingleLine = true).SetMinimumLevel(LogLevel.Warning).AddFilter("Microsoft.Extensions.Hosting", LogLevel.None);
        // Loopback only: these are test peers, never reachable from outside the machine.
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, port));

        var app = builder.Build();
        foreach (var s in services) s.Map(app);
        await app.StartAsync().ConfigureAwait(false);

        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new DevServerHost(app, new Uri(bound).Port, services);
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var s in Services) (s as IDisposable)?.Dispose();
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }
}
