using System.Numerics;
using Quorvel.Engine;
using Quorvel.Interfaces;

namespace Quorvel.Instruments;

/// <summary>Where one kind of tool sits at a place: its local pose under the place.</summary>
public class ConcreteInstrumentPivot : Component
{
    /// <summary>Local position of the tool under the place (the tool's own offset is added).</summary>
    public Vector3 PositionOffset { get; set; }

    /// <summary>Local rotation of the tool, Euler degrees (the tool's own offset is added).</summary>
    public Vector3 RotationOffset { get; set; }

    /// <summary>Local scale of the tool, to which the tool's own scale offset (one by default) is added.</summary>
    public Vector3 ScaleOffset { get; set; }

    /// <summary>A tool whose kind (class) this placement is for. Set by content or an object initialiser.</summary>
    public IInstrument? TargetInstrument { get; init; }
}
