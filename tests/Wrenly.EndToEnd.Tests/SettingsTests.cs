/*
 * Checks how settings are read from a JSON file in the data folder and from the command line,
 * validated, and turned into the host's options. Each test that loads settings works in its own
 * temporary folder, writes the settings file there when it needs one, and passes that folder to
 * AppSettings.Load as --data-dir. Bad values must surface as an ArgumentException whose message is
 * compared in full, or by its start for the key, so rewording a message breaks these tests. The
 * last test carries loaded settings on through WrenlyApp.HostOptionsFor.
 */
using Wrenly.App;
using Wrenly.Host.Bootstrap;
using Wrenly.Host.LuaBridge;
using Wrenly.Host.Net;
using Wrenly.Host.Platform;

namespace Wrenly.EndToEnd.Tests;

public class SettingsTests
{
    [Theory]
    [InlineData("127.0.0.1:7200", "127.0.0.1", 7200)]
    [InlineData("game.example:1", "game.example", 1)]
    [InlineData("[::1]:9000", "::1", 9000)]
    [InlineData("127.0.0.1", null, 0)]
    [InlineData(":7200", null, 0)]
    [InlineData("127.0.0.1:0", null, 0)]
    [InlineData("127.0.0.1:65536", null, 0)]
    [InlineData("127.0.0.1:-1", null, 0)]
    [InlineData("", null, 0)]
    public void The_game_gateway_is_host_and_port(string address, string? host, int port)
    {
        // A null host in a row stands for a refused address: SplitHostPort answers null instead of
        // throwing. Port 1 passes while 0 and 65536 do not, and the brackets of [::1] are dropped
        // from the returned host.
        var parsed = AppSettings.SplitHostPort(address);
        if (host is null) Assert.Null(parsed);
        else Assert.Equal((host, port), parsed);
    }

    [Fact]
    public void The_settings_file_names_the_services_and_a_bad_gateway_is_refused()
    {
        using var data = new TempDir();
        var file = Path.Combine(data.Path, AppSettings.FileName);
        File.WriteAllText(file, """{"gameGateway": "10.0.0.5:7300", "devServer": "http://10.0.0.5:5080/"}""");
        var s = AppSettings.Load(["--data-dir", data.Path]);
        Assert.Equal("10.0.0.5:7300", s.GameGateway);
        Assert.Equal("http://10.0.0.5:5080/log", s.LogUploadUrl);

        // An explicit logEndpoint replaces the derived address. The write replaces the whole file,
        // so the earlier gateway is gone too.
        File.WriteAllText(file, """{"devServer": "http://10.0.0.5:5080", "logEndpoint": "https://logs.example/upload"}""");
        Assert.Equal("https://logs.example/upload", AppSettings.Load(["--data-dir", data.Path]).LogUploadUrl);

        // The command line wins over the file.
        s = AppSettings.Load(["--data-dir", data.Path, "--dev-server", "http://127.0.0.1:6000", "--game-gateway", "127.0.0.1:7201"]);
        Assert.Equal(("http://127.0.0.1:6000", "127.0.0.1:7201"), (s.DevServer, s.GameGateway));

        File.WriteAllText(file, """{"gameGateway": "nowhere"}""");
        var e = Assert.Throws<ArgumentException>(() => AppSettings.Load(["--data-dir", data.Path]));
        Assert.Equal("gameGateway wants HOST:PORT, not \"nowhere\"", e.Message);
    }

    [Fact]
    public void The_game_servers_public_key_comes_from_a_pem_text_or_file_and_a_bad_one_is_refused()
    {
        using var data = new TempDir();
        using var rsa = System.Security.Cryptography.RSA.Create(1024);
        var pem = rsa.ExportSubjectPublicKeyInfoPem();
        File.WriteAllText(Path.Combine(data.Path, "server.pem"), pem);
        // A server.pem lying in the data folder is not picked up until the setting names it.
        Assert.Null(AppSettings.Load(["--data-dir", data.Path]).RsaPublicKeyPem);
        // The bare file name is found because a relative key path is looked up in the data folder.
        Assert.Equal(pem, AppSettings.Load(["--data-dir", data.Path, "--rsa-public-key", "server.pem"]).RsaPublicKeyPem);
        // The serializer escapes the line breaks of the PEM text, which raw JSON would not accept
        // inside a string.
        File.WriteAllText(Path.Combine(data.Path, AppSettings.FileName),
            System.Text.Json.JsonSerializer.Serialize(new { rsaPublicKey = pem }));
        Assert.Equal(pem, AppSettings.Load(["--data-dir", data.Path]).RsaPublicKeyPem);

        // The first value is taken for a file name and fails on reading; the second has a PEM
        // header and fails on parsing. The settings file still holds a good key here, so the throw
        // also shows that a bad command-line value does not fall back to it.
        foreach (var (bad, message) in new[]
        {
            ("missing.pem", "rsaPublicKey: cannot read the key file"),
            ("-----BEGIN PUBLIC KEY-----\nnot a key\n-----END PUBLIC KEY-----", "rsaPublicKey is not an RSA public key in PEM form"),
        })
        {
            var e = Assert.Throws<ArgumentException>(() => AppSettings.Load(["--data-dir", data.Path, "--rsa-public-key", bad]));
            Assert.StartsWith(message, e.Message);
        }
    }

