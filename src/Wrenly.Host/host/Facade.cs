namespace Wrenly.Host;

/// <summary>
/// Commands by message name and managers by registration name. The root object "GameManager" carries
/// the managers; the first registration of a name wins.
/// </summary>
public class Facade
{
    protected readonly IController m_controller;
    private static GameObject? m_GameManager;
    private static readonly Dictionary<string, object> m_Managers = new(StringComparer.Ordinal);

    protected Facade()
    {
        m_controller = Controller.Instance;
        InitFramework();
    }

    protected virtual void InitFramework() { }

    /// <summary>The root object named "GameManager", found once (again if the one found is gone).</summary>
    public static GameObject AppGameManager
    {
        get
        {
            if (!EngineObject.IsAlive(m_GameManager))
                m_GameManager = GameObject.Find("GameManager")
                                ?? throw new InvalidOperationException("the start scene has no root object named \"GameManager\"");
            return m_GameManager!;
        }
    }

    public void RegisterCommand(string commandName, Type commandType) => m_controller.RegisterCommand(commandName, commandType);
    public void RemoveCommand(string commandName) => m_controller.RemoveCommand(commandName);
    public bool HasCommand(string commandName) => m_controller.HasCommand(commandName);

    public void RegisterMultiCommand(Type commandType, params string[] commandNames)
    {
        foreach (var name in commandNames) RegisterCommand(name, commandType);
    }

    public void RemoveMultiCommand(params string[] commandNames)
    {
        foreach (var name in commandNames) RemoveCommand(name);
    }

    public void SendMessageCommand(string message, object? body = null) =>
        m_controller.ExecuteCommand(new Message(message, body));

    /// <summary>Adds an object under a name unless the name is taken (then the first one stays).</summary>
    public void AddManager(string typeName, object obj)
    {
        lock (m_Managers) m_Managers.TryAdd(typeName, obj);
    }

    /// <summary>
    /// The live manager of type T under the name, or a new T added to the root object and registered.
    /// A name taken by something else is an error.
    /// </summary>
    public T AddManager<T>(string typeName) where T : Component, new()
    {
        lock (m_Managers)
        {
            if (m_Managers.TryGetValue(typeName, out var existing))
            {
                if (existing is T t && EngineObject.IsAlive(t)) return t;
                throw new ArgumentException($"An item with the same key has already been added. Key: {typeName}", nameof(typeName));
            }
        }
        // The component initialises inside AddComponent, before it is registered, as managers always have.
        var c = AppGameManager.AddComponent<T>();
        lock (m_Managers) m_Managers.Add(typeName, c);
        return c;
    }

    public T? GetManager<T>(string typeName) where T : class
    {
        lock (m_Managers)
            return m_Managers.TryGetValue(typeName, out var m) ? m as T : null;
    }

    public void RemoveManager(string typeName)
    {
        object? m;
        lock (m_Managers)
        {
            if (!m_Managers.TryGetValue(typeName, out m)) return;
        }
        if (m is Component c) EngineObject.DestroyImmediate(c);
        lock (m_Managers) m_Managers.Remove(typeName);
    }

    /// <summary>Forgets the managers and the root object; tests start each run from nothing.</summary>
    internal static void ResetStatics()
    {
        lock (m_Managers) m_Managers.Clear();
        m_GameManager = null;
    }
}

/// <summary>The process-wide facade of the app.</summary>
public sealed class AppFacade : Facade
{
    private static AppFacade? _instance;
    private static readonly object Gate = new();

    private AppFacade() { }

    public static AppFacade Instance
    {
        get
        {
            lock (Gate) return _instance ??= new AppFacade();
        }
    }

    protected override void InitFramework()
    {
        RegisterCommand(NotiConst.START_UP, typeof(StartUpCommand));
    }

    /// <summary>Runs the start-up command once; the command is removed afterwards.</summary>
    public void StartUp()
    {
        SendMessageCommand(NotiConst.START_UP);
        RemoveMultiCommand(NotiConst.START_UP);
    }

    /// <summary>Forgets commands, views, managers and the facade itself, for a new start in the same process.</summary>
    public static void Reset() => ResetForTests();

    internal static void ResetForTests()
    {
        lock (Gate)
        {
            Controller.Instance.ResetForTests();
            ResetStatics();
            _instance = null;
        }
    }
}
