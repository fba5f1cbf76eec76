namespace Wrenly.Engine.Web;

/// <summary>The one HTTP client of the engine: pooled connections, standard TLS validation, no cookie jar.</summary>
internal static class SharedHttp
{
    public static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        // Connections are renewed now and then so that DNS changes are seen.
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        ConnectTimeout = TimeSpan.FromSeconds(30),
        // Scripts send their own "Cookie" header; a jar would add or drop cookies behind their back.
        UseCookies = false,
        AutomaticDecompression = System.Net.DecompressionMethods.All,
    })
    {
        // Each request has its own time-out, counted on the engine clock.
        Timeout = Timeout.InfiniteTimeSpan,
    };
}
