/*
 * Defines what travels through the facade, a named message with optional body and type, and the
 * two contracts for receiving it: a command that is executed or a view that is notified.
 */
namespace Korvo;

/// <summary>A message sent through the facade.</summary>
public interface IMessage
{
    string Name { get; }

    object? Body { get; set; }

    string? Type { get; set; }

    string ToString();
}

public class Message : IMessage
{
    protected string m_name;
    protected string? m_type;
    protected object? m_body;

    public Message(string name) : this(name, null, null)
    {
    }

    public Message(string name, object? body) : this(name, body, null)
    {
    }

    /// <summary>
    /// Both shorter constructors end here, leaving the omitted body or type null. Body and Type can
    /// be replaced later, while Name has no setter.
    /// </summary>
    public Message(string name, object? body, string? type)
    {
        m_name = name;
        m_body = body;
        m_type = type;
    }

    public virtual string Name => m_name;

    public virtual object? Body
    {
        get => m_body;
        set => m_body = value;
    }

    public virtual string? Type
    {
        get => m_type;
        set => m_type = value;
    }

    /// <summary>
    /// Reads the virtual properties, not the fields, so a subclass's overrides show up in the text.
    /// </summary>
    public override string ToString() =>
        "Notification Name: " + Name + "\nBody:" + (Body == null ? "null" : Body.ToString()) +
        "\nType:" + (Type ?? "null");
}

/// <summary>A command run for a message; one fresh object per message.</summary>
public interface ICommand
{
    void Execute(IMessage message);
}

/// <summary>
/// Does nothing by itself; a subclass overrides Execute to act on the message.
/// </summary>
public class ControllerCommand : ICommand
{
    public virtual void Execute(IMessage message)
    {
    }
}

/// <summary>A listener for message names that have no command.</summary>
public interface IView
{
    void OnMessage(IMessage message);
}
