namespace Quorvel.Engine.UI;

/// <summary>Receives the moves of a pointer that went down on the element, until it is released.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}
