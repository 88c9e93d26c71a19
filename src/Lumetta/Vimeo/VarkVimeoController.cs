using System.Collections;
using System.Diagnostics;
using System.Text.Json.Nodes;
using Lumetta.Configuration;
using Lumetta.Engine;
using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Hosting;
using Lumetta.Engine.Tasks;
using Lumetta.GUI.Parents;
using Lumetta.Infra;
using Lumetta.Infra.Backend;
using Lumetta.Platform;

namespace Lumetta.Vimeo;

/// <summary>
/// Turns Vimeo albums into the current playlist: requests their pages, builds a record per video and
/// announces every change of the list. "DOWNLOADED_VIDEOS" stands for the downloaded videos.
/// </summary>
public sealed class VarkVimeoController : SingletonComponent<VarkVimeoController>
{
    public const string DownloadedVideosAlbumId = GameController.DownloadedVideosPlaylistId;

    public delegate void PlaylistRefreshDelegate(string albumId, IReadOnlyList<VideoDataHolder> videoDataHolders);

    /// <summary>The most videos read of one album, whatever its pages say: far above any real album.</summary>
    public const int MaxAlbumVideos = 100_000;

    /// <summary>The most pages read of one album: <see cref="MaxAlbumVideos"/> at 36 a page.</summary>
    public const int MaxAlbumPages = (MaxAlbumVideos + (int)VimeoApi.ResultsPerPage - 1) / (int)VimeoApi.ResultsPerPage;

    private readonly List<VideoDataHolder> _albumVideoList = [];
    private readonly List<VideoDataHolder> _notWatchedVideoList = [];
    private readonly List<VideoDataHolder> _visibleList = [];
    private IReadOnlyList<VideoDataHolder>? _visibleSource;
    private int _visibleSourceCount = -1;
    private long _visibleVersion = -1;
    // Grows whenever a list is filled again in place, which its length alone may not show.
    private int _listVersion;
    private HiddenPlaylistsController? _subscribedHidden;
    // Pages waiting to be taken, in the order they landed; a page may still be being read on a worker.
    private readonly Queue<Task<AlbumPage>> _laterPages = new();
    private int _pageTakenInFrame = -1;
    private bool _initialized;
    private bool _initializing;
    private string _currentAlbumId = string.Empty;
    private string _requestedAlbumId = string.Empty;
    // The highest page asked for of the requested album: a page is never asked for twice.
    private int _highestRequestedPage;
    // The "total" the requested album's first page gave (null when it gave none); later pages must give the same.
    private long? _albumTotal;
    private IReadOnlyList<VideoDataHolder> _currentVideoList;
    // First-page requests are numbered; a page applied records the number it answered, so a callback can tell
    // whether its request brought a page. Failed first pages are asked again after growing pauses.
    private int _firstPageRequest;
    private int _firstPageApplied;
    private int _failedFirstPages;
    private bool _albumUnavailable;
    private TaskHandle? _retryTask;
    private Random? _random;
    private VimeoApi? _subscribedApi;
    private DownloadController? _subscribedDownloads;

    static VarkVimeoController()
    {
        StaticState.Register(typeof(VarkVimeoController), () => EvtPlaylistRefresh = null, nameof(EvtPlaylistRefresh));
    }

    public VarkVimeoController()
    {
        _currentVideoList = _albumVideoList;
    }

    /// <summary>Raised after every change of the current list, with the list itself.</summary>
    public static event PlaylistRefreshDelegate? EvtPlaylistRefresh;

    /// <summary>Scene-configured playlists; the default one is loaded at start-up.</summary>
    public ConfigurationPlaylists? ConfigurationPlaylists { get; set; }

    /// <summary>Scene-configured Vimeo client.</summary>
    public VimeoApi? Api { get; set; }

    public bool Initialized => _initialized;

    /// <summary>
    /// True while the last request for the first page of the requested album failed (an error answer, a body that is
    /// no album page, a time-out) and no page of it is shown; it is asked for again after a pause. Screens show
    /// their "no videos right now" state meanwhile.
    /// </summary>
    public bool AlbumUnavailable => _albumUnavailable;

    /// <summary>Raised when <see cref="AlbumUnavailable"/> changes.</summary>
    public event Action<bool>? EvtAlbumAvailabilityChanged;
    public string CurrentAlbumId => _currentAlbumId;

