namespace Quorvel.Engine.UI;

/// <summary>Receives a pointer going down on the element (or on a graphic below it with no handler of its own).</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}
