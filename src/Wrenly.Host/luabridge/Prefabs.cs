using Wrenly.Engine.Resources;

namespace Wrenly.Host.LuaBridge;

/// <summary>Object templates of the packaged resources, built for the scripts.</summary>
public static class Prefabs
{
    /// <summary>Builds the template at a resource path ("Templates/HomeScreen") under a parent; nothing if it is missing.</summary>
    public static GameObject? Create(string path, Transform? parent)
    {
        var world = World.Current;
        var store = world.Resources;
        var template = store?.Load<Template>(path);
        if (template is null)
        {
            Wrenly.Engine.Diagnostics.Log.Error("no template {0} in the packaged resources", path);
            return null;
        }
        return template.Instantiate(world, parent, store);
    }

    /// <summary>A copy of an object tree under a parent, its internal references pointing into the copy.</summary>
    public static GameObject Clone(GameObject original, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(original);
        return EngineObject.Instantiate(original, parent, false);
    }
}
