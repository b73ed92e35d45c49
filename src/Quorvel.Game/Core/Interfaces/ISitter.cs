namespace Quorvel.Interfaces;

/// <summary>Something that sits on a chair and is worked on.</summary>
public interface ISitter
{
    /// <summary>Not in the walking animation state: sitting down, sitting or getting up.</summary>
    bool IsLocked { get; }

    /// <summary>Fully seated: the sitting state is current and no transition is pending.</summary>
    bool IsSitting { get; }

    /// <summary>The tool wanted next, or none when nothing is wanted.</summary>
    IInstrument? DesiredInstrument { get; }

    /// <summary>The chair has been swept after this sitter left; it ends its life once it is also out.</summary>
    void SelfDestruct();
}
