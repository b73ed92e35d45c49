namespace Quorvel.Engine;

/// <summary>
/// The services a world offers its components, hosts and tools: the engine's systems and
/// registries, storage, analytics, the clock, the content. It is filled once, by the
/// <see cref="WorldBuilder"/> that made the world, before any scene loads; nothing is added to it
/// later or on first use.
///
/// This is the one way to reach a service: <c>World.Services.Get&lt;T&gt;()</c> for one the code
/// cannot do without (a missing one is a loud error naming it), <see cref="Find{T}"/> for one that
/// is optional. A component usually asks when it is enabled and keeps the answer.
/// </summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> _services = new();

    internal void Set(Type type, object service) => _services[type] = service ?? throw new ArgumentNullException(nameof(service));

    internal void Set<T>(T service) where T : class => Set(typeof(T), service);

    /// <summary>The service of type <typeparamref name="T"/>; an invalid-state error when the world has none.</summary>
    public T Get<T>() where T : class =>
        _services.TryGetValue(typeof(T), out var s)
            ? (T)s
            : throw new InvalidOperationException($"No {typeof(T).Name} service is set up in this world.");

    /// <summary>The service of type <typeparamref name="T"/>, or none.</summary>
    public T? Find<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public bool Has<T>() where T : class => _services.ContainsKey(typeof(T));
}
