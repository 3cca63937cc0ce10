using System.Reflection;
using System.Runtime.InteropServices;
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>A handler of one event name: gets the pushed data items (for an event object, the event alone).</summary>
public delegate void EventHandlerFunc(ReadOnlySpan<object?> data);

/// <summary>Marks a method of a component as its handler for an event or server-message name.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = true)]
public sealed class HandlesEventAttribute : Attribute
{
    public HandlesEventAttribute(string name) { Name = name; }
    public string Name { get; }
}

/// <summary>
/// The process-wide, name-keyed event bus. Handlers are called synchronously, in registration order; a
/// failing handler stops the walk and the failure reaches the pusher.
/// Server messages are pushed from the socket's own thread while the main thread adds and removes
/// handlers, so a push walks the handlers the set held when it began and never sees a half-made
/// change (see <see cref="HandlerSet"/>).
/// </summary>
public static class EventManager
{
    // What one run of the game keeps here: a new run (a test) starts from these values.
    private sealed class RunState
    {
        public Dictionary<string, HandlerSet> allEventDic = new();
        public bool init;
    }

    private static readonly RunLocal<RunState> _run = new(() => new RunState());

    /// <summary>One receiver's handler for one name.</summary>
    public readonly record struct Entry(object receiver, EventHandlerFunc handler);

    /// <summary>
    /// The receivers of one name, in registration order: the first <c>count</c> slots of <c>entries</c>.
    /// A push walks the slots it saw under the lock. Adding writes past them (a full array is replaced
    /// by one twice as long); removing closes the gap in place when no push is walking the set, and
    /// makes a fresh copy only while one is. So bots coming and going change the set without copying it.
    /// </summary>
    public sealed class HandlerSet
    {
        internal Entry[] entries = new Entry[4];
        internal int count;
        internal int walkers; // pushes walking entries right now, on any thread
        public int Count { get { lock (_lock) return count; } }
    }

    public static Dictionary<string, HandlerSet> allEventDic { get => _run.Value.allEventDic; set => _run.Value.allEventDic = value; }
    public static bool init { get => _run.Value.init; set => _run.Value.init = value; }
    private static readonly object _lock = new();

    public static void InitEvent()
    {
        StartupTrace.Called("EventManager");
        lock (_lock)
        {
            if (init) return;
            init = true;
        }
    }

    /// <summary>Adds the receiver's handler for the name; a second handler of one receiver for one name is an error.</summary>
    public static void AddEvent(string eventName, object receiver, EventHandlerFunc handler)
    {
        if (!init) InitEvent();
        lock (_lock)
        {
            if (!allEventDic.TryGetValue(eventName, out var set))
            {
                set = new HandlerSet();
                allEventDic.Add(eventName, set);
            }
            var items = set.entries;
            for (int i = 0; i < set.count; i++)
            {
                if (ReferenceEquals(items[i].receiver, receiver))
                    throw new ArgumentException($"{receiver.GetType().Name} already handles {eventName}.", nameof(receiver));
            }
            if (set.count == items.Length)
            {
                // Pushes under way keep the array they hold; the longer one is for the next.
                var longer = new Entry[items.Length * 2];
                Array.Copy(items, longer, set.count);
                set.entries = items = longer;
            }
            items[set.count++] = new Entry(receiver, handler);
        }
    }

    /// <summary>Removes the receiver from the name's set; nothing happens when either is not there.</summary>
    public static void RemoveEvent(string eventName, object receiver)
    {
        if (!init) InitEvent();
        lock (_lock)
        {
            if (!allEventDic.TryGetValue(eventName, out var set)) return;
            var items = set.entries;
            int at = -1;
            for (int i = 0; i < set.count; i++)
            {
                if (ReferenceEquals(items[i].receiver, receiver)) { at = i; break; }
            }
            if (at < 0) return;
            if (set.walkers > 0)
            {
                // A push is walking this array: it must not see the slots move under it.
                var copy = new Entry[items.Length];
                Array.Copy(items, copy, set.count);
                set.entries = items = copy;
            }
            Array.Copy(items, at + 1, items, at, set.count - at - 1);
            items[--set.count] = default;
        }
    }

