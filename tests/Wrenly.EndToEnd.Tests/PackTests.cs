/*
 * Packs the demo content into temporary folders and reads back what came out: a manifest of path
 * and md5 lines, a signature over that manifest, and a bundle that knows the dependencies. One
 * test packs twice and compares, one checks which key signed the manifest, and one breaks a copy
 * of the content and expects a PackException. AppRun.Content itself is only read, so the tests
 * leave the source content as it was.
 */
using Wrenly.Engine.Resources.Bundles;
using Wrenly.Host.Bootstrap;
using Wrenly.Tools.Pack;

namespace Wrenly.EndToEnd.Tests;

public class PackTests
{
    [Fact]
    public void The_demo_content_packs_to_the_same_bytes_every_time()
    {
        using var a = new TempDir();
        using var b = new TempDir();
        var first = Packer.Pack(AppRun.Content, Path.Combine(a.Path, "out"));
        // The second pack goes to a folder of its own, so it cannot pick up anything the first one
        // wrote, and equal results show that the output path does not leak into the list or the
        // hashes.
        var second = Packer.Pack(AppRun.Content, Path.Combine(b.Path, "out"));
        Assert.Equal(first.Files, second.Files);
        var manifest = File.ReadAllText(Path.Combine(a.Path, "out", "files.txt"));
        Assert.Equal(File.ReadAllText(Path.Combine(b.Path, "out", "files.txt")), manifest);
        Assert.Contains("home.abpak|", manifest);
        Assert.Contains("lua/lua_logic.abpak|", manifest);
        Assert.DoesNotContain("NoBundle", manifest);
        // NoBundle is written to the output but left out of the manifest, so the md5 loop below
        // does not cover it.
        Assert.True(File.Exists(Path.Combine(a.Path, "out", "NoBundle", "SceneExtractResource.json")));
        foreach (var line in manifest.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            // A line starts with the path relative to the output folder, then a bar and the md5 of
            // the finished file; anything after a second bar is ignored here.
            var (path, md5) = (line.Split('|')[0], line.Split('|')[1]);
            Assert.Equal(Wrenly.Host.Utilities.Util.md5file(Path.Combine(a.Path, "out", path)), md5);
        }

        // The file named StreamingAssets is itself a bundle, and the dependency table is an asset
        // inside it.
        var bundle = AssetBundle.LoadFromMemory(File.ReadAllBytes(Path.Combine(a.Path, "out", "StreamingAssets")));
        var m = bundle.LoadAsset<AssetBundleManifest>("AssetBundleManifest")!;
        Assert.Equal(["common.abpak"], m.GetAllDependencies("home.abpak"));
        bundle.Unload(true);
    }

    [Fact]
    public void The_manifest_is_signed_with_the_development_key_or_the_one_given()
    {
        using var dir = new TempDir();
        var dev = Path.Combine(dir.Path, "dev");
        Packer.Pack(AppRun.Content, dev);
        var manifest = File.ReadAllBytes(Path.Combine(dev, "files.txt"));
        var signature = File.ReadAllBytes(Path.Combine(dev, ManifestSignature.FileName));
        Assert.True(ManifestSignature.Verify(manifest, signature, ManifestSignature.DevPublicKey));
        // The key pair in the repository is the one the app trusts by default.
        Assert.Equal(ManifestSignature.DevPublicKey.Trim(), File.ReadAllText(Path.Combine(AppRun.RepoRoot, "tools/Wrenly.Pack/keys/dev-manifest-public.pem")).Trim());

        using var own = System.Security.Cryptography.RSA.Create(2048);
        var keyFile = Path.Combine(dir.Path, "release.pem");
        File.WriteAllText(keyFile, own.ExportPkcs8PrivateKeyPem());
        var released = Path.Combine(dir.Path, "release");
        Assert.Equal(0, Wrenly.Tools.Pack.Program.Main(["--key", keyFile, AppRun.Content, released]));
        signature = File.ReadAllBytes(Path.Combine(released, ManifestSignature.FileName));
        // The manifest bytes still come from the first pack. They match the new signature only
        // because packing the same content again gives the same files.txt.
        Assert.True(ManifestSignature.Verify(manifest, signature, own.ExportSubjectPublicKeyInfoPem()));
        Assert.False(ManifestSignature.Verify(manifest, signature, ManifestSignature.DevPublicKey));
        // One added space changes the signed bytes, so even the right key must refuse them.
        Assert.False(ManifestSignature.Verify([.. manifest, (byte)' '], signature, own.ExportSubjectPublicKeyInfoPem()));
    }

    /// <summary>
    /// Each row puts one file into a copy of the content and names a part of the problem it must
    /// cause. Bundles/Other/Home, for example, clashes with Bundles/Home because the short name
    /// comes from the last folder.
    /// </summary>
    [Theory]
    [InlineData("Bundles/Home/bundle.json", """{"dependencies": ["nowhere"]}""", "Bundles/Home/bundle.json: dependency \"nowhere\" is not a bundle")]
    [InlineData("Bundles/Home/Broken.json", """{"name": "Broken", "components": [{"type": "NoSuchWidget"}]}""", "Bundles/Home/Broken.json: the template does not load: ")]
    [InlineData("Bundles/Other/Home/X.txt", "x", "has the same short name home.abpak")]
    [InlineData("Lua/Stray/Thing.lua", "return 1", "Lua/Stray/Thing.lua: its folder makes the script package lua_stray")]
    [InlineData("Lua/Logic/Bad.lua", "function (", "Lua/Logic/Bad.lua: does not compile")]
    public void Bad_content_is_reported_with_the_file_and_the_reason(string file, string text, string problem)
    {
        using var dir = new TempDir();
        var content = Path.Combine(dir.Path, "content");
        CopyFolder(AppRun.Content, content);
        // A row may name a folder the content does not have yet; an existing file is simply
        // overwritten.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(content, file))!);
        File.WriteAllText(Path.Combine(content, file), text);
        var e = Assert.Throws<PackException>(() => Packer.Pack(content, Path.Combine(dir.Path, "out")));
        Assert.Contains(e.Problems, p => p.Contains(problem, StringComparison.Ordinal));
        // A refused pack must leave no output folder behind, so nobody can mistake half a result
        // for a finished one.
        Assert.False(Directory.Exists(Path.Combine(dir.Path, "out")));
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // File.Copy throws when the target exists, so the destination has to be a fresh
            // folder.
            File.Copy(f, target);
        }
    }
}
