namespace Wrenly.Host.Bridges;

/// <summary>
/// A scene component that takes messages from the native layer: a method name and one text. Each receiver class
/// keeps one instance on an object of its own name, found or created under the class's lock and kept across
/// scene loads.
/// </summary>
public abstract class NativeReceiver : Behaviour
{
    private IReadOnlyDictionary<string, Action<string>>? _table;

    /// <summary>The messages this receiver takes, by method name.</summary>
    protected abstract IReadOnlyDictionary<string, Action<string>> Messages();

    public bool Handles(string method) => (_table ??= Messages()).ContainsKey(method);

    public void Receive(string method, string text) => (_table ??= Messages())[method](text ?? "");

    /// <summary>The receiver on the object named <paramref name="name"/>, which is made when it does not exist.</summary>
    protected static T FindOrCreate<T>(string name, ref T? instance, object gate) where T : NativeReceiver, new()
    {
        lock (gate)
        {
            if (instance is not null && !instance.IsDestroyed) return instance;
            var world = World.Current;
            var go = world.Find(name);
            if (go is null)
            {
                go = world.CreateObject(name);
                EngineObject.DontDestroyOnLoad(go);
                instance = go.AddComponent<T>();
            }
            else
            {
                instance = go.GetComponent<T>() ?? go.AddComponent<T>();
            }
            return instance;
        }
    }
}