    [Fact]
    public void The_script_memory_cap_is_a_setting_in_mebibytes()
    {
        using var data = new TempDir();
        // No settings file exists yet, so this is the default.
        Assert.Equal(512, AppSettings.Load(["--data-dir", data.Path]).LuaMemoryLimitMb);
        File.WriteAllText(Path.Combine(data.Path, AppSettings.FileName), """{"luaMemoryLimitMb": 64}""");
        Assert.Equal(64, AppSettings.Load(["--data-dir", data.Path]).LuaMemoryLimitMb);
        File.WriteAllText(Path.Combine(data.Path, AppSettings.FileName), """{"luaMemoryLimitMb": -1}""");
        Assert.Equal("luaMemoryLimitMb wants 0 (no cap) or more, not -1",
            Assert.Throws<ArgumentException>(() => AppSettings.Load(["--data-dir", data.Path])).Message);
    }

    [Theory]
    [InlineData("127.0.0.1", "gameGateway wants HOST:PORT, not \"127.0.0.1\"")]
    [InlineData("127.0.0.1:70000", "gameGateway wants HOST:PORT, not \"127.0.0.1:70000\": the port \"70000\" is not a number from 1 to 65535")]
    [InlineData("::1:7200", "gameGateway wants HOST:PORT, not \"::1:7200\": an IPv6 host goes in brackets, e.g. [::1]:9000")]
    public void A_bad_game_gateway_on_the_command_line_says_what_is_wrong(string gateway, string message)
    {
        using var data = new TempDir();
        // The three rows fail for different reasons: no port at all, a port above 65535, and
        // several colons without brackets, where the end of the host is unclear. The last two add
        // their reason after the common text.
        var e = Assert.Throws<ArgumentException>(() => AppSettings.Load(["--data-dir", data.Path, "--game-gateway", gateway]));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void The_settings_become_the_hosts_options()
    {
        using var data = new TempDir();
        File.WriteAllText(Path.Combine(data.Path, AppSettings.FileName),
            """{"maxCacheFileBytes": 1000, "allowUnsignedStore": true, "isWifi": false, "luaMemoryLimitMb": 64}""");
        var s = AppSettings.Load(["--data-dir", data.Path, "--game-gateway", "[::1]:7300", "--version-server", "http://v/cver",
            "--resource-store", "http://r/", "--app-dir", data.Path + "/app"]);
        var quits = 0;
        var o = WrenlyApp.HostOptionsFor(s, () => quits++, null);

        Assert.Equal(PlatformDescription.Desktop(data.Path + "/app", data.Path), o.Platform);
        // The file's isWifi: false comes out as carrier data.
        Assert.Equal(NetworkReachability.ReachableViaCarrierDataNetwork, o.Services!.Reachability);
        o.Services.Quit();
        Assert.Equal(1, quits);
        // One --version-server fills both the normal and the test list.
        Assert.Equal(["http://v/cver"], o.VersionCheckUrls!);
        Assert.Equal(["http://v/cver"], o.TestVersionCheckUrls!);
        Assert.Equal("http://r/", o.WebUrl);
        Assert.Equal(new HostPort("::1", 7300), o.GameGateway);
        Assert.Equal((NetConfig.DefaultRsaPublicKey, ManifestSignature.DevPublicKey), (o.RsaPublicKeyPem, o.ManifestPublicKeyPem));
        // Only the first and fourth values come from the file; the others are defaults: 4 MiB for
        // a manifest, 1 GiB for an update file and 512 MiB for a request.
        Assert.Equal((true, 4L << 20, 1L << 30, 1000L, 512L << 20), (o.AllowUnsignedManifests, o.MaxManifestBytes, o.MaxUpdateFileBytes, o.MaxCacheFileBytes, o.MaxRequestBytes));
        // The setting is in mebibytes and the option in bytes: 64 becomes 64 × 1,048,576 =
        // 67,108,864.
        Assert.Equal((64L << 20, data.Path), (o.LuaMemoryLimitBytes, o.LuaPersistentDataPath));
        Assert.Empty(o.LuaSearchPaths!);
        Assert.Equal([(typeof(DevServices), LuaExposure.LuaFramework)], o.LuaTypes!);
        Assert.Null(o.Clock);
        Assert.Null(o.Rng);
    }
}
