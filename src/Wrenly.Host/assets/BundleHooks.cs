using System.Runtime.CompilerServices;
using Wrenly.Engine.Resources;
using Wrenly.Engine.Resources.Bundles;
using Wrenly.Host.LuaBridge;
using Wrenly.Lua;

namespace Wrenly.Host.Assets;

/// <summary>Script packages read from bundles: entry "Game.lua.bytes" is the text asset of that name.</summary>
public sealed class BundleScriptPackage(AssetBundle bundle) : ILuaScriptPackage
{
    public AssetBundle Bundle { get; } = bundle;

    public byte[]? ReadEntry(string entryName) => Bundle.LoadAsset<TextAsset>(entryName)?.bytes;
}

/// <summary>Connects the bundle system and the view behaviour to the host's hooks as soon as the host is loaded.</summary>
internal static class BundleHooks
{
#pragma warning disable CA2255 // the hooks must be in place before the start scene's Main starts
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install()
    {
        // Progress scenes and panels name host components in their templates.
        ComponentTypes.Register(typeof(BundleHooks).Assembly);
        LuaLoader.OpenPackage ??= static bytes => new BundleScriptPackage(AssetBundle.LoadFromMemory(bytes));
        Main.ClearBundleCache ??= AssetBundleCache.ClearCache;
        Main.DoAllClickProcInFrame ??= LuaBehaviour.DoAllClickProcInFrame;
        LuaExposure.Extra.Add((typeof(LuaBehaviour), LuaExposure.LuaFramework));
        LuaExposure.Extra.Add((typeof(ClickType), null));
        LuaExposure.Extra.Add((typeof(AssetBundleInfo), null));
        LuaExposure.Extra.Add((typeof(Template), null));
        LuaExposure.Extra.Add((typeof(TextAsset), null));
        LuaExposure.Extra.Add((typeof(AssetBundle), null));
        LuaExposure.Extra.Add((typeof(AssetBundleManifest), null));
    }
}
