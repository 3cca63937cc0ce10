using System.Reflection;
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>
/// A component that can take server messages: each public method marked with a
/// <see cref="MessageAttribute"/> (inherited ones included) is put on the event bus under that
/// message name at creation and taken off at destruction. Handlers get the decoded message, on
/// the main thread.
/// </summary>
[System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(EventManager.HandlerMethods)]
public abstract class NetworkBehaviour : Behaviour
{
    /// <summary>
    /// Name to the handler this component put on the event bus for it: the server messages it takes and,
    /// for a <see cref="BaseBehaviour"/>, the events it handles (one map; the names never meet).
    /// </summary>
    public Dictionary<string, EventHandlerFunc> eventDicInThis => _handlers ??= new();

    // Made with the first handler: most components take no message, and a big level makes tens of thousands.
    private Dictionary<string, EventHandlerFunc>? _handlers;

    /// <summary>The handler map, or null while the component has registered nothing (read without making it).</summary>
    protected Dictionary<string, EventHandlerFunc>? HandlersIfAny => _handlers;

    // Looked up when the component is made (at level load for the parts made ready), not when it first wakes,
    // which may be in play: a kind's first lookup reads its methods by reflection.
    private readonly Tables.Declared[] _messageTable;

    protected NetworkBehaviour() => _messageTable = Tables.Of(GetType());

    protected override void Awake() => LoadMessageEvents();

    protected override void OnDestroy() => ClearMessageEvents();

    public void LoadMessageEvents()
    {
        var table = _messageTable;
        for (int i = 0; i < table.Length; i++)
        {
            var handler = table[i].bind(this);
            EventManager.AddEvent(table[i].name, this, handler);
            eventDicInThis[table[i].name] = handler;
        }
    }

    public void ClearMessageEvents()
    {
        if (_handlers == null) return;
        var table = _messageTable;
        for (int i = 0; i < table.Length; i++)
            if (_handlers.Remove(table[i].name)) EventManager.RemoveEvent(table[i].name, this);
    }

    public void SendMessage(MessageOut messageOut) => ConnectionManager.SendMessage(messageOut);

    // Apart from the class, so the annotation that keeps every component's methods does not make this lookup a reflection target too.
    private static class Tables
    {
        public sealed record Declared(string name, Func<object, EventHandlerFunc> bind);

        private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Declared[]> _tables = new();

        public static Declared[] Of([System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(EventManager.HandlerMethods)] Type type)
        {
            // Read without the lock: every component made asks, tens of thousands for a big level.
            if (_tables.TryGetValue(type, out var known)) return known;
            lock (_tables)
            {
                if (_tables.TryGetValue(type, out var table)) return table;
                var list = new List<Declared>();
                foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
                {
                    var attr = m.GetCustomAttribute<MessageAttribute>(inherit: true);
                    if (attr == null) continue;
                    var ps = m.GetParameters();
                    if (m.ReturnType != typeof(void) || ps.Length != 1)
                        throw new InvalidOperationException($"Message handler {type.Name}.{m.Name} must return nothing and take the message.");
                    var bind = HandlerBinders.For(ps[0].ParameterType, m).OnlyOfKind;
                    var method = m;
                    list.Add(new Declared(attr.messageName, receiver => bind(receiver, method)));
                }
                table = list.ToArray();
                _tables[type] = table;
                return table;
            }
        }
    }
}
