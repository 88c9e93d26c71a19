namespace Lumetta.Engine.UI;

/// <summary>Receives mouse wheel movement over its object or a descendant.</summary>
public interface IScrollHandler
{
    void OnScroll(PointerEventData eventData);
}
