using System.Numerics;
using Wrenly.Engine.Core;
using Wrenly.Engine.Diagnostics;
using Wrenly.Engine.Resources;
using Wrenly.Host.Luabridge;
using Wrenly.Lua;

namespace Wrenly.Host;

/// <summary>Creates screens as panels: the template "NamePanel" of the bundle "name.abpak", with a view behaviour.</summary>
public sealed class PanelManager : Manager
{
    public const string GuiCameraTag = "GuiCamera";

    private Transform? parent;
    private ResourceManager? m_ResMgr;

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

    public void CreatePanel(string name, LuaFunction? func = null)
    {
        var assetName = name + "Panel";
        var abName = name.ToLowerInvariant() + AppConst.ExtName;
        var resMgr = ResMgr ?? throw new InvalidOperationException("ResourceManager is not registered");
        resMgr.LoadPrefab(abName, assetName, objs => OnPanelLoaded(name, assetName, objs, func));
    }

    private void OnPanelLoaded(string name, string assetName, object?[] objs, LuaFunction? func)
    {
        try
        {
            if (objs.Length == 0) return;
            var prefab = objs[0] as Template;
            var p = Parent;
            if ((p is not null && p.Find(name) is not null) || prefab is null) return;
            var go = ResourceManager.Instantiate(prefab, p);
            if (go is null) return;
            go.name = assetName;
            go.layer = 0; // "Default"
            go.transform.localScale = Vector3.One;
            go.transform.localPosition = Vector3.Zero;
            // A template that already carries its view keeps it: a second one would call its module twice.
            if (go.GetComponent<LuaBehaviour>() is null) go.AddComponent<LuaBehaviour>();
            if (func is not null && func.IsAlive) func.Invoke(go);
            Log.Warning("CreatePanel::>> " + name + " " + prefab.Name + " (Template)");
        }
        finally { func?.Dispose(); }
    }
}
