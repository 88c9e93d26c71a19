namespace Lumetta.Engine.Platform;

/// <summary>Hands a URL to the operating system (browser, mail program, store).</summary>
public interface IUrlOpener
{
    /// <summary>Opens the URL; refusals and failures are logged, never thrown.</summary>
    void Open(string url);
}
