using Lumetta.Vimeo;

namespace Lumetta.GUI.Player;

/// <summary>Draws distinct videos of the current playlist for the player's suggestion row.</summary>
public sealed class NextVideoPicker
{
    private const int MaxRandomDraws = 64;

    private readonly HashSet<string> _auxRandomizedNextVideosHashSet = new(StringComparer.Ordinal);

    /// <summary>
    /// One record per slot, no identifier twice; null where the list has nothing more to offer (the slot is
    /// hidden). Random draws first, a bounded number of them, then the first unused record in list order.
    /// </summary>
    public VideoDataHolder?[] DrawSuggestions(VarkVimeoController catalogue, int slots)
    {
        var list = catalogue.CurrentVideoList;
        var drawn = new VideoDataHolder?[slots];
        for (var i = 0; i < slots && i < list.Count; i++)
        {
            var record = DrawUnusedVideo(catalogue, list);
            if (record is null) break;
            _auxRandomizedNextVideosHashSet.Add(record.VideoId!);
            drawn[i] = record;
        }
        _auxRandomizedNextVideosHashSet.Clear();
        return drawn;
    }

    private VideoDataHolder? DrawUnusedVideo(VarkVimeoController catalogue, IReadOnlyList<VideoDataHolder> list)
    {
        for (var draw = 0; draw < MaxRandomDraws; draw++)
            if (catalogue.GetRandomVideoFromPlaylist() is { VideoId: { } id } record && !_auxRandomizedNextVideosHashSet.Contains(id)) return record;
        for (var i = 0; i < list.Count; i++)
            if (list[i] is { VideoId: { } id } record && !_auxRandomizedNextVideosHashSet.Contains(id)) return record;
        return null;
    }
}
