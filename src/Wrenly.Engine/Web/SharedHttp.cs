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
        // Bodies are taken as sent, so a size limit counts the bytes that arrive: a small compressed answer
        // must not inflate into gigabytes in memory.
        AutomaticDecompression = System.Net.DecompressionMethods.None,
        // A loop of redirects ends soon, as a failure (its last 3xx answer), not after fifty round trips.
        MaxAutomaticRedirections = 10,
    })
    {
        // Each request has its own time-out, counted on the engine clock.
        Timeout = Timeout.InfiniteTimeSpan,
    };
}
