namespace Lumetta.Infra;

public sealed partial class GameController
{
    /// <summary>Runs when the player has closed after a video; the review window and the push prompt are offered here.</summary>
    public static void TryShowDialogAfterVideoScreen() { }
}
