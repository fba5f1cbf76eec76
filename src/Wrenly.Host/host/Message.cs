/*
 * Defines the contracts through which senders, commands and views talk without knowing each other:
 * a sender wraps a name and body in a message, and the controller passes it to the command or
 * views registered for that name.
 */
namespace Wrenly.Host;

public interface IMessage
{
    string Name { get; }
    object? Body { get; set; }
    string? Type { get; set; }
}

public sealed class Message : IMessage
{
    private readonly string m_name;
    private string? m_type;
    private object? m_body;

    public Message(string name) : this(name, null, null) { }
    public Message(string name, object? body) : this(name, body, null) { }

    public Message(string name, object? body, string? type)
    {
        m_name = name;
        m_body = body;
        m_type = type;
    }

    public string Name => m_name;
    /// <summary>
    /// The views of one message receive the same object in turn, so a body changed by one is seen
    /// by the next.
    /// </summary>
    public object? Body { get => m_body; set => m_body = value; }
    public string? Type { get => m_type; set => m_type = value; }
}

public interface ICommand
{
    /// <summary>
    /// Commands are created by reflection for each message, so a command type needs a public
    /// parameterless constructor.
    /// </summary>
    void Execute(IMessage message);
}

/// <summary>Base of commands; does nothing unless a command overrides it.</summary>
public class ControllerCommand : ICommand
{
    public virtual void Execute(IMessage message) { }
}

public interface IView
{
    void OnMessage(IMessage message);
}

public interface IController
{
    void RegisterCommand(string messageName, Type commandType);
    void RegisterViewCommand(IView view, string[] commandNames);
    void ExecuteCommand(IMessage message);
    void RemoveCommand(string messageName);
    void RemoveViewCommand(IView view, string[] commandNames);
    bool HasCommand(string messageName);
}
