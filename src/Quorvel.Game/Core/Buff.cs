namespace Quorvel;

/// <summary>
/// A value after all bonuses: the owner of a base value asks the buff to transform it each
/// time the value is used, so the modifier may read live state.
/// </summary>
public sealed class Buff<T>
{
    private readonly Func<T, T> _modifier;

    public Buff(Func<T, T> modifier) => _modifier = modifier ?? throw new ArgumentNullException(nameof(modifier));

    /// <summary>The modified value of <paramref name="input"/>.</summary>
    public T Apply(T input) => _modifier(input);
}
