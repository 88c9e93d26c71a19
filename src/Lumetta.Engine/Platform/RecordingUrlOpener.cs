namespace Lumetta.Engine.Platform;

/// <summary>Opens nothing; keeps the URLs for tests and headless runs.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> OpenedUrls { get; } = [];

    public void Open(string url) => OpenedUrls.Add(url);
}
