using System.Collections.Concurrent;
using System.Reflection;
using System.Text.Json.Serialization;

namespace Clobbix.Game;

/// <summary>Root of every server message. Name and log flag come from the kind's <see cref="MessageAttribute"/>; neither is ever in the JSON.</summary>
public abstract class MessageBase
{
    private static readonly ConcurrentDictionary<Type, MessageAttribute?> _attributes = new();

    [JsonIgnore] public string messageName { get; set; }
    [JsonIgnore] public bool log { get; set; } = true;

    protected MessageBase()
    {
        var attr = AttributeOf(GetType());
        messageName = attr?.messageName ?? "";
        log = attr?.log ?? true;
    }

    public static MessageAttribute? AttributeOf(Type kind) =>
        _attributes.GetOrAdd(kind, t => t.GetCustomAttribute<MessageAttribute>(inherit: false));
}

/// <summary>Root of the messages the game sends.</summary>
public abstract class MessageOut : MessageBase
{
}

/// <summary>Root of the messages the server sends.</summary>
public abstract class MessageIn : MessageBase
{
    /// <summary>0 means success.</summary>
    public int status;
    public string? msg;
    public string? accessToken;

    public bool IsSuccess() => status == 0;

    public virtual void Execute() { }

    public void SendMessage(MessageOut messageOut) => ConnectionManager.SendMessage(messageOut);

    /// <summary>Pushes this message on the event bus under its name, as the only data item.</summary>
    public void PushEventThis() => EventManager.PushEvent(messageName, new List<object?> { this });
}
