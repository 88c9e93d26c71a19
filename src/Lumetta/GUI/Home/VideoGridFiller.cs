using System.Diagnostics;
using System.Globalization;
using Lumetta.Engine.Hosting;
using Lumetta.GUI.GUIItems;
using Lumetta.Infra;
using Lumetta.Vimeo;

namespace Lumetta.GUI.Home;

/// <summary>
/// Fills the home screen's video grid from a video list, a page at a time: items whose video left the list
/// go back to the pool, the others are kept, and new ones are cloned from the grid's template item, a few
/// per frame (<see cref="GridBuildQueue"/>) so a page landing does not stall the frame it arrives in.
/// </summary>
public sealed class VideoGridFiller
{
    public const int VideoItemsPageSize = 24;
    public const int OtherButtonsOnMainMenuGridCount = 1;
    public const int MaxItemsPerFrame = GridBuildQueue.MaxItemsPerFrame;

    private readonly Dictionary<string, VideoGUIItem> _activeVideoItemsByID = new(StringComparer.Ordinal);
    private readonly List<string> _auxStringList = [];
    private readonly GridBuildQueue _buildQueue = new();
    private readonly GridChildOrder _order = new();
    private int _createdVideoGuiItemCount;
    private VideoGridGUIItem? _grid;
    private Func<string, bool> _isHidden = _ => false;
    private Action<string> _warn = _ => { };

    public int ActiveVideoItemCount => _activeVideoItemsByID.Count;
    public int CreatedVideoGuiItemCount => _createdVideoGuiItemCount;

    /// <summary>Whether items of the last page are still waiting to be built.</summary>
    public bool IsFilling => _buildQueue.IsFilling;

    /// <summary>Most items built in any one frame so far.</summary>
    public int MostBuiltInOneFrame => _buildQueue.MostBuiltInOneFrame;

    public bool TryGetVideoItem(string videoId, out VideoGUIItem? item) => _activeVideoItemsByID.TryGetValue(videoId, out item);

    /// <summary>Sends the items whose video is no longer in <paramref name="list"/> back to the pool.</summary>
    public void RecycleGone(IReadOnlyList<VideoDataHolder> list)
    {
        _auxStringList.Clear();
        foreach (var (id, item) in _activeVideoItemsByID)
        {
            var record = item.Exists ? item.VideoDataHolder : null;
            if (record is not null && Contains(list, record.VideoId)) continue;
            if (record is not null) item.SendToCache();
            _auxStringList.Add(id);
        }
        foreach (var id in _auxStringList) _activeVideoItemsByID.Remove(id);
        _auxStringList.Clear();
    }

    /// <summary>How many items the grid shows: one more page once scrolled to the bottom, never fewer than a page or than shown already.</summary>
    public int TargetCount(int listCount, bool scrolledToBottom)
    {
        var target = scrolledToBottom
            ? _activeVideoItemsByID.Count + VideoItemsPageSize + OtherButtonsOnMainMenuGridCount
            : Math.Max(VideoItemsPageSize, _activeVideoItemsByID.Count);
        return Math.Min(target, listCount);
    }

    /// <summary>Kept items the last <see cref="Fill"/> bound to their records again.</summary>
    public int LastRebound { get; private set; }

