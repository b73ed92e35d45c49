namespace Quorvel.Engine;

/// <summary>A content value that knows how to copy itself (an ordered dictionary, say).</summary>
public interface ICloneableContent
{
    object CloneFor(Func<object?, object?> copyElement);
}
