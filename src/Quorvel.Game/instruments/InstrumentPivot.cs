using Quorvel.Engine;

namespace Quorvel.Instruments;

/// <summary>A place where tools can sit: a spot on a worker's body or a tool stand. Its placements per tool kind come later.</summary>
public class InstrumentPivot : Component
{
}
