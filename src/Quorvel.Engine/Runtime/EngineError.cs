namespace Quorvel.Engine;

/// <summary>An exception thrown by a component's phase, callback or routine step.</summary>
public sealed record EngineError(Component? Component, string Where, Exception Exception)
{
    public override string ToString() =>
        Component == null ? $"{Where}: {Exception}" : $"{Component} in {Where}: {Exception}";
}
