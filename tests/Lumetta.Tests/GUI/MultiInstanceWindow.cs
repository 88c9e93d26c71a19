/*
 * A TestWindow that may be open several times at once, because its constructor sets
 * AllowMultipleAtTheSameTime.
 */
namespace Lumetta.Tests.GUI;

internal sealed class MultiInstanceWindow : TestWindow
{
    public MultiInstanceWindow()
    {
        AllowMultipleAtTheSameTime = true;
    }
}
