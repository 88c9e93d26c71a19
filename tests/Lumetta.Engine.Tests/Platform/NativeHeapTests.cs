using Lumetta.Engine.Platform;

namespace Lumetta.Engine.Tests.Platform;

public class NativeHeapTests
{
    [Fact]
    public void The_heap_tuning_takes_effect_on_linux()
    {
        Assert.Equal(OperatingSystem.IsLinux(), NativeHeap.ReturnLargeBlocksToTheSystem());
        // glibc refuses a parameter it does not know; the arena cap is one it takes.
        Assert.Equal(OperatingSystem.IsLinux(), NativeHeap.ShareArenas());
    }
}
