namespace Lumetta.Engine.UI;

/// <summary>Receives a tap: press and release on the same handler without a drag in between.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}
