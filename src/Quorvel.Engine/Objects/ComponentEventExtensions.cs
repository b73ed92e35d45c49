namespace Quorvel.Engine;

/// <summary>Raising a <see cref="ComponentEvent{TListener}"/>: every listener hears it, a failing one is reported and the rest go on.</summary>
public static class ComponentEventExtensions
{
    /// <summary>Calls every listener.</summary>
    public static void Raise(this ComponentEvent<Action> e)
    {
        var listeners = e.Listeners;
        Exception? unreported = null;
        for (var i = 0; i < listeners.Length; i++)
        {
            try { listeners[i](); }
            catch (Exception ex) { if (!e.Report(listeners[i], ex)) unreported ??= ex; }
        }
        ThrowIfAny(unreported);
    }

    /// <summary>Calls every listener with <paramref name="arg"/>.</summary>
    public static void Raise<T>(this ComponentEvent<Action<T>> e, T arg)
    {
        var listeners = e.Listeners;
        Exception? unreported = null;
        for (var i = 0; i < listeners.Length; i++)
        {
            try { listeners[i](arg); }
            catch (Exception ex) { if (!e.Report(listeners[i], ex)) unreported ??= ex; }
        }
        ThrowIfAny(unreported);
    }

    /// <summary>Calls every listener with <paramref name="arg1"/> and <paramref name="arg2"/>.</summary>
    public static void Raise<T1, T2>(this ComponentEvent<Action<T1, T2>> e, T1 arg1, T2 arg2)
    {
        var listeners = e.Listeners;
        Exception? unreported = null;
        for (var i = 0; i < listeners.Length; i++)
        {
            try { listeners[i](arg1, arg2); }
            catch (Exception ex) { if (!e.Report(listeners[i], ex)) unreported ??= ex; }
        }
        ThrowIfAny(unreported);
    }

    /// <summary>Calls every listener with the three arguments.</summary>
    public static void Raise<T1, T2, T3>(this ComponentEvent<Action<T1, T2, T3>> e, T1 arg1, T2 arg2, T3 arg3)
    {
        var listeners = e.Listeners;
        Exception? unreported = null;
        for (var i = 0; i < listeners.Length; i++)
        {
            try { listeners[i](arg1, arg2, arg3); }
            catch (Exception ex) { if (!e.Report(listeners[i], ex)) unreported ??= ex; }
        }
        ThrowIfAny(unreported);
    }

    private static void ThrowIfAny(Exception? unreported)
    {
        if (unreported != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(unreported);
    }
}
