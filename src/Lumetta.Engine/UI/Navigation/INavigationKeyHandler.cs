namespace Lumetta.Engine.UI;

/// <summary>
/// A component on a <see cref="FocusScope"/>'s object that takes the scope's keys before the focus does: a
/// player maps Space to play and pause, the arrows to seeking. Keys are Enter, Space, Tab, N, P and the four
/// directions (arrows, d-pad and stick, repeated while held). Return true when the key was used.
/// </summary>
public interface INavigationKeyHandler
{
    bool OnNavigationKey(Input.Key key, bool shift);
}
