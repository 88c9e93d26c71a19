namespace Lumetta.Infra.Backend;

/// <summary>
/// Poster thumbnails are fetched a few at a time: a load takes a slot before it asks the object store and gives
/// it back when its fetch is over, so a gallery of a thousand tiles never opens a thousand connections at once.
/// </summary>
public sealed class PosterFetchSlots
{
    public const int MaxConcurrentFetches = 4;

    private readonly HashSet<Poster> _holders = [];

    public int InUse => _holders.Count;

    /// <summary>Takes a slot for <paramref name="poster"/> (true when it already holds one); false while all are taken.</summary>
    public bool TryEnter(Poster poster)
    {
        if (_holders.Contains(poster)) return true;
        if (_holders.Count >= MaxConcurrentFetches) return false;
        _holders.Add(poster);
        return true;
    }

    public void Leave(Poster poster) => _holders.Remove(poster);
}
