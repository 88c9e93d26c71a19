namespace Lumetta.Engine.UI;

/// <summary>Receives the pointer's movement while it drags; the first one up the parent chain of the pressed object takes the drag.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}
