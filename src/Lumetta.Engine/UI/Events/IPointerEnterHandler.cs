namespace Lumetta.Engine.UI;

/// <summary>Told when the pointer starts hovering over its object or a descendant.</summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData eventData);
}
