using Wrenly.Host.Platform;

namespace Wrenly.Host;

/// <summary>
/// The host's process-wide settings in one object: folders, platform services, service addresses, trust and size
/// limits, and the Lua VM's set-up. Applied by <see cref="HostSetup.Apply"/>; a property left null keeps the
/// host's current value, so a test names only what it changes.
/// </summary>
public sealed class HostOptions
{
    /// <summary>The folder rules' platform: the app folder and the persistent data folder.</summary>
    public PlatformDescription? Platform { get; init; }

    /// <summary>The native services: reachability, quit, clipboard.</summary>
    public IPlatformServices? Services { get; init; }

    /// <summary>The wall clock of dates and times the scripts read.</summary>
    public TimeProvider? Clock { get; init; }

    /// <summary>The random source behind the scripts' random numbers.</summary>
    public Random? Rng { get; init; }

    /// <summary>The production version servers, tried in order.</summary>
    public string[]? VersionCheckUrls { get; init; }

    /// <summary>The LAN test version servers.</summary>
    public string[]? TestVersionCheckUrls { get; init; }

    /// <summary>The default update base address.</summary>
    public string? WebUrl { get; init; }

    /// <summary>The game server's gateway, handed to the scripts as AppConst.SocketAddress and SocketPort.</summary>
    public Net.HostPort? GameGateway { get; init; }

    /// <summary>The game server's RSA public key (PEM).</summary>
    public string? RsaPublicKeyPem { get; init; }

    /// <summary>The public key (PEM) the store's manifest must be signed with.</summary>
    public string? ManifestPublicKeyPem { get; init; }

    /// <summary>Whether a store that serves no manifest signature is used anyway.</summary>
    public bool? AllowUnsignedManifests { get; init; }

    /// <summary>Largest manifest read from the store, bytes.</summary>
    public long? MaxManifestBytes { get; init; }

    /// <summary>Largest file of a resource update or folder download, bytes.</summary>
    public long? MaxUpdateFileBytes { get; init; }

    /// <summary>Largest remote file the file cache takes, bytes.</summary>
    public long? MaxCacheFileBytes { get; init; }

    /// <summary>Largest answer of any other web request, bytes.</summary>
    public long? MaxRequestBytes { get; init; }

    /// <summary>Most memory a Lua VM created afterwards may hold, bytes (0 = no cap).</summary>
    public long? LuaMemoryLimitBytes { get; init; }

    /// <summary>Script folders searched after the data folder (replaces the current list).</summary>
    public string[]? LuaSearchPaths { get; init; }

    /// <summary>The persistent data folder the Lua binding's own folders are under.</summary>
    public string? LuaPersistentDataPath { get; init; }

    /// <summary>More types the scripts see, each in its table (null = global); added once.</summary>
    public (Type Type, string? Table)[]? LuaTypes { get; init; }
}
