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
/// handlers, so each handler set is an immutable snapshot swapped under a lock: a push walks the
/// snapshot it took and never sees a half-made change.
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

    /// <summary>The receivers of one name, in registration order.</summary>
    public sealed class HandlerSet
    {
        internal Entry[] entries = [];
        public int Count => Volatile.Read(ref entries).Length;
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
            var old = set.entries;
            for (int i = 0; i < old.Length; i++)
            {
                if (ReferenceEquals(old[i].receiver, receiver))
                    throw new ArgumentException($"{receiver.GetType().Name} already handles {eventName}.", nameof(receiver));
            }
            var next = new Entry[old.Length + 1];
            Array.Copy(old, next, old.Length);
            next[old.Length] = new Entry(receiver, handler);
            Volatile.Write(ref set.entries, next);
        }
    }

    /// <summary>Removes the receiver from the name's set; nothing happens when either is not there.</summary>
    public static void RemoveEvent(string eventName, object receiver)
    {
        if (!init) InitEvent();
        lock (_lock)
        {
            if (!allEventDic.TryGetValue(eventName, out var set)) return;
            var old = set.entries;
            int at = -1;
            for (int i = 0; i < old.Length; i++)
            {
                if (ReferenceEquals(old[i].receiver, receiver)) { at = i; break; }
            }
            if (at < 0) return;
            var next = new Entry[old.Length - 1];
            Array.Copy(old, 0, next, 0, at);
            Array.Copy(old, at + 1, next, at, old.Length - at - 1);
            Volatile.Write(ref set.entries, next);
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
        Entry[] snapshot;
        lock (_lock)
        {
            if (!allEventDic.TryGetValue(eventName, out var set)) return;
            snapshot = set.entries;
        }
        for (int i = 0; i < snapshot.Length; i++) snapshot[i].handler(data);
    }

    /// <summary>Number of receivers of a name (tests and diagnostics).</summary>
    public static int CountHandlers(string eventName)
    {
        lock (_lock) return allEventDic.TryGetValue(eventName, out var set) ? set.entries.Length : 0;
    }

    // ---------------- per-class handler tables ----------------

    /// <summary>One declared handler: the name and the method that takes the pushed items.</summary>
    public sealed record Declared(string name, MethodInfo method, Func<object, EventHandlerFunc> bind);

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Declared[]> _tables = new();

    /// <summary>
    /// The handlers a class declares with <see cref="HandlesEventAttribute"/>, its base classes' included
    /// (an overriding method replaces the one it overrides). Built once per class.
    /// </summary>
    public static Declared[] HandlerTable(Type type)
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
        var bind = typeof(EventManager).GetMethod(nameof(BindOne), BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(ps[0].ParameterType);
        return receiver => (EventHandlerFunc)bind.Invoke(null, [receiver, m])!;
    }

    private static EventHandlerFunc BindOne<T>(object receiver, MethodInfo m)
    {
        var a = (Action<T>)Delegate.CreateDelegate(typeof(Action<T>), receiver, m);
        return data => a(data.Length > 0 ? (T)data[0]! : default!);
    }
}
