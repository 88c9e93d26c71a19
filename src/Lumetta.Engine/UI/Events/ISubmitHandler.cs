namespace Lumetta.Engine.UI;

/// <summary>Receives Enter/Space (or the game-pad's confirm button) while its object is selected.</summary>
public interface ISubmitHandler
{
    void OnSubmit();
}
