/*
 * The four ways a navigation move can go, handed to IMoveHandler.OnMove.
 */
namespace Lumetta.Engine.UI;

public enum MoveDirection
{
    Left,
    Right,
    Up,
    Down,
}
