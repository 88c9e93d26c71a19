namespace Lumetta.Engine.UI;

/// <summary>Told when the pointer stops hovering over its object.</summary>
public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData eventData);
}
