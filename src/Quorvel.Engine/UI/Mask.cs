namespace Quorvel.Engine.UI;

/// <summary>Clips maskable graphics below it (and the pointer hits on them) to its own rectangle.</summary>
public sealed class Mask : Component
{
    private bool _drawsOwnGraphic = true;

    /// <summary>Whether the graphic on the mask's own object is drawn (it clips either way).</summary>
    public bool DrawsOwnGraphic
    {
        get => _drawsOwnGraphic;
        set => _drawsOwnGraphic = value;
    }
}
