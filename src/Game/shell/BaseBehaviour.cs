using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>
/// Base of the game's own components. At creation it puts the handlers its class declares
/// (<see cref="HandlesEventAttribute"/>, base classes' included) on the event bus; at destruction it takes
/// them off again. Derived classes that override <see cref="Awake"/> or <see cref="OnDestroy"/> call the base.
/// </summary>
public abstract class BaseBehaviour : NetworkBehaviour
{
    // Looked up when the component is made (at level load for the parts made ready), not at its first show:
    // a kind's first lookup reads its methods by reflection.
    private readonly EventManager.Declared[] _handlerTable;

    protected BaseBehaviour() => _handlerTable = EventManager.HandlerTable(GetType());

    protected override void Awake()
    {
        base.Awake();
        var table = _handlerTable;
        for (int i = 0; i < table.Length; i++)
        {
            var d = table[i];
            var handler = d.bind(this);
            EventManager.AddEvent(d.name, this, handler);
            eventDicInThis[d.name] = handler;
        }
    }

    protected override void Start() { }

    protected override void OnDestroy()
    {
        // The server messages went with the base's destruction step; what is left are the events.
        base.OnDestroy();
        if (HandlersIfAny is not { } handlers) return;
        foreach (var kv in handlers) EventManager.RemoveEvent(kv.Key, this);
        handlers.Clear();
    }

    /// <summary>Runs the callback once after <paramref name="delay"/> seconds of game time; dropped if this
    /// component is destroyed or deactivated first.</summary>
    public ScheduleHandle DelayToCallFunc(float delay, Action callback) => Invoke(callback, delay);

    public void PushEvent(BaseEvent e) => EventManager.PushEvent(e);
}
