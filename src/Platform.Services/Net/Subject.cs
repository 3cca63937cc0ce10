/*
 * Pushes values and errors to its observers from an array that is replaced, never altered, so
 * delivery needs no lock.
 */
namespace Clobbix.Platform;

/// <summary>The smallest push source the socket library can subscribe to.</summary>
internal sealed class Subject<T> : IObservable<T>
{
    private IObserver<T>[] _observers = [];
    private readonly object _lock = new();

    public IDisposable Subscribe(IObserver<T> observer)
    {
        lock (_lock) _observers = [.. _observers, observer];
        return new Unsubscriber(this, observer);
    }

    public void OnNext(T value)
    {
        // The loop keeps this array, so an observer unsubscribed midway may still get the value.
        var list = _observers;
        for (int i = 0; i < list.Length; i++) list[i].OnNext(value);
    }

    public void OnError(Exception error)
    {
        var list = _observers;
        for (int i = 0; i < list.Length; i++) list[i].OnError(error);
    }

    public void Clear()
    {
        lock (_lock) _observers = [];
    }

    private sealed class Unsubscriber(Subject<T> owner, IObserver<T> observer) : IDisposable
    {
        public void Dispose()
        {
            // Removes by reference: an observer subscribed twice loses both entries at the first
            // Dispose.
            lock (owner._lock) owner._observers = Array.FindAll(owner._observers, o => o != observer);
        }
    }
}
