namespace Clobbix.Game;

/// <summary>The envelope of every message on the wire: {"name": ..., "body": {...}}.</summary>
public sealed class MessageData
{
    public string? name { get; set; }
    public object? body { get; set; }

    public MessageData() { }

    public MessageData(string name, object body)
    {
        this.name = name;
        this.body = body;
    }
}