    /// <summary>The current playlist's videos, without those of the playlists a grown-up turned off.</summary>
    public IReadOnlyList<VideoDataHolder> CurrentVideoList => Visible(UnfilteredVideoList);

    private IReadOnlyList<VideoDataHolder> UnfilteredVideoList =>
        _currentAlbumId == DownloadedVideosAlbumId && DownloadController.Instance is { } downloads ? downloads.CachedVideoList : _currentVideoList;

    // The filtered list is made again only when the list, its length or the hidden videos changed.
    private IReadOnlyList<VideoDataHolder> Visible(IReadOnlyList<VideoDataHolder> list)
    {
        if (HiddenPlaylistsController.Instance is not { HiddenVideoCount: > 0 } hidden) return list;
        var version = hidden.Version * 1_000_003L + _listVersion;
        if (ReferenceEquals(_visibleSource, list) && _visibleSourceCount == list.Count && _visibleVersion == version) return _visibleList;
        _visibleList.Clear();
        foreach (var record in list)
            if (!hidden.IsHidden(record?.VideoId)) _visibleList.Add(record!);
        _visibleSource = list;
        _visibleSourceCount = list.Count;
        _visibleVersion = version;
        return _visibleList;
    }

    public IReadOnlyList<VideoDataHolder> NotWatchedVideoList => _notWatchedVideoList;

    public Random SystemRandom => _random ??= new Random(Environment.TickCount);

    /// <summary>360 on small screens (shorter side at most 600 px), else 720.</summary>
    public static int TargetVideoQuality => Math.Min(Screen.Width, Screen.Height) <= 600 ? 360 : 720;

    protected override void Start()
    {
        if (Api is { } api)
        {
            api.OnRequestComplete += OnAlbumResponse;
            _subscribedApi = api;
        }
        if (DownloadController.Instance is { } downloads)
        {
            downloads.EvtCachedVideoListRefresh += OnCachedVideoListRefresh;
            _subscribedDownloads = downloads;
        }
        if (HiddenPlaylistsController.Instance is { } hidden)
        {
            hidden.EvtHiddenVideosChanged += OnHiddenVideosChanged;
            _subscribedHidden = hidden;
        }
    }

    // A playlist turned off while it is open gives way to the default one; otherwise the list shows without its videos.
    private void OnHiddenVideosChanged()
    {
        if (_subscribedHidden?.IsHiddenAlbum(_currentAlbumId) == true
            && ConfigurationPlaylists?.DefaultPlaylistObject?.GetPlaylistIdForCurrentLanguage() is { Length: > 0 } defaultAlbum)
        {
            Log.Info($"[VarkVimeoController] The open playlist was turned off by a grown-up; back to the default playlist.");
            RequestAlbumVideosByAlbumId(defaultAlbum, null, 1);
            return;
        }
        if (_initialized || _currentAlbumId == DownloadedVideosAlbumId) EvtPlaylistRefresh?.Invoke(_currentAlbumId, CurrentVideoList);
    }

    protected override void OnDestroyed()
    {
        if (_subscribedApi is not null) _subscribedApi.OnRequestComplete -= OnAlbumResponse;
        if (_subscribedDownloads is { } downloads && downloads.Exists) downloads.EvtCachedVideoListRefresh -= OnCachedVideoListRefresh;
        if (_subscribedHidden is { } hidden && hidden.Exists) hidden.EvtHiddenVideosChanged -= OnHiddenVideosChanged;
    }

    /// <summary>Loads page 1 of the default playlist; the future finishes whatever the outcome.</summary>
    public IEnumerator TryInit(Future? initFuture = null)
    {
        if (_initialized) yield break;
        if (_initializing)
        {
            while (_initializing) yield return null;
            if (_initialized) yield break;
        }
        _initializing = true;
        while (Api is null || !Api.HasToken) yield return null;
        var albumId = ConfigurationPlaylists?.DefaultPlaylistObject?.GetPlaylistIdForCurrentLanguage();
        var future = initFuture ?? new Future();
        if (string.IsNullOrEmpty(albumId))
        {
            future.Exception = new InvalidOperationException("[VarkVimeoController] No default playlist for the current language.");
            yield break;
        }
        RequestAlbumVideosByAlbumId(albumId, (_, _) => future.SetAsFinished(), 1);
        while (!future.IsFinished) yield return null;
    }

