namespace Lumetta.Engine.UI;

/// <summary>Told when a drag on the drag handler of the same object ends.</summary>
public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}
