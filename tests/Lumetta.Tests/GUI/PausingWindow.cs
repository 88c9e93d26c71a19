/*
 * A TestWindow that holds the time scale at zero while it is open, because its constructor sets
 * PauseTimeScale.
 */
namespace Lumetta.Tests.GUI;

internal sealed class PausingWindow : TestWindow
{
    public PausingWindow()
    {
        PauseTimeScale = true;
    }
}
