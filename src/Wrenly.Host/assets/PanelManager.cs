using System.Numerics;
using Wrenly.Engine.Resources;
using Wrenly.Engine.Resources.Bundles;
using Wrenly.Host.LuaBridge;
using Wrenly.Lua;

namespace Wrenly.Host.Assets;

/// <summary>Creates screens as panels: the template "NamePanel" of the bundle "name.abpak", with a view behaviour.</summary>
public sealed class PanelManager : Manager
{
    public const string GuiCameraTag = "GuiCamera";

    private Transform? parent;
    private ResourceManager? m_ResMgr;

    /// <summary>
    /// Hot reload of content authors: each panel keeps its creating function so that it can be built again after
    /// its scripts or template changed. Off in the app as users run it (the function is released once called).
    /// </summary>
    public static bool KeepForRebuild { get; set; }

    /// <summary>A template that replaces the packaged one of a panel ("NamePanel"), or nothing; hot reload only.</summary>
    public static Func<string, Template?>? TemplateOverride { get; set; }

    private readonly Dictionary<string, (GameObject Panel, LuaFunction? Func)> _built = new(StringComparer.Ordinal);

    /// <summary>The panels' parent; when none is set, the object tagged "GuiCamera" (found once and kept).</summary>
    public Transform? Parent
    {
        get
        {
            if (!EngineObject.IsAlive(parent))
            {
                var go = gameObject.World.FindWithTag(GuiCameraTag);
                if (go is not null) parent = go.transform;
            }
            return parent;
        }
        set => parent = value;
    }

    private ResourceManager? ResMgr => Lookup(ref m_ResMgr, ManagerName.Resource);

    public void CreatePanel(string name, LuaFunction? func = null) => CreatePanel(name, func, null);

    private void CreatePanel(string name, LuaFunction? func, Action<Exception>? failed)
    {
        var assetName = name + "Panel";
        var abName = name.ToLowerInvariant() + AppConst.ExtName;
        var resMgr = ResMgr ?? throw new InvalidOperationException("ResourceManager is not registered");
        resMgr.LoadPrefab(abName, assetName, objs => OnPanelLoaded(name, assetName, objs, func, failed));
    }

    /// <summary>The names of the built panels that are showing (kept only while <see cref="KeepForRebuild"/> is on).</summary>
    public IReadOnlyList<string> OpenPanels() => _built.Keys.Where(IsOpen).ToList();

    /// <summary>The names of all built panels, showing or hidden.</summary>
    public IReadOnlyList<string> BuiltPanels() =>
        _built.Where(b => EngineObject.IsAlive(b.Value.Panel)).Select(b => b.Key).ToList();

    /// <summary>Whether the built panel of that name is showing.</summary>
    public bool IsOpen(string name) =>
        _built.TryGetValue(name, out var b) && EngineObject.IsAlive(b.Panel) && b.Panel.activeInHierarchy;

    /// <summary>
    /// Closes a built panel and creates it again with the function that created it, so new scripts and templates
    /// take effect; an error of that function goes to <paramref name="failed"/>. False when the panel is not known.
    /// </summary>
    public bool RebuildPanel(string name, Action<Exception>? failed = null)
    {
        if (!_built.Remove(name, out var built) || !EngineObject.IsAlive(built.Panel))
        {
            built.Func?.Dispose();
            return false;
        }
        // at once: the new panel must not meet the old one under the same name
        DestroyImmediate(built.Panel);
        CreatePanel(name, built.Func, failed);
        return true;
    }

    private void OnPanelLoaded(string name, string assetName, object?[] objs, LuaFunction? func, Action<Exception>? failed)
    {
        var kept = false;
        try
        {
            if (objs.Length == 0) return;
            var prefab = objs[0] as Template;
            var p = Parent;
            if ((p is not null && p.Find(name) is not null) || prefab is null) return;
            var go = TemplateOverride?.Invoke(assetName) is { } fresh
                // the changed template's pictures are still the bundle's
                ? fresh.Instantiate(gameObject.World, p, AssetBundle.OriginOf(prefab) ?? (IAssetResolver?)gameObject.World.Resources)
                : ResourceManager.Instantiate(prefab, p);
            if (go is null) return;
            go.name = assetName;
            go.layer = 0; // "Default"
            go.transform.localScale = Vector3.One;
            go.transform.localPosition = Vector3.Zero;
            // A template that already carries its view keeps it: a second one would call its module twice.
            if (go.GetComponent<LuaBehaviour>() is null) go.AddComponent<LuaBehaviour>();
            if (KeepForRebuild)
            {
                if (_built.Remove(name, out var older) && !ReferenceEquals(older.Func, func)) older.Func?.Dispose();
                _built[name] = (go, func);
                kept = true;
            }
            if (func is not null && func.IsAlive) func.Invoke(go);
            Log.Warning("CreatePanel::>> " + name + " " + prefab.Name + " (Template)");
        }
        catch (Exception e) when (failed is not null)
        {
            failed(e);
        }
        finally
        {
            if (!kept) func?.Dispose();
        }
    }

    protected override void OnDestroy()
    {
        foreach (var (_, func) in _built.Values) func?.Dispose();
        _built.Clear();
    }
}
