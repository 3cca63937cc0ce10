namespace Clobbix.Game;

/// <summary>
/// Binds a message kind to its message name; on a public method of a component it marks that
/// method as the component's handler for the server message of that name.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Method, AllowMultiple = false, Inherited = true)]
public sealed class MessageAttribute : Attribute
{
    public string messageName;
    public bool log = true;

    public MessageAttribute(string messageName) { this.messageName = messageName; }
}
