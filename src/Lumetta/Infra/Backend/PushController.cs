using System.Text.Json;
using Lumetta.Engine;
using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Hosting;
using Lumetta.Infra;

namespace Lumetta.Infra.Backend;

/// <summary>
/// The push-notification layer. On the desktop the user's tags are kept in "push-tags.json" in the
/// data folder; notifications that ask for a video are raised through <see cref="EvtPlayVideoNotificationReceived"/>.
/// </summary>
public sealed class PushController : SingletonComponent<PushController>
{
    public const string TagsFileName = "push-tags.json";

    private readonly Dictionary<string, string> _tags = new(StringComparer.Ordinal);

    public delegate void PlayVideoNotificationReceivedDelegate(string videoId, string videoLanguage);

    static PushController()
    {
        Host.Disposed += () => EvtPlayVideoNotificationReceived = null;
    }

    public static event PlayVideoNotificationReceivedDelegate? EvtPlayVideoNotificationReceived;

    public bool IsInitialized { get; private set; }

    /// <summary>Whether the user accepted push notifications.</summary>
    public bool IsSubscribed { get; private set; }

    /// <summary>The tags as last stored.</summary>
    public IReadOnlyDictionary<string, string> Tags => _tags;

    private static string TagsPath => Path.Combine(Application.PersistentDataPath, TagsFileName);

    protected override void Start()
    {
        if (!AppConfig.GetBool("Push:Enabled", true)) return;
        LoadTags();
        IsInitialized = true;
    }

    /// <summary>Stores tags (later values replace earlier ones) and writes the tag file.</summary>
    public void SendTags(IReadOnlyDictionary<string, string> tags)
    {
        foreach (var (key, value) in tags) _tags[key] = value;
        try
        {
            AtomicFile.WriteAllText(TagsPath, JsonSerializer.Serialize(_tags));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[PushController] Tags could not be stored: {ex.Message}");
        }
    }

    private void LoadTags()
    {
        try
        {
            if (!File.Exists(TagsPath)) return;
            var stored = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(TagsPath));
            if (stored is null) return;
            foreach (var (key, value) in stored) _tags[key] = value;
        }
        catch (Exception ex) when (ex is IOException or JsonException or UnauthorizedAccessException)
        {
            Log.Warning($"[PushController] Stored tags could not be read: {ex.Message}");
        }
    }

    internal static void RaisePlayVideoNotification(string videoId, string language) => EvtPlayVideoNotificationReceived?.Invoke(videoId, language);
}
