using Wrenly.Tools.DevServer.Files;

namespace Wrenly.Engine.Tests.Web;

/// <summary>The dev server's file store and form echo on a free loopback port, shared by the web tests.</summary>
public sealed class WebServer : IAsyncLifetime
{
    private readonly FileServices _services = new();

    public FaultSwitch Faults => _services.Faults;
    public FileStoreService Store => _services.Store;
    public FormEchoService Echo => _services.Echo;
    public string Url => _services.Url;

    public Task InitializeAsync() => _services.StartAsync();
    public async Task DisposeAsync() => await _services.DisposeAsync();

    public static string ClosedUrl() => FileServices.ClosedUrl();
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
