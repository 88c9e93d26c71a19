namespace Lumetta.Engine.UI;

/// <summary>Receives the release of a press that went to this handler (also when a drag elsewhere takes over the press).</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}
