namespace Lumetta.Engine.UI;

/// <summary>Told when a drag starts on the drag handler of the same object.</summary>
public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
