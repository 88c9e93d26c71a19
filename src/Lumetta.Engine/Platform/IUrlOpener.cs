namespace Lumetta.Engine.Platform;

/// <summary>Opens URLs with the desktop's handler.</summary>
public interface IUrlOpener
{
    /// <summary>Opens the URL; refusals and failures are logged, never thrown.</summary>
    void Open(string url);

    /// <summary>As <see cref="Open"/>; false when the URL was refused or its handler could not be started.</summary>
    bool TryOpen(string url);
}
