using Quorvel.Engine;
using Quorvel.Engine.Content;
using Quorvel.Interfaces;

namespace Quorvel.Instruments;

/// <summary>
/// A place where tools can sit, such as a spot on a worker's body or a tool stand. It holds one
/// placement per tool kind. Content lists them in <c>_pivots</c>; left empty, the place gathers
/// the placements on its own object and its active children, in hierarchy order, when first asked.
/// </summary>
public class InstrumentPivot : Component
{
    [NoneMissing] private List<ConcreteInstrumentPivot> _pivots = new();

    /// <summary>The placements of this place, in the order they are searched.</summary>
    public IReadOnlyList<ConcreteInstrumentPivot> Pivots
    {
        get
        {
            if (_pivots.Count == 0) Gather();
            return _pivots;
        }
    }

    /// <summary>The first placement whose <see cref="ConcreteInstrumentPivot.TargetInstrument"/> has exactly the class of <paramref name="instrument"/>, or none.</summary>
    public ConcreteInstrumentPivot? GetPivot(IInstrument instrument)
    {
        ArgumentNullException.ThrowIfNull(instrument);
        var pivots = Pivots;
        var kind = instrument.GetType();
        for (var i = 0; i < pivots.Count; i++)
        {
            var target = pivots[i]?.TargetInstrument;
            if (target != null && target.GetType() == kind) return pivots[i];
        }
        return null;
    }

    private void Gather()
    {
        SceneObject.GetComponents(_pivots);
        GatherChildren(Transform);
    }

    // Hierarchy order, depth first; a switched-off child hides its whole branch.
    private void GatherChildren(Transform parent)
    {
        var children = parent.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (!child.ActiveSelf) continue;
            child.GetComponents(_pivots);
            GatherChildren(child.Transform);
        }
    }
}
