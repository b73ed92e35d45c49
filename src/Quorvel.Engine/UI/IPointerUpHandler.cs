namespace Quorvel.Engine.UI;

/// <summary>Receives the release of a pointer that went down on the element, wherever it is released.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}
