namespace Wrenly.Host;

/// <summary>
/// Dispatches facade messages: a registered command type gets a new instance per message; otherwise every
/// view that registered the message name receives it, in registration order. Handlers run after the lock
/// is released, on the sending thread, so a handler may register or send in turn.
/// </summary>
public sealed class Controller : IController
{
    private static readonly Lazy<Controller> _instance = new(() => new Controller());

    private readonly Dictionary<string, Type> m_commandMap = new(StringComparer.Ordinal);
    private readonly List<(IView View, List<string> Names)> m_viewCmdMap = [];
    private readonly object m_syncRoot = new();

    private Controller() { }

    public static Controller Instance => _instance.Value;

    public void RegisterCommand(string messageName, Type commandType)
    {
        if (!typeof(ICommand).IsAssignableFrom(commandType))
            throw new ArgumentException($"{commandType.Name} is not a command", nameof(commandType));
        lock (m_syncRoot) m_commandMap[messageName] = commandType;
    }

    public void ExecuteCommand(IMessage message)
    {
        Type? commandType;
        List<IView>? views = null;
        lock (m_syncRoot)
        {
            if (!m_commandMap.TryGetValue(message.Name, out commandType))
            {
                foreach (var (view, names) in m_viewCmdMap)
                    if (names.Contains(message.Name)) (views ??= []).Add(view);
            }
        }
        if (commandType is not null)
        {
            var command = (ICommand)Activator.CreateInstance(commandType)!;
            command.Execute(message);
            return;
        }
        if (views is null) return;
        foreach (var v in views) v.OnMessage(message);
    }

    public void RegisterViewCommand(IView view, string[] commandNames)
    {
        lock (m_syncRoot)
        {
            var entry = m_viewCmdMap.FindIndex(e => ReferenceEquals(e.View, view));
            if (entry < 0)
            {
                m_viewCmdMap.Add((view, commandNames.Distinct().ToList()));
                return;
            }
            var names = m_viewCmdMap[entry].Names;
            foreach (var n in commandNames)
                if (!names.Contains(n)) names.Add(n);
        }
    }

    public void RemoveViewCommand(IView view, string[] commandNames)
    {
        lock (m_syncRoot)
        {
            var entry = m_viewCmdMap.FindIndex(e => ReferenceEquals(e.View, view));
            if (entry < 0) return;
            var names = m_viewCmdMap[entry].Names;
            foreach (var n in commandNames) names.Remove(n);
        }
    }

    public bool HasCommand(string messageName)
    {
        lock (m_syncRoot) return m_commandMap.ContainsKey(messageName);
    }

    public void RemoveCommand(string messageName)
    {
        lock (m_syncRoot) m_commandMap.Remove(messageName);
    }

    /// <summary>Forgets every command and view; for a fresh start in tests.</summary>
    internal void ResetForTests()
    {
        lock (m_syncRoot)
        {
            m_commandMap.Clear();
            m_viewCmdMap.Clear();
        }
    }
}
