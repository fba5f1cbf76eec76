using Wrenly.Engine.Web;
using Wrenly.Host.Bootstrap;
using Wrenly.Host.Download;
using Wrenly.Host.FileCache;
using Wrenly.Host.LuaBridge;
using Wrenly.Host.Net;
using Wrenly.Host.Platform;
using Wrenly.Host.Utilities;

namespace Wrenly.Host;

/// <summary>
/// The one place the host's process-wide settings are written: the app applies its options at start, and a test
/// applies the few it needs and disposes the result to put the previous values back.
/// </summary>
public static class HostSetup
{
    /// <summary>
    /// Writes every option that is given. A manifest key that is not a PEM RSA public key is refused before
    /// anything changes.
    /// </summary>
    public static IDisposable Apply(HostOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.ManifestPublicKeyPem is { } manifestKey)
        {
            try { ManifestSignature.LoadPublicKey(manifestKey).Dispose(); }
            catch (ArgumentException e) { throw new InvalidOperationException("manifestPublicKey: " + e.Message, e); }
        }
        var previous = new List<(Setting Setting, object? Value)>();
        foreach (var setting in Settings)
        {
            if (setting.Given(options) is not { } value) continue;
            previous.Add((setting, setting.Read()));
            setting.Write(value);
        }
        return new Restore(previous);
    }

    /// <summary>One process-wide value: what the options give for it, and how it is read and written.</summary>
    private sealed record Setting(Func<HostOptions, object?> Given, Func<object?> Read, Action<object?> Write);

    private static readonly Setting[] Settings =
    [
        new(o => o.Platform, () => Util.Platform, v => Util.Platform = (PlatformDescription)v!),
        new(o => o.Services, () => Util.Services, v => Util.Services = (IPlatformServices)v!),
        new(o => o.Clock, () => Util.Clock, v => Util.Clock = (TimeProvider)v!),
        new(o => o.Rng, () => Util.Rng, v => Util.Rng = (Random)v!),
        new(o => o.VersionCheckUrls, () => AppConst.VERSION_CHECK_URL, v => AppConst.VERSION_CHECK_URL = (string[])v!),
        new(o => o.TestVersionCheckUrls, () => AppConst.TEST_VERSION_CHECK_URL, v => AppConst.TEST_VERSION_CHECK_URL = (string[])v!),
        new(o => o.WebUrl, () => AppConst.WebUrl, v => AppConst.WebUrl = (string)v!),
        new(o => o.GameGateway, () => new HostPort(AppConst.SocketAddress, AppConst.SocketPort),
            v => (AppConst.SocketAddress, AppConst.SocketPort) = (HostPort)v!),
        new(o => o.RsaPublicKeyPem, () => NetConfig.RSA_PUBLIC_KEY, v => NetConfig.RSA_PUBLIC_KEY = (string)v!),
        new(o => o.ManifestPublicKeyPem, () => UpdateSettings.ManifestPublicKey, v => UpdateSettings.ManifestPublicKey = (string)v!),
        new(o => o.AllowUnsignedManifests, () => UpdateSettings.AllowUnsignedManifests, v => UpdateSettings.AllowUnsignedManifests = (bool)v!),
        new(o => o.MaxManifestBytes, () => UpdateSettings.MaxManifestBytes, v => UpdateSettings.MaxManifestBytes = (long)v!),
        new(o => o.MaxUpdateFileBytes, () => HttpFile.MaxFileBytes, v => HttpFile.MaxFileBytes = (long)v!),
        new(o => o.MaxCacheFileBytes, () => RemoteFileCacheMgr.MaxCacheFileBytes, v => RemoteFileCacheMgr.MaxCacheFileBytes = (long)v!),
        new(o => o.MaxRequestBytes, () => WebRequest.DefaultMaxBytes, v => WebRequest.DefaultMaxBytes = (long)v!),
        new(o => o.LuaMemoryLimitBytes, () => LuaManager.MemoryLimitBytes, v => LuaManager.MemoryLimitBytes = (long)v!),
        new(o => o.LuaSearchPaths, () => LuaManager.ExtraSearchPaths.ToArray(), v => Replace(LuaManager.ExtraSearchPaths, (string[])v!)),
        new(o => o.LuaPersistentDataPath, () => LuaConst.PersistentDataPath, v => LuaConst.PersistentDataPath = (string)v!),
        // Types are added to those already listed, once each.
        new(o => o.LuaTypes is { } types ? LuaExposure.Extra.Union(types).ToArray() : null,
            () => LuaExposure.Extra.ToArray(), v => Replace(LuaExposure.Extra, ((Type, string?)[])v!)),
    ];

    private static void Replace<T>(List<T> list, T[] items)
    {
        list.Clear();
        list.AddRange(items);
    }

    /// <summary>Puts back the values that an <see cref="Apply"/> replaced, last first.</summary>
    private sealed class Restore(List<(Setting Setting, object? Value)> previous) : IDisposable
    {
        private bool _done;

        public void Dispose()
        {
            if (_done) return;
            _done = true;
            for (int i = previous.Count - 1; i >= 0; i--) previous[i].Setting.Write(previous[i].Value);
        }
    }
}