    public void RequestAlbumVideosByAlbumId(string albumId, RequestAction? callback, int targetPage)
    {
        Log.Warning($"[VarkVimeoController] RequestAlbumVideosByAlbumId: {albumId}. Target Page: {targetPage}");
        if (albumId == DownloadedVideosAlbumId)
        {
            _currentAlbumId = albumId;
            _currentVideoList = DownloadController.Instance?.CachedVideoList ?? _albumVideoList;
            _listVersion++;
            EvtPlaylistRefresh?.Invoke(albumId, CurrentVideoList);
            callback?.Invoke(VimeoRequestKind.Album, string.Empty);
            return;
        }
        // A caller's request (page 1, or another album) starts the album's page count again.
        if (albumId != _requestedAlbumId || targetPage <= 1) _highestRequestedPage = 0;
        _requestedAlbumId = albumId;
        _highestRequestedPage = Math.Max(_highestRequestedPage, targetPage);
        if (targetPage <= 1) callback = WatchFirstPage(albumId, callback);
        if (Api is null)
        {
            Log.Error("[VarkVimeoController] No Vimeo client is configured.");
            callback?.Invoke(VimeoRequestKind.Album, string.Empty);
            return;
        }
        Api.GetVideoAlbumById(Api.ClientId, albumId, callback, targetPage);
    }

    internal void OnAlbumResponse(VimeoRequestKind kind, string response)
    {
        if (kind != VimeoRequestKind.Album) return;
        var started = Stopwatch.GetTimestamp();
        // Only a first page asked for must be taken at once (its request's callback looks whether it came); any
        // other is read on a worker and taken by a later frame, one a frame, in the order the pages landed.
        if (ReadsPagesInBackground && _firstPageApplied >= _firstPageRequest)
        {
            _laterPages.Enqueue(AlbumPage.ReadInBackground(response));
            CountPageWork(started);
            return;
        }
        var page = AlbumPage.Parse(response);
        if (page.Document is not { } document)
        {
            ReportUnreadablePage(page);
            return;
        }
        // A first page is taken at once, after the pages waiting before it.
        if (ReadInt(document["page"]) < 2)
        {
            while (_laterPages.Count > 0) TakeAlbumPage(_laterPages.Dequeue());
        }
        else if (_laterPages.Count > 0 || _pageTakenInFrame == Time.FrameCount)
        {
            _laterPages.Enqueue(Task.FromResult(page));
            CountPageWork(started);
            return;
        }
        TakeAlbumPage(page);
        CountPageWork(started);
    }

    /// <summary>
    /// Whether pages other than an awaited first page are parsed and built on a worker (the default). Without it
    /// every page is parsed as it lands and built in the frame that takes it.
    /// </summary>
    public bool ReadsPagesInBackground { get; set; } = true;

    protected override void Update()
    {
        if (_laterPages.Count == 0 || _pageTakenInFrame == Time.FrameCount) return;
        var started = Stopwatch.GetTimestamp();
        // Answers come after the components' update, so a waiting page landed in an earlier frame: its worker has
        // had a frame's time and is nearly always done. Waiting for one that is not keeps the pages in order.
        TakeAlbumPage(_laterPages.Dequeue());
        CountPageWork(started);
    }

    /// <summary>Album pages landed and not taken yet (read in the background, or behind another page); one is taken a frame, in order.</summary>
    public int PagesWaiting => _laterPages.Count;

    private void TakeAlbumPage(Task<AlbumPage> reading)
    {
        AlbumPage page;
        try
        {
            page = reading.GetAwaiter().GetResult();
        }
        catch (Exception ex)
        {
            // One page its worker could not read must not cost the pages after it (a first page among them).
            Log.Error($"[VarkVimeoController] An album page could not be read: {ex.Message}", ex);
            return;
        }
        if (page.Document is null)
        {
            ReportUnreadablePage(page);
            return;
        }
        TakeAlbumPage(page);
    }

