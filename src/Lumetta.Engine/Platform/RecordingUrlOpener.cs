namespace Lumetta.Engine.Platform;

/// <summary>Opens nothing; keeps the URLs for tests and headless runs.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> OpenedUrls { get; } = [];

    /// <summary>Which URLs count as opened (all of them unless set); a refused one is not recorded.</summary>
    public Func<string, bool> Accepts { get; set; } = _ => true;

    public void Open(string url) => TryOpen(url);

    public bool TryOpen(string url)
    {
        if (!Accepts(url)) return false;
        OpenedUrls.Add(url);
        return true;
    }
}
