/*
 * Runs the benchmarks picked by the first argument, or nearly all of them when there is none. The
 * heap settings come first so that they apply to everything measured after them. The two window
 * modes do one job and return, while other names fall through the list of tests below, where an
 * unknown name matches nothing and still returns 0.
 */
using Lumetta.Bench;
using Lumetta.Engine.Platform;

// The program tunes the C heap first thing; measure it the same way.
NativeHeap.ShareArenas();
NativeHeap.ReturnLargeBlocksToTheSystem();

var which = args.Length > 0 ? args[0] : "all";
if (which == "play-window")
{
    PeersBenchmark.PlayInWindow(args[1]);
    return 0;
}
if (which == "peer-window")
{
    MinimalWindowPeer.Run(args[1], double.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture));
    return 0;
}
// The second argument replaces the default program path next to this executable.
var app = args.Length > 1 ? args[1] : Path.Combine(AppContext.BaseDirectory, "Lumetta.dll");
if (which is "all" or "startup") StartupBenchmark.Run(app);
if (which is "all" or "firstframe") FirstFrameBenchmark.Run(app);
if (which is "all" or "frame") FrameBenchmark.Run();
if (which is "all" or "catalogue") CatalogueBenchmark.Run();
if (which is "all" or "download") DownloadBenchmark.Run();
if (which is "all" or "idle") IdleCpuBenchmark.Run(app);
if (which is "all" or "home") HomeScrollBenchmark.Run();
if (which is "all" or "home-large") HomeScrollBenchmark.RunLargeAlbum();
if (which is "all" or "player") PlayerBenchmark.Run();
if (which is "all" or "delivery") AnalyticsDeliveryBenchmark.Run();
if (which is "all" or "peers") PeersBenchmark.Run(app);
if (which is "all" or "posters") PosterBenchmark.Run();
if (which is "all" or "hostile") HostileBenchmark.Run(app);
if (which is "probe") IdleFramesProbe.Run();
// The third argument is the number of videos, and it counts under "all" too.
if (which is "all" or "session") SessionBenchmark.Run(args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 100);
// Not part of "all": it takes half an hour unless given the minutes ("bench/run soak 5").
if (which is "soak") SoakBenchmark.Run(app, args.Length > 2 ? double.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 30);
return 0;
