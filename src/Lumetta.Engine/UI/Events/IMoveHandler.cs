namespace Lumetta.Engine.UI;

/// <summary>
/// A selected object that consumes some navigation directions itself (a slider takes left and right).
/// Returns true when it used the move, so the selection stays.
/// </summary>
public interface IMoveHandler
{
    bool OnMove(MoveDirection direction);
}
