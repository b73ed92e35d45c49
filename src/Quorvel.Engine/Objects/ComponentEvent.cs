namespace Quorvel.Engine;

/// <summary>
/// The listeners of one event that a component raises, for a component to expose behind the add
/// and remove accessors of a C# event. Raising it calls every listener, in the order they were
/// added, even when one of them throws: a failing listener is reported to the world's errors with
/// its own object and component (the raising component's when the listener belongs to none), and the
/// rest still hear the event. A listener added or removed while the event is being raised takes
/// effect from the next raise, as with a plain event. Raising allocates nothing.
/// </summary>
/// <typeparam name="TListener">The listener's delegate type, such as <c>Action&lt;Zone, bool&gt;</c>.</typeparam>
public sealed class ComponentEvent<TListener> where TListener : Delegate
{
    private TListener[] _listeners = [];

    /// <summary>An event named <paramref name="name"/> (as reported with a failing listener), raised by <paramref name="owner"/>.</summary>
    public ComponentEvent(Component owner, string name)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentException.ThrowIfNullOrEmpty(name);
        Owner = owner;
        Name = name;
    }

    /// <summary>The component that raises the event.</summary>
    public Component Owner { get; }

    /// <summary>The event's name.</summary>
    public string Name { get; }

    /// <summary>How many listeners are added.</summary>
    public int Count => _listeners.Length;

    /// <summary>The listeners as they are now; the array is never changed, so a raise may go through it while others are added or removed.</summary>
    internal TListener[] Listeners => _listeners;

    /// <summary>Adds <paramref name="listener"/> (each part of a combined delegate in turn); none is ignored.</summary>
    public void Add(TListener? listener)
    {
        if (listener == null) return;
        var parts = listener.GetInvocationList();
        var next = new TListener[_listeners.Length + parts.Length];
        _listeners.CopyTo(next, 0);
        for (var i = 0; i < parts.Length; i++) next[_listeners.Length + i] = (TListener)parts[i];
        _listeners = next;
    }

    /// <summary>Removes the last added occurrence of <paramref name="listener"/> (of each part of a combined one); one never added is ignored.</summary>
    public void Remove(TListener? listener)
    {
        if (listener == null) return;
        foreach (var part in listener.GetInvocationList())
        {
            var index = Array.LastIndexOf(_listeners, (TListener)part);
            if (index < 0) continue;
            var next = new TListener[_listeners.Length - 1];
            Array.Copy(_listeners, 0, next, 0, index);
            Array.Copy(_listeners, index + 1, next, index, next.Length - index);
            _listeners = next;
        }
    }

    /// <summary>
    /// Reports that <paramref name="listener"/> threw while the event was raised. Returns false when
    /// there is no world to report to (the raising component is on no object): the raise then throws
    /// the first such failure once every listener has been called.
    /// </summary>
    internal bool Report(TListener listener, Exception exception)
    {
        if (!Owner.IsAttached) return false;
        var component = listener.Target as Component;
        if (component is not { IsAttached: true }) component = Owner;
        Owner.World.ReportError(component, $"{Name} of {Owner}", exception);
        return true;
    }
}
