using Quorvel.Instruments;

namespace Quorvel.Interfaces;

/// <summary>A tool, or a carried stack of tools that acts as one. A tool's kind is its class.</summary>
public interface IInstrument
{
    /// <summary>Whether this is a tool of kind <typeparamref name="T"/>; for a stack, whether any tool in it is.</summary>
    bool Is<T>() where T : IInstrument;

    /// <summary>
    /// Whether this is of the same kind as <paramref name="other"/> (false for none). For a
    /// stack, whether any tool in it is; a single tool is never of the kind of a stack.
    /// </summary>
    bool Is(IInstrument? other);

    /// <summary>This tool when it <see cref="Is(IInstrument?)"/> <paramref name="other"/>; for a stack, the first such tool in it.</summary>
    IInstrument? Get(IInstrument? other);

    /// <summary>Moves the tool (every tool of a stack) to <paramref name="pivot"/> with a short animation.</summary>
    void SetPivot(InstrumentPivot pivot);

    /// <summary>Sends the tool (every tool of a stack) back home and makes it collectable again.</summary>
    void Reset();
}
