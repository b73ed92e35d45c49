namespace Quorvel;

/// <summary>
/// A deferred request for a value: the creator supplies the function, the receiver calls
/// <see cref="GetValue"/> with itself when it first needs the value. Nothing is cached:
/// every call runs the function again, so the receiver keeps the result.
/// </summary>
public sealed class LazyMethod<T, R>
{
    private readonly Func<T, R> _request;

    public LazyMethod(Func<T, R> request) => _request = request ?? throw new ArgumentNullException(nameof(request));

    /// <summary>Runs the request for <paramref name="self"/>.</summary>
    public R GetValue(T self) => _request(self);
}
