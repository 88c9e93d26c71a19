using Amazon.S3.Model;
using Lumetta.Infra;
using Lumetta.Services.ObjectStore;
using Lumetta.Tests.ObjectStore;
using Lumetta.Tests.Support;

namespace Lumetta.Tests.Posters;

/// <summary>
/// The program on the headless host over the demo catalogue (online, its real object store), with the
/// store wrapped so a test can count requests or replace answers, and the pictures folder in the data folder.
/// </summary>
internal sealed class PosterApp : IDisposable
{
    public PosterApp(bool online = true, Dictionary<string, string?>? settings = null, string? bucketUrl = null)
    {
        var values = new Dictionary<string, string?>(settings ?? []);
        PicturesDir = Path.Combine(Path.GetTempPath(), "lumetta-pictures-" + Guid.NewGuid().ToString("N"));
        values["Native:PicturesDir"] = PicturesDir;
        // The gallery's own behaviour is under test: shares carry the long link, and the grown-ups' gate
        // (tested on its own) is passed through.
        values.TryAdd("Links:ShortenerUrl", "");
        values.TryAdd("ParentalGate:Enabled", "false");
        App = new AppHarness(values, demoCatalog: online);
        // Another S3 endpoint (a hostile one), reached with the demo's anonymous credentials.
        _ownStore = bucketUrl is null ? null
            : new S3ObjectStore(App.ObjectStore.Settings with { ServiceUrl = bucketUrl }, new PreferencesIdentityIdStore(App.Host.Prefs));
        Store = new FakeObjectStore(_ownStore ?? (IObjectStore)App.ObjectStore);
        App.Host.Services.Add<IObjectStore>(Store);
        Controller = App.StartMainScene();
    }

    private readonly S3ObjectStore? _ownStore;

    public AppHarness App { get; }
    public FakeObjectStore Store { get; }
    public GameController Controller { get; }
    public string PicturesDir { get; }

    /// <summary>Answers listings with these keys instead of the bucket's.</summary>
    public void ListKeys(params string[] keys) =>
        Store.OnList = _ => Task.FromResult(new ListObjectsV2Response { S3Objects = keys.Select(k => new S3Object { Key = k }).ToList() });

    public void LoadPosterList()
    {
        Controller.StartLoadingPosterList();
        Assert.True(App.Host.RunUntilRealtime(() => Controller.PosterListLoaded, 20),
            "the poster list did not load:\n" + string.Join("\n", App.Log_.Messages.Where(m => m.Contains("AWS", StringComparison.Ordinal) || m.Contains("poster", StringComparison.OrdinalIgnoreCase))));
    }

    public void Dispose()
    {
        App.Dispose();
        _ownStore?.Dispose();
        try { Directory.Delete(PicturesDir, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }
}
