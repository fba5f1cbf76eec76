using System.Collections.Concurrent;
using System.Text;
using Wrenly.Engine.Audio;

namespace Wrenly.Engine.Resources.Bundles;

/// <summary>What a bundle entry holds; the index stores it by its lower-case name.</summary>
public enum AssetKind
{
    Template,
    Scene,
    Texture,
    Audio,
    Text,
    Manifest,
    AnimationClip,
    AnimatorController,
}

/// <summary>
/// Turns entry bytes into assets. Templates, scenes, texts, audio and the manifest are decoded by the engine;
/// textures by whatever the backend registers (the desktop registers its picture decoder).
/// </summary>
public static class AssetDecoders
{
    private static readonly ConcurrentDictionary<AssetKind, Func<byte[], string, object?>> Decoders = new();

    static AssetDecoders()
    {
        Register(AssetKind.Template, static (b, n) => Template.Parse(Encoding.UTF8.GetString(b), n));
        Register(AssetKind.Scene, static (b, n) => Template.Parse(Encoding.UTF8.GetString(b), n));
        Register(AssetKind.Text, static (b, n) => new TextAsset(n, b));
        Register(AssetKind.Manifest, static (b, _) => AssetBundleManifest.Parse(b));
        Register(AssetKind.Audio, static (b, n) => AudioClipLoader.Load(b, n));
        Register(AssetKind.AnimationClip, static (b, n) => Animation.AnimationClip.Parse(b, n));
        Register(AssetKind.AnimatorController, static (b, n) => Animation.AnimatorController.Parse(b, n));
    }

    /// <summary>Decodes a kind from (bytes, file name); a later registration replaces an earlier one.</summary>
    public static void Register(AssetKind kind, Func<byte[], string, object?> decode) => Decoders[kind] = decode;

    public static Func<byte[], string, object?>? For(AssetKind kind) => Decoders.TryGetValue(kind, out var d) ? d : null;

    /// <summary>The host type of a kind's assets, used to match load requests.</summary>
    public static Type AssetType(AssetKind kind) => kind switch
    {
        AssetKind.Template or AssetKind.Scene => typeof(Template),
        AssetKind.Texture => typeof(Rendering.Texture2D),
        AssetKind.Audio => typeof(AudioClip),
        AssetKind.Text => typeof(TextAsset),
        AssetKind.Manifest => typeof(AssetBundleManifest),
        AssetKind.AnimationClip => typeof(Animation.AnimationClip),
        AssetKind.AnimatorController => typeof(Animation.AnimatorController),
        _ => typeof(object),
    };

    /// <summary>The kind a content file becomes, from its name.</summary>
    public static AssetKind KindOfFile(string fileName)
    {
        var lower = fileName.ToLowerInvariant();
        if (lower.EndsWith(".scene.json", StringComparison.Ordinal)) return AssetKind.Scene;
        if (lower.EndsWith(".anim.json", StringComparison.Ordinal)) return AssetKind.AnimationClip;
        if (lower.EndsWith(".controller.json", StringComparison.Ordinal)) return AssetKind.AnimatorController;
        return Path.GetExtension(lower) switch
        {
            ".json" => AssetKind.Template,
            ".png" or ".jpg" or ".jpeg" => AssetKind.Texture,
            ".wav" or ".mp3" or ".ogg" => AssetKind.Audio,
            _ => AssetKind.Text,
        };
    }

    /// <summary>The asset name of a content file: the file name without its last extension (".scene.json" as one).</summary>
    public static string AssetNameOfFile(string fileName)
    {
        var name = Path.GetFileName(fileName);
        foreach (var two in (string[])[".scene.json", ".anim.json", ".controller.json"])
            if (name.EndsWith(two, StringComparison.OrdinalIgnoreCase)) return name[..^two.Length];
        var dot = name.LastIndexOf('.');
        return dot <= 0 ? name : name[..dot];
    }
}

/// <summary>A text or binary asset: Lua scripts ("Game.lua.bytes"), data files, lesson texts.</summary>
public sealed class TextAsset(string name, byte[] bytes)
{
    public string name { get; } = name;
    public byte[] bytes { get; } = bytes;
    public string text => Encoding.UTF8.GetString(bytes);
    public override string ToString() => name + " (TextAsset)";
}