    private static void ReportUnreadablePage(AlbumPage page) =>
        Log.Exception(new FormatException($"[VarkVimeoController] [{VimeoRequestKind.Album}] Error parsing JSON response: {VimeoApi.ForLog(page.UnreadableResponse)}", page.Failure));

    private static void CountPageWork(long started) => Host.Current?.Profiler.AddWork("album page", Stopwatch.GetTimestamp() - started);

    private void TakeAlbumPage(AlbumPage album)
    {
        var page = album.Document!;
        _pageTakenInFrame = Time.FrameCount;
        if (page.ContainsKey("error"))
        {
            Log.Error($"Album \"{_requestedAlbumId}\" could not be found!");
            return;
        }
        var pageNumber = ReadInt(page["page"]);
        if (page["paging"] is JsonObject paging && paging["next"] is not null && ShouldRequestPageAfter(page, pageNumber))
            RequestAlbumVideosByAlbumId(_requestedAlbumId, null, pageNumber + 1);
        ApplyPage(album, clearList: pageNumber < 2);
    }

    // A server that names a next page is followed while its answers hold together: each page is the one asked for,
    // "per_page" is the size asked for and "total" stays what the first page said. Then the album is read to the
    // page count its total gives, and never past MaxAlbumPages (whose bound alone holds pages without a total).
    // A page that never changes, a total that keeps growing or a next page past the last would otherwise be
    // asked for without end.
    private bool ShouldRequestPageAfter(JsonObject page, int pageNumber)
    {
        var next = pageNumber + 1;
        var total = ReadTotal(page);
        if (pageNumber == 1 && _highestRequestedPage == 1) _albumTotal = total;
        var perPage = page["per_page"] is JsonValue ? ReadInt(page["per_page"]) : (int)VimeoApi.ResultsPerPage;
        string? why = null;
        if (pageNumber < 1) why = $"the page number is not a positive integer ({LogText.Shorten(page["page"]?.ToJsonString() ?? "absent", 40)})";
        else if (pageNumber < _highestRequestedPage) why = $"page {next} was already requested (the page number does not advance)";
        else if (pageNumber > _highestRequestedPage) why = $"page {pageNumber} came where page {_highestRequestedPage} was asked for";
        else if (perPage != VimeoApi.ResultsPerPage) why = $"\"per_page\" is {LogText.Shorten(page["per_page"]!.ToJsonString(), 40)}, not the {VimeoApi.ResultsPerPage} asked for";
        else if (total != _albumTotal) why = $"\"total\" went from {TotalText(_albumTotal)} to {TotalText(total)}";
        else if (next > MaxAlbumPages) why = $"an album is read up to {MaxAlbumVideos} videos ({MaxAlbumPages} pages)";
        else if (total is { } t && next > LastPage(t)) why = $"\"total\" {t} gives {LastPage(t)} pages";
        if (why is null) return true;
        Log.Warning($"[VarkVimeoController] Not requesting page {next} of album \"{_requestedAlbumId}\": {why}.");
        return false;
    }

    private static long? ReadTotal(JsonObject page) => page["total"] is JsonValue value ? Math.Max(0L, ReadLong(value)) : null;

    private static string TotalText(long? total) => total?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "none";

    private static long LastPage(long total) => (total + VimeoApi.ResultsPerPage - 1) / VimeoApi.ResultsPerPage;

    private void ApplyPage(AlbumPage album, bool clearList)
    {
        if (album.Document!["data"] is not JsonArray data)
        {
            Log.Error($"Null video data for requested Album Id: {_requestedAlbumId}");
            return;
        }
        _initialized = true;
        _initializing = false;
        _firstPageApplied = _firstPageRequest;
        _failedFirstPages = 0;
        SetAlbumUnavailable(false);
        _currentAlbumId = _requestedAlbumId;
        _currentVideoList = _albumVideoList;
        if (clearList) _albumVideoList.Clear();
        _listVersion++;
        Log.Warning($"[RefreshPlaylistVideos] Got {data.Count} videos:");
        _albumVideoList.AddRange(album.Records());
        EvtPlaylistRefresh?.Invoke(_currentAlbumId, CurrentVideoList);
    }