    /// <summary>Pushes the event under its own name, with the event as the only data item.</summary>
    public static void PushEvent(BaseEvent e)
    {
        object? item = e;
        Dispatch(e.messageName, new ReadOnlySpan<object?>(ref item));
    }

    public static void PushEvent(string eventName, List<object?> data) => Dispatch(eventName, CollectionsMarshal.AsSpan(data));

    public static void PushEvent(string eventName, params object?[] data) => Dispatch(eventName, data);

    private static void Dispatch(string eventName, ReadOnlySpan<object?> data)
    {
        if (!init) InitEvent();
        HandlerSet? set;
        Entry[] items;
        int count;
        lock (_lock)
        {
            if (!allEventDic.TryGetValue(eventName, out set) || set.count == 0) return;
            items = set.entries;
            count = set.count;
            set.walkers++;
        }
        try
        {
            for (int i = 0; i < count; i++) items[i].handler(data);
        }
        finally
        {
            lock (_lock) set.walkers--;
        }
    }

    /// <summary>Number of receivers of a name (tests and diagnostics).</summary>
    public static int CountHandlers(string eventName)
    {
        lock (_lock) return allEventDic.TryGetValue(eventName, out var set) ? set.count : 0;
    }

    // ---------------- per-class handler tables ----------------

    /// <summary>One declared handler: the name and the method that takes the pushed items.</summary>
    public sealed record Declared(string name, MethodInfo method, Func<object, EventHandlerFunc> bind);

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Declared[]> _tables = new();

    /// <summary>
    /// The handlers a class declares with <see cref="HandlesEventAttribute"/>, its base classes' included
    /// (an overriding method replaces the one it overrides). Built once per class.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2075",
        Justification = "The classes walked are the component's own and its bases: those from BaseBehaviour down keep their methods by its annotation, and the engine's classes above it declare no handlers.")]
    public static Declared[] HandlerTable(
        [System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(HandlerMethods)] Type type)
    {
        // Read without the lock: every component made asks, tens of thousands for a big level.
        if (_tables.TryGetValue(type, out var known)) return known;
        lock (_tables)
        {
            if (_tables.TryGetValue(type, out var table)) return table;
            var list = new List<Declared>();
            var seen = new HashSet<MethodInfo>();
            for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            {
                var own = new List<Declared>();
                var methods = t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
                foreach (var m in methods)
                {
                    var attr = m.GetCustomAttribute<HandlesEventAttribute>(inherit: true);
                    if (attr == null) continue;
                    if (!seen.Add(m.GetBaseDefinition())) continue; // overridden further down
                    own.Add(new Declared(attr.Name, m, MakeBinder(m)));
                }
                list.InsertRange(0, own); // base classes' handlers first
            }
            table = list.ToArray();
            _tables[type] = table;
            return table;
        }
    }

    private static Func<object, EventHandlerFunc> MakeBinder(MethodInfo m)
    {
        var ps = m.GetParameters();
        if (m.ReturnType != typeof(void) || ps.Length > 1)
            throw new InvalidOperationException($"Event handler {m.DeclaringType?.Name}.{m.Name} must return nothing and take at most one argument.");
        if (ps.Length == 0)
        {
            return receiver =>
            {
                var a = (Action)Delegate.CreateDelegate(typeof(Action), receiver, m);
                return _ => a();
            };
        }
        var bind = HandlerBinders.For(ps[0].ParameterType, m).Cast;
        return receiver => bind(receiver, m);
    }

    /// <summary>What the trimmer keeps of a component's class so its handlers can be found: all its methods.</summary>
    public const System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes HandlerMethods =
        System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicMethods | System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.NonPublicMethods;
}