    /// <summary>
    /// Shows the first records of <paramref name="list"/> in order, reusing the items already made for them;
    /// <paramref name="isHidden"/> tells the videos the new-videos filter hides. Kept items are bound to their records
    /// again (title, badges, buttons), unless <paramref name="rebindKept"/> is false and an item shows the very record
    /// already: then only its place and whether it shows are set (a thousand items bound again cost milliseconds).
    /// </summary>
    public void Fill(VideoGridGUIItem grid, IReadOnlyList<VideoDataHolder> list, bool scrolledToBottom, Func<string, bool> isHidden, Action<string> warn, int frame,
        bool rebindKept = true)
    {
        _grid = grid;
        _isHidden = isHidden;
        _warn = warn;
        var started = Stopwatch.GetTimestamp();
        var target = TargetCount(list.Count, scrolledToBottom);
        // Items already in the grid are updated now; new ones are built over the next frames, this one first.
        _buildQueue.Clear();
        _createdVideoGuiItemCount = 0;
        LastRebound = 0;
        for (var i = 0; i < target; i++)
        {
            var record = list[i];
            if (record?.VideoId is { } id && !_activeVideoItemsByID.ContainsKey(id)) _buildQueue.Enqueue(record, _createdVideoGuiItemCount);
            else if (!rebindKept && record?.VideoId is { } keptId && _activeVideoItemsByID[keptId] is { Exists: true } item && ReferenceEquals(item.VideoDataHolder, record)) Place(item, keptId, _createdVideoGuiItemCount);
            else
            {
                CreateOrRecycleVideoGuiItem(record, _createdVideoGuiItemCount);
                LastRebound++;
            }
            _createdVideoGuiItemCount++;
        }
        // The frame profile counts the items bound again.
        Host.Current?.Profiler.AddWork("grid refresh", Stopwatch.GetTimestamp() - started, LastRebound);
        _buildQueue.Build(frame, CreateOrRecycleVideoGuiItem);
        _order.Sort(grid.GameObject);
    }

    /// <summary>Builds this frame's share of the queued items; true when some were built.</summary>
    public bool BuildQueued(int frame)
    {
        if (!_buildQueue.IsFilling || _grid is not { } grid) return false;
        if (_buildQueue.Build(frame, CreateOrRecycleVideoGuiItem) == 0) return false;
        _order.Sort(grid.GameObject);
        return true;
    }

    private void CreateOrRecycleVideoGuiItem(VideoDataHolder? record, int index)
    {
        if (record?.VideoId is not { } id)
        {
            _warn("Current Video from Youtube List is null!");
            return;
        }
        if (_grid?.BaseVideoGUIItem is not { } template) return;
        if (!_activeVideoItemsByID.TryGetValue(id, out var item) || item is null || !item.Exists)
        {
            item = template.CloneItemAndReparent(true);
            _activeVideoItemsByID[id] = item;
        }
        item.SetProperties(record, VideoGUIItem.ParentScreen.HomeUI, false);
        Place(item, id, index);
    }

    private void Place(VideoGUIItem item, string id, int index)
    {
        // Sorted by name afterwards, so the grid keeps the list's order. A page added to thousands of kept items
        // leaves their names as they are: those are only checked, not written again.
        var suffix = _grid?.BaseVideoGUIItem?.GameObject.Name;
        if (!IsPlaceName(item.GameObject.Name, index, suffix))
            item.GameObject.Name = string.Format(CultureInfo.InvariantCulture, "{0:00000}_{1}", index, suffix);
        item.GameObject.SetActive(!_isHidden(id));
    }

    /// <summary>Whether <paramref name="name"/> reads "{index:00000}_{suffix}".</summary>
    private static bool IsPlaceName(string name, int index, string? suffix)
    {
        if (index < 0) return false;
        suffix ??= string.Empty;
        var digits = Math.Max(5, index == 0 ? 1 : (int)Math.Floor(Math.Log10(index)) + 1);
        if (name.Length != digits + 1 + suffix.Length || name[digits] != '_') return false;
        for (var i = digits - 1; i >= 0; i--, index /= 10)
            if (name[i] != (char)('0' + index % 10)) return false;
        return string.CompareOrdinal(name, digits + 1, suffix, 0, suffix.Length) == 0;
    }

    private static bool Contains(IReadOnlyList<VideoDataHolder> list, string? videoId)
    {
        if (videoId is null) return false;
        for (var i = 0; i < list.Count; i++)
            if (list[i] is { } record && string.Equals(record.VideoId, videoId, StringComparison.Ordinal)) return true;
        return false;
    }
}
