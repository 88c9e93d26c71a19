namespace Lumetta.Engine.Platform;

/// <summary>The small native busy spinner the host draws in a corner of the screen.</summary>
public sealed class ActivityIndicator
{
    public bool IsShown { get; private set; }
    public int StartCount { get; private set; }

    public void Start()
    {
        IsShown = true;
        StartCount++;
    }

    public void Stop() => IsShown = false;
}
