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
    public PosterApp(bool online = true, Dictionary<string, string?>? settings = null)
    {
        var values = new Dictionary<string, string?>(settings ?? []);
        PicturesDir = Path.Combine(Path.GetTempPath(), "lumetta-pictures-" + Guid.NewGuid().ToString("N"));
        values["Native:PicturesDir"] = PicturesDir;
        // The gallery's own behaviour is under test: shares carry the long link, and the grown-ups' gate
        // (tested on its own) is passed through.
        values.TryAdd("Links:ShortenerUrl", "");
        values.TryAdd("ParentalGate:Enabled", "false");
        App = new AppHarness(values, demoCatalog: online);
        Store = new FakeObjectStore(App.ObjectStore);
        App.Host.Services.Add<IObjectStore>(Store);
        Controller = App.StartMainScene();
    }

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
        Assert.True(App.Host.RunUntilRealtime(() => Controller.PosterListLoaded, 20), "the poster list did not load");
    }

    public void Dispose()
    {
        App.Dispose();
        try { Directory.Delete(PicturesDir, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }
}