    /// <summary>After a grown-up changed the language: the default playlist in that language (the downloads stay as they are).</summary>
    public void ShowDefaultPlaylistForCurrentLanguage()
    {
        if (_currentAlbumId == DownloadedVideosAlbumId || (!_initialized && !_initializing)) return;
        if (ConfigurationPlaylists?.DefaultPlaylistObject?.GetPlaylistIdForCurrentLanguage() is { Length: > 0 } album && album != _requestedAlbumId)
            RequestAlbumVideosByAlbumId(album, null, 1);
    }

    /// <summary>Asks for the unavailable album's first page now instead of after the pause (the "try again" button).</summary>
    public void RetryAlbumNow()
    {
        if (!_albumUnavailable || string.IsNullOrEmpty(_requestedAlbumId)) return;
        _retryTask?.Stop();
        _retryTask = null;
        Log.Info($"[VarkVimeoController] Asking for album \"{_requestedAlbumId}\" again now.");
        RequestAlbumVideosByAlbumId(_requestedAlbumId, null, 1);
    }

    // The callback of a first-page request, which also notices when the request brought no page.
    private RequestAction WatchFirstPage(string albumId, RequestAction? callback)
    {
        var request = ++_firstPageRequest;
        _retryTask?.Stop();
        _retryTask = null;
        return (kind, text) =>
        {
            callback?.Invoke(kind, text);
            if (_firstPageApplied >= request || request != _firstPageRequest || albumId != _requestedAlbumId) return;
            _failedFirstPages++;
            SetAlbumUnavailable(true);
            var pause = AlbumRetryPolicy.PauseAfter(_failedFirstPages);
            Log.Warning($"[VarkVimeoController] Album \"{albumId}\" could not be loaded ({_failedFirstPages} {(_failedFirstPages == 1 ? "try" : "tries")}); asking again in {pause:0} s.");
            if (IsActiveAndEnabled) _retryTask = StartCoroutine(RetryFirstPage(albumId, request, pause));
        };
    }

    private IEnumerator RetryFirstPage(string albumId, int request, float pause)
    {
        yield return new WaitForSecondsRealtime(pause);
        // Only while online: offline the downloads are shown, and the check that comes back online asks again.
        while (InternetReachabilityVerifier.Instance is { Status: not InternetReachabilityStatus.NetVerified }) yield return null;
        _retryTask = null;
        if (request != _firstPageRequest || albumId != _requestedAlbumId || !_albumUnavailable) yield break;
        RequestAlbumVideosByAlbumId(albumId, null, 1);
    }

    private void SetAlbumUnavailable(bool unavailable)
    {
        if (_albumUnavailable == unavailable) return;
        _albumUnavailable = unavailable;
        EvtAlbumAvailabilityChanged?.Invoke(unavailable);
    }

    private void OnCachedVideoListRefresh()
    {
        if (_currentAlbumId != DownloadedVideosAlbumId || DownloadController.Instance is not { } downloads) return;
        _currentVideoList = downloads.CachedVideoList;
        _listVersion++;
        EvtPlaylistRefresh?.Invoke(DownloadedVideosAlbumId, CurrentVideoList);
    }

    /// <summary>A uniformly drawn video of the current list, or none when it is empty.</summary>
    public VideoDataHolder? GetRandomVideoFromPlaylist()
    {
        var list = Visible(_currentVideoList);
        if (list.Count == 0) return null;
        var index = Math.Min(SystemRandom.Next(0, list.Count), list.Count - 1);
        return list[index];
    }

    public bool TryGetNotWatchedVideoFromPlaylist(out VideoDataHolder? video)
    {
        video = null;
        if (_notWatchedVideoList.Count == 0) return false;
        video = _notWatchedVideoList[SystemRandom.Next(0, _notWatchedVideoList.Count)];
        return true;
    }

    private static int ReadInt(JsonNode? node) => node is JsonValue value ? (int)Math.Clamp(ReadLong(value), int.MinValue, int.MaxValue) : 0;

    private static long ReadLong(JsonValue value)
    {
        if (value.TryGetValue<long>(out var l)) return l;
        if (value.TryGetValue<double>(out var d)) return double.IsNaN(d) ? 0 : (long)Math.Clamp(d, long.MinValue, long.MaxValue);
        return value.TryGetValue<string>(out var s) && long.TryParse(s, out var parsed) ? parsed : 0;
    }
}
