namespace Quorvel.Interfaces;

/// <summary>Something that needs one value before it can work.</summary>
public interface IInitializable<in T>
{
    void Initialize(T value);
}
