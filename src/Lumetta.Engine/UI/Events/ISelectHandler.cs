namespace Lumetta.Engine.UI;

/// <summary>Told when the event system selects or deselects its object (keyboard and game-pad focus).</summary>
public interface ISelectHandler
{
    void OnSelect();

    void OnDeselect();
}
