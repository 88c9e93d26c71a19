/*
 * Brings a media folder up to the state the layout, the clip recipes and the catalogue call for,
 * by building ffmpeg argument lists and running them through the supplied tools. RunAsync compares
 * the expected file lists with the disk, then starts one job for the trailer, one for each clip
 * that lacks files or a current measurement, one for the posters and one for the tiles, with a
 * semaphore limiting how many work at once. Within a clip the order is fixed: master, lower
 * renditions, HLS, thumbnails, measurement, since the later steps read what the earlier ones
 * wrote. Output passes through CommitAllAsync, except the HLS folder, which is moved into place as
 * a whole. The jobs share the manifest, which is replaced and saved under a lock.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using Lumetta.DemoCatalog.Data;
using static Lumetta.DemoCatalog.Media.FilterGraphs;

namespace Lumetta.DemoCatalog.Media;

/// <summary>
/// Generates the demo media with ffmpeg: per clip four progressive MP4 renditions, an HLS ladder and
/// thumbnails; character posters with their thumbnails; playlist tiles; the trailer. Files already
/// present are kept: every file is written under a temporary name and renamed when complete, so an
/// interrupted run never leaves a broken file that looks finished. What ffprobe measures of the
/// clips is kept in manifest.json.
/// </summary>
public sealed class MediaGenerator
{
    /// <summary>Tile of the downloads pseudo-playlist, drawn beside the catalogue's playlist tiles.</summary>
    public const string DownloadsTile = "playlist_downloads";

    /// <summary>
    /// Indexed modulo its length, so more posters or tiles than colours simply wrap round.
    /// Reordering the entries changes the look of images generated later, not of those already on
    /// disk.
    /// </summary>
    private static readonly string[] PosterColors =
        ["0xff6fb5", "0x4db8ff", "0xffa94d", "0x6bdc6b", "0xb07aff", "0xff5e5e", "0x2ec4b6", "0xffd23f"];

    private readonly MediaLayout _layout;
    private readonly CatalogData _catalog;
    private readonly FfmpegTools _tools;
    private readonly Action<string> _log;
    private readonly int _parallelism;
    /// <summary>
    /// Held while _manifest is replaced and saved, because several clip jobs can finish measuring
    /// at the same time.
    /// </summary>
    private readonly Lock _manifestLock = new();
    private MediaManifest _manifest;

    /// <summary>
    /// Without an explicit parallelism, half the processor count is used, kept between 2 and 4: 2
    /// cores give 2, 6 give 3, 16 give 4. The manifest is loaded here once and from then on changed
    /// only by MeasureAsync.
    /// </summary>
    public MediaGenerator(MediaLayout layout, CatalogData catalog, FfmpegTools? tools = null, Action<string>? log = null, int? parallelism = null)
    {
        _layout = layout;
        _catalog = catalog;
        _tools = tools ?? new FfmpegTools();
        _log = log ?? (_ => { });
        _parallelism = parallelism ?? Math.Clamp(Environment.ProcessorCount / 2, 2, 4);
        _manifest = MediaManifest.Load(layout.ManifestPath);
    }

    /// <summary>Raised with the new manifest each time a clip has been measured.</summary>
    public event Action<MediaManifest>? ManifestChanged;

    public MediaManifest Manifest => _manifest;

    /// <summary>
    /// Playlists that share a thumbnail name yield one tile. The order matters as well:
    /// MakeTilesAsync derives a tile's colours from its position in this sequence.
    /// </summary>
    public static IEnumerable<string> PlaylistTiles(CatalogData catalog) =>
        catalog.Playlists.Select(p => p.Thumbnail).Append(DownloadsTile).Distinct();

    /// <summary>Whether every file exists and the manifest describes the clips as they are on disk.</summary>
    public static bool IsComplete(MediaLayout layout, CatalogData catalog)
    {
        // Reads the saved manifest from disk, not the one an instance holds, so a measurement that
        // was never saved does not count as complete.
        var manifest = MediaManifest.Load(layout.ManifestPath);
        return ClipRecipes.All.All(r => ClipFiles(layout, r.Id).All(File.Exists) && manifest.IsCurrent(r.Id, layout))
            && OtherFiles(layout, catalog).All(File.Exists);
    }

    /// <summary>
    /// Makes the media folder complete. With <paramref name="generate"/> false nothing is generated and
    /// only existing clips are measured. Returns whether the folder is complete afterwards.
    /// </summary>
    public async Task<bool> RunAsync(bool generate, CancellationToken cancellationToken)
    {
        var clock = Stopwatch.StartNew();
        TempFiles.CleanUp(_layout.Root);
        // One missing file is enough to list a clip here; the steps in MakeClipAsync then skip the
        // files it already has. A clip can be in this list and in clipsToMeasure at once.
        var clipsToMake = ClipRecipes.All.Where(r => !ClipFiles(_layout, r.Id).All(File.Exists)).ToList();
        var clipsToMeasure = ClipRecipes.All.Where(r => !_manifest.IsCurrent(r.Id, _layout)).ToList();
        var othersMissing = OtherFiles(_layout, _catalog).Any(f => !File.Exists(f));
        if (clipsToMake.Count == 0 && clipsToMeasure.Count == 0 && !othersMissing)
            return true;

        // Checked only after the early return above, so a complete folder is accepted on a machine
        // without ffmpeg.
        if (!await _tools.IsAvailableAsync(cancellationToken))
        {
            _log($"[DemoCatalog] ERROR: cannot prepare the demo media: '{_tools.FfmpegPath}' or '{_tools.FfprobePath}' was not found " +
                 "(install the Debian package 'ffmpeg'). The catalogue API still answers; media links answer 404 " +
                 $"until the media exist in {_layout.Root}.");
            return false;
        }

        if (!generate)
        {
            if (clipsToMake.Count > 0 || othersMissing)
                _log($"[DemoCatalog] Demo media incomplete in {_layout.Root} and generation is off; missing files answer 404.");
            // Clips with missing files are left out even when their measurement is out of date;
            // only clips whose files are all present are probed.
            foreach (var recipe in clipsToMeasure.Except(clipsToMake))
                await MeasureAsync(recipe, cancellationToken);
            return IsComplete(_layout, _catalog);
        }

        _log(clipsToMake.Count > 0 || othersMissing
            ? $"[DemoCatalog] Generating demo media into {_layout.Root} ({_parallelism} ffmpeg processes at a time)..."
            : $"[DemoCatalog] Measuring the demo clips in {_layout.Root}...");
        Directory.CreateDirectory(_layout.Root);
        // A job holds one slot for its whole duration and runs its tools one after another, so the
        // number of slots is also the limit on ffmpeg processes.
        using var gate = new SemaphoreSlim(_parallelism);
        // Jobs start as they are added and take free slots in that order, so the trailer goes
        // first, then the clips in recipe order. The trailer, poster and tile jobs are queued even
        // if nothing of theirs is missing; they check the disk themselves and finish at once.
        var jobs = new List<Task<bool>>
        {
            Job(gate, "trailer", ct => MakeTrailerAsync(ct), cancellationToken),
        };
        foreach (var recipe in ClipRecipes.All.Where(r => clipsToMake.Contains(r) || clipsToMeasure.Contains(r)))
            jobs.Add(Job(gate, recipe.Id, ct => MakeClipAsync(recipe, ct), cancellationToken));
        jobs.Add(Job(gate, "posters", ct => MakePostersAsync(ct), cancellationToken));
        jobs.Add(Job(gate, "playlist tiles", ct => MakeTilesAsync(ct), cancellationToken));
        // Expected failures come back as false instead of an exception, so one broken clip does
        // not stop the others. Waiting for all jobs here also keeps the semaphore alive until the
        // last one has released it.
        var results = await Task.WhenAll(jobs);
        // If cancellation came too late for any job to notice, it is raised here instead of being
        // reported as a finished run.
        cancellationToken.ThrowIfCancellationRequested();

        // Successful jobs alone do not decide the result; the disk and the saved manifest are
        // checked again.
        var complete = results.All(ok => ok) && IsComplete(_layout, _catalog);
        _log(complete
            ? $"[DemoCatalog] Demo media ready in {clock.Elapsed.TotalSeconds:0} s: {_layout.Root}"
            : $"[DemoCatalog] ERROR: demo media incomplete after {clock.Elapsed.TotalSeconds:0} s; missing files answer 404.");
        return complete;
    }

    /// <summary>
    /// Only the master playlist stands for the HLS output. That is enough because MakeHlsAsync
    /// moves the finished folder into place in one step, so the playlist does not appear before its
    /// segments. A new kind of clip file must be listed here, or a clip lacking it counts as
    /// complete.
    /// </summary>
    private static IEnumerable<string> ClipFiles(MediaLayout layout, string clip)
    {
        foreach (var (height, _) in MediaLayout.Renditions)
            yield return layout.Rendition(clip, height);
        yield return layout.HlsMaster(clip);
        foreach (var width in MediaLayout.ThumbnailWidths)
        {
            yield return layout.Thumbnail(clip, width, playButton: false);
            yield return layout.Thumbnail(clip, width, playButton: true);
        }
    }

    private static IEnumerable<string> OtherFiles(MediaLayout layout, CatalogData catalog)
    {
        yield return layout.Trailer;
        foreach (var poster in catalog.Posters)
        {
            yield return layout.Poster(poster.Name);
            yield return layout.PosterThumbnail(poster.Name);
        }
        foreach (var tile in PlaylistTiles(catalog))
            yield return layout.PlaylistTile(tile);
    }

    /// <summary>
    /// Runs one piece of work inside a slot and turns tool, file and format errors into a logged
    /// false. Cancellation and other exceptions pass through to the caller.
    /// </summary>
    private async Task<bool> Job(SemaphoreSlim gate, string name, Func<CancellationToken, Task> work, CancellationToken cancellationToken)
    {
        // Stands outside the try so that a cancelled wait does not release a slot it never took.
        await gate.WaitAsync(cancellationToken);
        try
        {
            await work(cancellationToken);
            return true;
        }
        catch (Exception ex) when (ex is MediaToolException or IOException or UnauthorizedAccessException or FormatException)
        {
            _log($"[DemoCatalog] ERROR: generating {name} failed: {ex.Message}");
            return false;
        }
        finally
        {
            gate.Release();
        }
    }

    /// <summary>
    /// Resumes where an earlier run stopped, since each step makes only the files that are absent.
    /// A clip whose files all exist but whose manifest entry is not current goes straight to
    /// measuring.
    /// </summary>
    private async Task MakeClipAsync(ClipRecipe recipe, CancellationToken ct)
    {
        var clip = recipe.Id;
        if (!ClipFiles(_layout, clip).All(File.Exists))
        {
            var number = ClipRecipes.All.ToList().IndexOf(recipe) + 1;
            _log($"[DemoCatalog] Generating clip {number}/{ClipRecipes.All.Count}: {recipe.Title} ({recipe.Seconds} s)");
            Directory.CreateDirectory(_layout.ClipFolder(clip));
            var master = _layout.Rendition(clip, MediaLayout.MasterHeight);
            if (!File.Exists(master))
                await WriteAtomicallyAsync(master, temp => _tools.RunFfmpegAsync(MasterArguments(recipe, temp), ct));
            await MakeLowerRenditionsAsync(clip, master, ct);
            if (!File.Exists(_layout.HlsMaster(clip)))
                await MakeHlsAsync(clip, ct);
            await MakeThumbnailsAsync(recipe, master, ct);
        }
        if (!_manifest.IsCurrent(clip, _layout))
            await MeasureAsync(recipe, ct);
    }

    /// <summary>
    /// Builds the command that draws and encodes a clip with no input file: picture and sound both
    /// come from the filter graph, which ends in [v] and [a].
    /// </summary>
    private static List<string> MasterArguments(ClipRecipe recipe, string output)
    {
        var seconds = recipe.Seconds;
        // The recipe's position picks the ball paths and the tune variation, so moving a recipe in
        // the list alters its clip the next time it is generated.
        var seed = ClipRecipes.All.ToList().IndexOf(recipe);
        // The last rendition is taken as the master, so it must be the one whose height is
        // MediaLayout.MasterHeight. MakeLowerRenditionsAsync relies on the same order.
        var (height, width) = MediaLayout.Renditions[^1];
        // The background is drawn at half the width and height, a quarter of the pixels, and
        // scaled up in the graph: a 1280x720 master would get {s} = 640x360.
        var background = recipe.Background
            .Replace("{s}", $"{width / 2}x{height / 2}")
            .Replace("{r}", MediaLayout.FrameRate.ToString())
            .Replace("{d}", seconds.ToString());
        // The chain runs [bg] to [balls] to [v]. Balls writes the [balls] label only with its last
        // ball, so a recipe needs at least one ball colour. Without a font, Text yields the
        // pass-through filter and the commas around it stay valid. For a 30 s clip the picture
        // fades out from 29 s and the sound from 28 s.
        var graph =
            $"{background},hue=h=t*{N(recipe.HueSpeed)},scale={width}:{height}:flags=bicubic,format=yuv420p[bg];" +
            Balls("bg", "balls", recipe.Balls, seed, seconds) +
            "[balls]" + Text(TitleFont, recipe.Title, 92, recipe.TextColor, recipe.OutlineColor, "(w-text_w)/2", "h*0.74+12*sin(t*2.1)") +
            $",fade=t=in:d=0.8,fade=t=out:st={seconds - 1}:d=1,format=yuv420p[v];" +
            Tune(seconds, recipe.RootHz, recipe.NotesPerSecond, seed) + "[a]";
        return
        [
            "-filter_complex", graph, "-map", "[v]", "-map", "[a]",
            .. VideoCodec(height),
            "-c:a", "aac", "-b:a", "96k", "-ac", "2", "-ar", "44100",
            "-t", seconds.ToString(), "-movflags", "+faststart", "-f", "mp4", output,
        ];
    }

    /// <summary>H.264 settings per height; a key frame every 2 s so HLS segments cut cleanly.</summary>
    private static string[] VideoCodec(int height)
    {
        // The first matching arm wins, so each limit is an upper bound: 360 gets main, 25 and 800,
        // and anything above 540 takes the last arm. The buffer below is twice the peak rate, so
        // 800k goes with 1600k.
        var (profile, crf, maxrate) = height switch
        {
            <= 240 => ("baseline", 27, 450),
            <= 360 => ("main", 25, 800),
            <= 540 => ("main", 24, 1300),
            _ => ("main", 23, 2000),
        };
        // Equal -g and -keyint_min, with scene-cut detection off, put key frames at the same times
        // in every rendition. MakeHlsAsync copies the streams without encoding, so it can cut only
        // at key frames, and players need matching cuts to switch between heights.
        var gop = (MediaLayout.FrameRate * 2).ToString();
        return
        [
            "-c:v", "libx264", "-preset", "veryfast", "-profile:v", profile, "-pix_fmt", "yuv420p",
            "-crf", crf.ToString(), "-maxrate", $"{maxrate}k", "-bufsize", $"{maxrate * 2}k",
            "-r", MediaLayout.FrameRate.ToString(), "-g", gop, "-keyint_min", gop, "-sc_threshold", "0",
        ];
    }

    /// <summary>
    /// Makes all missing heights in one ffmpeg run, so the master is decoded once. The sound is
    /// copied, which spares it a second lossy encoding.
    /// </summary>
    private async Task MakeLowerRenditionsAsync(string clip, string master, CancellationToken ct)
    {
        // Leaves out the last entry, the master, which is the input here.
        var missing = MediaLayout.Renditions.Take(MediaLayout.Renditions.Count - 1)
            .Where(r => !File.Exists(_layout.Rendition(clip, r.Height))).ToList();
        if (missing.Count == 0)
            return;
        var temps = missing.Select(r => TempFiles.NameFor(_layout.Rendition(clip, r.Height))).ToList();
        // For two missing heights this gives
        // [0:v]split=2[s0][s1];[s0]scale=...[o0];[s1]scale=...[o1]. The index i ties together the
        // scaled stream, its codec settings and its temporary file.
        var graph = $"[0:v]split={missing.Count}" + string.Concat(missing.Select((_, i) => $"[s{i}]")) + ";" +
                    string.Join(";", missing.Select((r, i) => $"[s{i}]scale={r.Width}:{r.Height}:flags=bicubic[o{i}]"));
        var arguments = new List<string> { "-i", master, "-filter_complex", graph };
        for (var i = 0; i < missing.Count; i++)
        {
            arguments.AddRange(["-map", $"[o{i}]", "-map", "0:a", .. VideoCodec(missing[i].Height), "-c:a", "copy",
                "-movflags", "+faststart", "-f", "mp4", temps[i]]);
        }
        await CommitAllAsync(temps, missing.Select(r => _layout.Rendition(clip, r.Height)).ToList(),
            () => _tools.RunFfmpegAsync(arguments, ct));
    }

    /// <summary>
    /// Repackages existing MP4 renditions without encoding, so the files for all HlsHeights must be
    /// there first. Everything is written into a temporary folder that is then renamed.
    /// </summary>
    private async Task MakeHlsAsync(string clip, CancellationToken ct)
    {
        var final = _layout.HlsFolder(clip);
        var temp = TempFiles.NameFor(final);
        Directory.CreateDirectory(temp);
        try
        {
            var arguments = new List<string>();
            foreach (var height in MediaLayout.HlsHeights)
                arguments.AddRange(["-i", _layout.Rendition(clip, height)]);
            for (var i = 0; i < MediaLayout.HlsHeights.Count; i++)
                arguments.AddRange(["-map", $"{i}:v", "-map", $"{i}:a"]);
            // Input i supplies video i and audio i, and the map pairs them into a variant. Heights
            // 360 and 720 would give "v:0,a:0,name:360p v:1,a:1,name:720p"; ffmpeg puts the name
            // in place of %v, so the first segment lands in 360p/seg000.ts.
            var streamMap = string.Join(" ", MediaLayout.HlsHeights.Select((h, i) => $"v:{i},a:{i},name:{h}p"));
            arguments.AddRange(
            [
                "-c", "copy", "-f", "hls", "-hls_time", MediaLayout.SegmentSeconds.ToString(), "-hls_playlist_type", "vod",
                "-hls_flags", "independent_segments", "-hls_segment_filename", Path.Combine(temp, "%v", "seg%03d.ts"),
                "-master_pl_name", "master.m3u8", "-var_stream_map", streamMap, Path.Combine(temp, "%v", "index.m3u8"),
            ]);
            await _tools.RunFfmpegAsync(arguments, ct);
            if (!File.Exists(Path.Combine(temp, "master.m3u8")))
                throw new MediaToolException($"ffmpeg wrote no HLS master playlist for {clip}");
            // Directory.Move fails if the target exists. A folder without a master playlist is
            // unfinished and is deleted to make room; one that has it is kept and the new copy
            // dropped.
            if (Directory.Exists(final))
            {
                if (File.Exists(Path.Combine(final, "master.m3u8")))
                    return; // another run finished first
                Directory.Delete(final, recursive: true);
            }
            Directory.Move(temp, final);
        }
        finally
        {
            // After a successful move the temporary folder is gone, so this acts only after a
            // failure, a cancellation or the early return above.
            if (Directory.Exists(temp))
                Directory.Delete(temp, recursive: true);
        }
    }

    /// <summary>
    /// Makes all missing thumbnails of a clip from a single frame in one ffmpeg run, plain ones
    /// first, then those with a play button.
    /// </summary>
    private async Task MakeThumbnailsAsync(ClipRecipe recipe, string master, CancellationToken ct)
    {
        var clip = recipe.Id;
        var targets = MediaLayout.ThumbnailWidths.Select(w => (Width: w, Play: false))
            .Concat(MediaLayout.ThumbnailWidths.Select(w => (Width: w, Play: true)))
            .Where(t => !File.Exists(_layout.Thumbnail(clip, t.Width, t.Play))).ToList();
        if (targets.Count == 0)
            return;
        // The path is used only for its folder, which has to be the one that all the targets go
        // into.
        Directory.CreateDirectory(Path.GetDirectoryName(_layout.Thumbnail(clip, 100, false))!);
        // The badge is split into exactly this many copies, because a labelled stream can be used
        // only once and each copy needs a consumer.
        var plays = targets.Count(t => t.Play);
        // The badge: a white triangle on a translucent dark disc.
        const string inTriangle = "gte(X,100)*lte(abs(Y-128),(180-X)*0.6)";
        var graph = $"[0:v]trim=end_frame=1,split={targets.Count}" + string.Concat(targets.Select((_, i) => $"[f{i}]")) + ";";
        if (plays > 0)
        {
            // The triangle runs from X=100, where it spans Y 80 to 176 (80*0.6 = 48 each way), to
            // a point at X=180. The clip term is 1 inside the disc and falls to 0 over one pixel
            // at its edge; it scales an alpha of 255 in the triangle and 150 around it.
            graph += "color=c=black:s=256x256:d=1,format=rgba," +
                     $"geq=r='if({inTriangle},255,40)':g='if({inTriangle},255,40)':b='if({inTriangle},255,60)'" +
                     $":a='clip(120-hypot(X-127.5,Y-127.5),0,1)*if({inTriangle},255,150)',split={plays}" +
                     string.Concat(Enumerable.Range(0, plays).Select(i => $"[p{i}]")) + ";";
        }
        var outputs = new List<string>();
        // Counts the badge copies used so far, apart from i: with two widths, targets 2 and 3 take
        // [p0] and [p1].
        var play = 0;
        for (var i = 0; i < targets.Count; i++)
        {
            var (width, withPlay) = targets[i];
            var height = MediaLayout.ThumbnailHeight(width);
            if (!withPlay)
            {
                outputs.Add($"[f{i}]scale={width}:{height}:flags=bicubic[t{i}]");
                continue;
            }
            // A quarter of the width, rounded down to an even number and at least 24: 320 gives
            // 80, 150 gives 36, and 90 gives 22, raised to 24.
            var badge = Math.Max(24, width / 4 / 2 * 2);
            outputs.Add($"[p{play}]scale={badge}:{badge}[pb{i}];[f{i}]scale={width}:{height}:flags=bicubic[fs{i}];" +
                        $"[fs{i}][pb{i}]overlay=(W-w)/2:(H-h)/2[t{i}]");
            play++;
        }
        graph += string.Join(";", outputs);
        var finals = targets.Select(t => _layout.Thumbnail(clip, t.Width, t.Play)).ToList();
        var temps = finals.Select(TempFiles.NameFor).ToList();
        // The frame lies 40 % into the clip, at 12 s of 30, clear of the fades. Placed before -i,
        // -ss seeks in the input, so the first frame that reaches the graph is already the wanted
        // one.
        var at = FilterGraphs.N(recipe.Seconds * 0.4);
        var arguments = new List<string> { "-ss", at, "-i", master, "-filter_complex", graph };
        for (var i = 0; i < targets.Count; i++)
            arguments.AddRange(["-map", $"[t{i}]", "-frames:v", "1", "-q:v", "3", "-f", "image2", "-update", "1", temps[i]]);
        await CommitAllAsync(temps, finals, () => _tools.RunFfmpegAsync(arguments, ct));
    }

    /// <summary>
    /// Probes and hashes every rendition and records them together. If one is missing it returns
    /// without touching the manifest, so a partly made clip gets no entry.
    /// </summary>
    private async Task MeasureAsync(ClipRecipe recipe, CancellationToken ct)
    {
        var renditions = new List<RenditionMedia>();
        double duration = 0;
        foreach (var (height, _) in MediaLayout.Renditions)
        {
            var file = _layout.Rendition(recipe.Id, height);
            if (!File.Exists(file))
                return;
            var probe = await _tools.ProbeAsync(file, ct);
            if (height == MediaLayout.MasterHeight)
                duration = probe.Duration;
            string md5;
            await using (var stream = File.OpenRead(file))
                md5 = Convert.ToHexStringLower(await MD5.HashDataAsync(stream, ct));
            renditions.Add(new RenditionMedia(probe.Height, probe.Width, new FileInfo(file).Length, probe.Fps, md5));
        }
        // The slow probing and hashing are done before the lock. Building on the current _manifest
        // inside it keeps the entries of clips that finished in the meantime. If the root folder
        // does not exist, the result stays in memory only.
        lock (_manifestLock)
        {
            _manifest = _manifest.With(recipe.Id, new ClipMedia(duration, renditions));
            if (Directory.Exists(_layout.Root))
                _manifest.Save(_layout.ManifestPath);
        }
        // Raised outside the lock, so a slow handler does not block other clips from recording.
        // Handlers can run on several threads at once during generation.
        ManifestChanged?.Invoke(_manifest);
    }

    private async Task MakePostersAsync(CancellationToken ct)
    {
        for (var i = 0; i < _catalog.Posters.Count; i++)
        {
            var poster = _catalog.Posters[i];
            var full = _layout.Poster(poster.Name);
            var thumb = _layout.PosterThumbnail(poster.Name);
            // Poster and thumbnail come from one run, so if either is missing both are rendered;
            // CommitAllAsync then keeps the one that already existed.
            if (File.Exists(full) && File.Exists(thumb))
                continue;
            _log($"[DemoCatalog] Generating poster {i + 1}/{_catalog.Posters.Count}: {poster.Title}");
            Directory.CreateDirectory(Path.GetDirectoryName(thumb)!);
            // The offsets 0, 3 and 5 give body and background different colours for every i.
            // Poster 0 has body entry 0 on a gradient with entries 3 and 5.
            var body = PosterColors[i % PosterColors.Length];
            var c0 = PosterColors[(i + 3) % PosterColors.Length];
            var c1 = PosterColors[(i + 5) % PosterColors.Length];
            // Later overlays cover earlier ones, so their order draws the face. The mouth is a
            // dark disc with a body-coloured disc of equal size 30 pixels higher, which leaves a
            // crescent. The body is centred at 220 + 640/2 = 540, half the width, so resizing a
            // disc means moving its overlay too. The thumbnail is a quarter of the size, with
            // 337.5 rounded up to 338.
            var graph =
                $"gradients=s=1080x1350:r=1:d=1:n=3:c0={c0}:c1=0xfff6e0:c2={c1}:seed={i + 1}[bg];" +
                Disc(body, 640, 1) + "[body];" + Disc("0x2b2d42", 220, 1) + "[m1];" + Disc(body, 220, 1) + "[m2];" +
                Disc("white", 150, 1) + "[e1];" + Disc("white", 150, 1) + "[e2];" +
                Disc("0x2b2d42", 64, 1) + "[p1];" + Disc("0x2b2d42", 64, 1) + "[p2];" +
                Disc("0xff8fab", 100, 1, 0.7) + "[k1];" + Disc("0xff8fab", 100, 1, 0.7) + "[k2];" +
                "[bg][body]overlay=220:300[x1];[x1][m1]overlay=430:590[x2];[x2][m2]overlay=430:560[x3];" +
                "[x3][e1]overlay=345:465[x4];[x4][e2]overlay=585:465[x5];[x5][p1]overlay=398:523[x6];[x6][p2]overlay=638:523[x7];" +
                "[x7][k1]overlay=290:650[x8];[x8][k2]overlay=690:650[x9];" +
                "[x9]" + Text(TitleFont, poster.Title, 170, "white", "0x2b2d42", "(w-text_w)/2", "1040") + "," +
                Text(TitleFont, "Lumetta", 64, "white", "0x2b2d42", "(w-text_w)/2", "90") + ",split=2[big][small0];" +
                "[small0]scale=270:338:flags=bicubic[small]";
            var temps = new List<string> { TempFiles.NameFor(full), TempFiles.NameFor(thumb) };
            List<string> arguments =
            [
                "-filter_complex", graph,
                "-map", "[big]", "-frames:v", "1", "-q:v", "2", "-f", "image2", "-update", "1", temps[0],
                "-map", "[small]", "-frames:v", "1", "-q:v", "3", "-f", "image2", "-update", "1", temps[1],
            ];
            await CommitAllAsync(temps, [full, thumb], () => _tools.RunFfmpegAsync(arguments, ct));
        }
    }

    private async Task MakeTilesAsync(CancellationToken ct)
    {
        var tiles = PlaylistTiles(_catalog).ToList();
        for (var i = 0; i < tiles.Count; i++)
        {
            var path = _layout.PlaylistTile(tiles[i]);
            if (File.Exists(path))
                continue;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var c0 = PosterColors[(i * 3) % PosterColors.Length];
            var c1 = PosterColors[(i * 3 + 2) % PosterColors.Length];
            // Only the first frame is kept. At time 0 a ball's place depends on its phase, which
            // includes the tile index, so the balls sit differently from tile to tile.
            var graph =
                $"gradients=s=640x360:r=1:d=1:n=3:c0={c0}:c1=0xfff6e0:c2={c1}:seed={i + 20}[bg];" +
                Balls("bg", "balls", ["white", PosterColors[(i + 1) % PosterColors.Length]], i, 1, 0.8) +
                "[balls]" + Text(SymbolFont, TileSymbol(tiles[i]), 200, "white", "0x2b2d42", "(w-text_w)/2", "(h-text_h)/2") + "[t]";
            var temp = TempFiles.NameFor(path);
            await CommitAllAsync([temp], [path], () => _tools.RunFfmpegAsync(
                ["-filter_complex", graph, "-map", "[t]", "-frames:v", "1", "-q:v", "3", "-f", "image2", "-update", "1", temp], ct));
        }
    }

    /// <summary>
    /// Arms are tried from the top and the match is case-sensitive: a name with both "animal" and
    /// "song" gets the note. Names that match nothing get the star.
    /// </summary>
    private static string TileSymbol(string tile) => tile switch
    {
        _ when tile.Contains("song") => "\u266B",
        _ when tile.Contains("bedtime") => "\u263E",
        _ when tile.Contains("animal") => "\u273F",
        _ when tile.Contains("colour") || tile.Contains("color") => "\u2665",
        _ when tile.Contains("count") => "123",
        _ when tile.Contains("download") => "\u2B07",
        _ => "\u2605",
    };

    private async Task MakeTrailerAsync(CancellationToken ct)
    {
        var path = _layout.Trailer;
        if (File.Exists(path))
            return;
        _log($"[DemoCatalog] Generating the trailer ({MediaLayout.TrailerSeconds} s)");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var seconds = MediaLayout.TrailerSeconds;
        var (height, width) = MediaLayout.Renditions[^1];
        var names = _catalog.Posters.Select(p => p.Title).ToList();
        // The title is invisible until 0.5 s and fully opaque from 1.5 s, as its alpha is t-0.5
        // held between 0 and 1.
        var graph =
            $"gradients=s={width / 2}x{height / 2}:r={MediaLayout.FrameRate}:d={seconds}:n=6:c0=0xff6fb5:c1=0xffd23f:c2=0x4db8ff:c3=0x6bdc6b:c4=0xb07aff:c5=0xffa94d:speed=0.012:seed=52," +
            $"hue=h=t*6,scale={width}:{height}:flags=bicubic,format=yuv420p[bg];" +
            Balls("bg", "balls", ["0xffffff", "0xfff3a0", "0xff9de2", "0x9be7ff"], 5, seconds) +
            "[balls]" + Text(TitleFont, "Lumetta", 180, "white", "0x5a2d82", "(w-text_w)/2", "h*0.30+10*sin(t*2)",
                ":alpha='min(1,max(0,t-0.5))'");
        // Each character says hello for five seconds in the middle of the trailer.
        for (var i = 0; i < names.Count; i++)
        {
            // Names follow each other at 6, 11, 16 s and so on. The loop stops when a name would
            // run into the last four seconds: a 30 s trailer has room for four, the last from 21
            // to 26 s, and further posters are left out.
            var from = 6 + i * 5;
            if (from + 5 > seconds - 4)
                break;
            graph += "," + Text(TitleFont, names[i], 120, "0xfff3a0", "0x5a2d82", "(w-text_w)/2", "h*0.62+8*sin(t*3)",
                $":enable='between(t,{from},{from + 5})'");
        }
        // Picture and sound both fade over the last two seconds, since Tune starts its own fade at
        // the same point.
        graph += $",fade=t=in:d=1,fade=t=out:st={seconds - 2}:d=2,format=yuv420p[v];" + Tune(seconds, 261.63, 2, 1) + "[a]";
        await WriteAtomicallyAsync(path, temp => _tools.RunFfmpegAsync(
        [
            "-filter_complex", graph, "-map", "[v]", "-map", "[a]", .. VideoCodec(height),
            "-c:a", "aac", "-b:a", "128k", "-ac", "2", "-ar", "44100",
            "-t", seconds.ToString(), "-movflags", "+faststart", "-f", "mp4", temp,
        ], ct));
    }

    /// <summary>
    /// Single-file form of CommitAllAsync: it picks the temporary name and hands it to the
    /// callback, which must write exactly there.
    /// </summary>
    private static Task WriteAtomicallyAsync(string path, Func<string, Task> write)
    {
        var temp = TempFiles.NameFor(path);
        return CommitAllAsync([temp], [path], () => write(temp));
    }

    /// <summary>Runs <paramref name="write"/>, then renames each temporary file to its final name; cleans up on failure.</summary>
    private static async Task CommitAllAsync(IReadOnlyList<string> temps, IReadOnlyList<string> finals, Func<Task> write)
    {
        try
        {
            await write();
            // All outputs are checked before the first rename, so an empty or absent one keeps the
            // whole set from being published. The two lists must match index by index.
            for (var i = 0; i < temps.Count; i++)
            {
                if (!File.Exists(temps[i]) || new FileInfo(temps[i]).Length == 0)
                    throw new MediaToolException($"ffmpeg wrote nothing to {Path.GetFileName(finals[i])}");
            }
            for (var i = 0; i < temps.Count; i++)
            {
                try
                {
                    File.Move(temps[i], finals[i], overwrite: false);
                }
                catch (IOException) when (File.Exists(finals[i]))
                {
                    // Another run got there first; its file stays, it may already be measured and served.
                }
            }
        }
        finally
        {
            // Runs on success, failure and cancellation alike. Renamed files are no longer found
            // under their temporary names, so only leftovers are deleted, including a copy dropped
            // because its final file already existed.
            foreach (var temp in temps)
            {
                if (File.Exists(temp))
                    File.Delete(temp);
            }
        }
    }
}
