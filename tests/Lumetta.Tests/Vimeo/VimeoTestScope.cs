using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Hosting;
using Lumetta.Engine.Platform;
using Lumetta.Infra;
using Lumetta.Vimeo;

namespace Lumetta.Tests.Vimeo;

/// <summary>
/// One launch of the program for the Vimeo client: a headless host over a data folder (a new one unless
/// given, so a second scope on the same folder is a second launch), settings and captured log lines.
/// </summary>
internal sealed class VimeoTestScope : IDisposable
{
    public const string Token0 = "tok0-3f9a1c55e2d84b7c";
    public const string Token1 = "tok1-a61e7d0b94c2f385";
    public const string User0 = "acmekids";
    public const string User1 = "user12345678";

    private readonly bool _ownsDataPath;

    public VimeoTestScope(string apiUrl, Dictionary<string, string?>? settings = null, string? dataPath = null, int screenWidth = 1280, int screenHeight = 720)
    {
        _ownsDataPath = dataPath is null;
        DataPath = dataPath ?? Path.Combine(Path.GetTempPath(), "lumetta-vimeo-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataPath);
        var values = new Dictionary<string, string?>
        {
            ["Vimeo:ApiUrl"] = apiUrl,
            ["Vimeo:Tokens:0"] = Token0,
            ["Vimeo:Tokens:1"] = Token1,
            ["Vimeo:Users:0"] = User0,
            ["Vimeo:Users:1"] = User1,
            ["Vimeo:TimeoutSeconds"] = "5",
        };
        if (settings is not null) foreach (var (key, value) in settings) values[key] = value;
        Log.AddSink(Sink);
        Host = HeadlessHost.CreateForTests(new HostOptions
        {
            PersistentDataPath = DataPath,
            ScreenWidth = screenWidth,
            ScreenHeight = screenHeight,
            Language = SystemLanguage.English,
        });
        Host.Resize(screenWidth, screenHeight);
        Host.Services.Add(AppSettings.FromValues(values));
    }

    public string DataPath { get; }
    public HeadlessHost Host { get; }
    public CapturingLogSink Sink { get; } = new();

    /// <summary>Adds the client to the scene and runs its first frame (its start).</summary>
    public VimeoApi StartApi()
    {
        var api = Host.CreateRoot("VimeoApi").AddComponent<VimeoApi>();
        Host.Step();
        return api;
    }

    public void StoreAccountIndex(int index)
    {
        Host.Prefs.SetInt(VimeoApi.PrefsVimeoAccountKey, index);
        Host.Prefs.Save();
    }

    public bool RunUntil(Func<bool> condition, double seconds = 10) => Host.RunUntilRealtime(condition, seconds);

    public void Dispose()
    {
        Host.Dispose();
        Log.RemoveSink(Sink);
        if (!_ownsDataPath) return;
        try
        {
            Directory.Delete(DataPath, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
