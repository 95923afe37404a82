/*
 * Carries one notification through a dispatcher: the name selects the handler, while the optional
 * body and type can be replaced on the way, since controllers that receive it in turn share the
 * one object.
 */
namespace Kestrel;

public class DefaultMessage : IMessage
{
    string? m_name;
    string? m_type;
    object? m_body;

    public DefaultMessage() { }

    public DefaultMessage(string name) : this(name, null, null) { }

    public DefaultMessage(string name, object? body) : this(name, body, null) { }

    public DefaultMessage(string name, object? body, string? type) => Init(name, body, type);

    /// <summary>
    /// Overwrites all three values, so a reused message keeps nothing from before.
    /// </summary>
    public void Init(string? name, object? body, string? type)
    {
        m_name = name;
        m_body = body;
        m_type = type;
    }

    public string Name => m_name!;

    public object? Body
    {
        get => m_body;
        set => m_body = value;
    }

    public string? Type
    {
        get => m_type;
        set => m_type = value;
    }

    public override string ToString() =>
        "Notification Name: " + m_name + "\nBody:" + (m_body?.ToString() ?? "null") + "\nType:" + (m_type ?? "null");
}
