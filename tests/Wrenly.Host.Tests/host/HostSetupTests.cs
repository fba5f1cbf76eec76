/*
 * Applies HostOptions through HostSetup.Apply and checks the static fields that the options end up
 * in. Statics photographs those fields in a fixed order, and the tests compare one photograph
 * taken before with others taken while the setup is active and after it is disposed. Because the
 * state is process-wide, the class sits in a shared xUnit collection, so that it does not run in
 * parallel with other classes of that collection.
 */
using Wrenly.Engine.Web;
using Wrenly.Host.Bootstrap;
using Wrenly.Host.Download;
using Wrenly.Host.FileCache;
using Wrenly.Host.LuaBridge;
using Wrenly.Host.Net;
using Wrenly.Host.Platform;
using Wrenly.Host.Tests.Utilities;
using Wrenly.Host.Utilities;

namespace Wrenly.Host.Tests;

/// <summary>The host's settings go in through one options object and come back out when a test is done.</summary>
[Collection(UtilStatics.Name)]
public sealed class HostSetupTests
{
    /// <summary>
    /// Private to this class, so no other code can have registered it and the type count below must
    /// rise by one.
    /// </summary>
    private sealed class Marker;

    /// <summary>
    /// The order matters: the expected array lists its values in the same order, another test
    /// addresses entry 14 by index, and the type count must stay last because it is read as
    /// before[^1].
    /// </summary>
    private static object?[] Statics() =>
    [
        Util.Platform, Util.Services, Util.Clock, Util.Rng, AppConst.VERSION_CHECK_URL, AppConst.TEST_VERSION_CHECK_URL,
        AppConst.WebUrl, AppConst.SocketAddress, AppConst.SocketPort, NetConfig.RSA_PUBLIC_KEY,
        UpdateSettings.ManifestPublicKey, UpdateSettings.AllowUnsignedManifests, UpdateSettings.MaxManifestBytes,
        HttpFile.MaxFileBytes, RemoteFileCacheMgr.MaxCacheFileBytes, WebRequest.DefaultMaxBytes, LuaManager.MemoryLimitBytes,
        string.Join("|", LuaManager.ExtraSearchPaths), LuaConst.PersistentDataPath, LuaExposure.Extra.Count,
    ];

    [Fact]
    public void Every_option_lands_in_its_place_and_disposing_puts_the_old_values_back()
    {
        var before = Statics();
        using var rsa = System.Security.Cryptography.RSA.Create(1024);
        var key = rsa.ExportSubjectPublicKeyInfoPem();
        var platform = PlatformDescription.Desktop("/tmp/wrenly-app", "/tmp/wrenly-data");
        var services = new DesktopPlatformServices();
        var clock = new ClockTimeProvider(new Wrenly.Engine.Time.ManualClock(), DateTimeOffset.UnixEpoch, TimeZoneInfo.Utc);
        var rng = new Random(3);
        var setup = HostSetup.Apply(new HostOptions
        {
            Platform = platform, Services = services, Clock = clock, Rng = rng,
            VersionCheckUrls = ["http://a/cver"], TestVersionCheckUrls = ["http://b/cver"], WebUrl = "http://c/",
            GameGateway = HostPort.Parse("[::1]:7300"), RsaPublicKeyPem = key, ManifestPublicKeyPem = key,
            AllowUnsignedManifests = true, MaxManifestBytes = 11, MaxUpdateFileBytes = 12, MaxCacheFileBytes = 13,
            MaxRequestBytes = 14, LuaMemoryLimitBytes = 15, LuaSearchPaths = ["/x", "/y"], LuaPersistentDataPath = "/tmp/wrenly-data",
            LuaTypes = [(typeof(Marker), LuaExposure.LuaFramework), (typeof(Marker), LuaExposure.LuaFramework)],
        });
        // "[::1]:7300" arrives split, as the address "::1" without brackets and the port 7300. The
        // same LuaTypes pair was passed twice but raises the count only by one.
        object?[] expected =
        [
            platform, services, clock, rng, new[] { "http://a/cver" }, new[] { "http://b/cver" }, "http://c/", "::1", 7300,
            key, key, true, 11L, 12L, 13L, 14L, 15L, "/x|/y", "/tmp/wrenly-data", before[^1] is int n ? n + 1 : -1,
        ];
        Assert.Equal(expected, Statics());
        Assert.Contains((typeof(Marker), LuaExposure.LuaFramework), LuaExposure.Extra);

        setup.Dispose();
        Assert.Equal(before, Statics());
        // A second Dispose must change nothing, so that a using block and an explicit call can
        // meet.
        setup.Dispose();
        Assert.Equal(before, Statics());
    }

    [Fact]
    public void Options_left_out_keep_the_current_values()
    {
        var before = Statics();
        using (HostSetup.Apply(new HostOptions { MaxCacheFileBytes = 99 }))
        {
            var now = Statics();
            Assert.Equal(99L, RemoteFileCacheMgr.MaxCacheFileBytes);
            // Entry 14 is MaxCacheFileBytes, the one option given. Putting its old value back lets
            // a single comparison cover the other entries.
            now[14] = before[14];
            Assert.Equal(before, now);
        }
        Assert.Equal(before, Statics());
    }

    [Fact]
    public void A_manifest_key_that_is_no_public_key_is_refused_before_anything_changes()
    {
        var before = Statics();
        // WebUrl is valid and given along with the bad key, so finding it unchanged shows that the
        // key is checked before values are assigned.
        var e = Assert.Throws<InvalidOperationException>(() =>
            HostSetup.Apply(new HostOptions { WebUrl = "http://elsewhere/", ManifestPublicKeyPem = "not a key" }));
        Assert.StartsWith("manifestPublicKey: the manifest public key is not a PEM RSA public key", e.Message);
        Assert.Equal(before, Statics());
    }
}
