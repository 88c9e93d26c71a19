using System.Collections;
using Lumetta.Engine;
using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Graphics;
using Lumetta.Engine.Platform;
using Lumetta.GUI;
using Lumetta.Native;
using Lumetta.Platform;
using Lumetta.Services.Links;
using Translations = Lumetta.Localization.Localization;

namespace Lumetta.Infra.Firebase;

// Share links: the deep link with the campaign, shortened by the links service where there is one, and
// handed with a picture to the share panel.
public sealed partial class FirebaseController
{
    public const string ShareCampaign = "lumetta-share";

    /// <summary>The Dynamic Links domain (a host name) of an existing project; empty (the default) for none.</summary>
    public static string ProjectFirebaseDomain => AppConfig.Section<LinksSettings>().Domain;

    public static string AppStoreId => AppConfig.Section<LinksSettings>().AppStoreId;

    public static string ProviderToken => AppConfig.Section<LinksSettings>().ProviderToken;

    /// <summary>The share link used instead of a dynamic link on Android.</summary>
    public static string FallbackShareLink => AppConfig.Section<LinksSettings>().FallbackShareLink;

    public void ShareVideoLink(string i18BaseMsg, string contentId, Texture2D? shareTexture) =>
        ShareLinkWithTexture(i18BaseMsg, contentId, shareTexture, ShareableContentKind.Video, whatsappOnly: false);

    public void SharePoster(string i18BaseMsg, string contentId, Texture2D? shareTexture, bool whatsappOnly) =>
        ShareLinkWithTexture(i18BaseMsg, contentId, shareTexture, ShareableContentKind.Poster, whatsappOnly);

    /// <summary>"iTunes" on iOS; elsewhere the store the build was distributed through.</summary>
    public static string GetCurrentStore() => StoreModule.GetCurrentStore();

    /// <summary>The components of the share link for that content.</summary>
    public DynamicLinkComponents BuildLinkComponents(string contentId, ShareableContentKind contentKind)
    {
        var deepLink = contentKind switch
        {
            ShareableContentKind.Video => BaseDynamicLinkVideoUrl,
            ShareableContentKind.Poster => BaseDynamicLinkPosterUrl,
            _ => BaseDynamicLinkUrl,
        } + Uri.EscapeDataString(contentId); // one query value, whatever the identifier holds
        var kind = contentKind.ToString().ToLowerInvariant();
        var store = GetCurrentStore();
        return new DynamicLinkComponents
        {
            Link = deepLink,
            DomainUriPrefix = ProjectFirebaseDomain.Length > 0 ? "https://" + ProjectFirebaseDomain : string.Empty,
            IosBundleId = Application.Identifier,
            IosAppStoreId = AppStoreId,
            AndroidPackageName = Application.Identifier,
            AndroidMinimumVersion = 16,
            Campaign = ShareCampaign,
            Content = kind,
            Source = store,
            ProviderToken = ProviderToken,
            CampaignToken = $"{ShareCampaign}_{kind}_{store}",
        };
    }

    /// <summary>Builds the share link (short where the links service gives one) and opens the share panel with it.</summary>
    public void ShareLinkWithTexture(string i18BaseMsg, string contentId, Texture2D? shareTexture, ShareableContentKind contentKind, bool whatsappOnly)
    {
        var components = BuildLinkComponents(contentId, contentKind);
        Log.Info($"[FirebaseController] Creating Dynamic Link for {components.Link}");
        if (Application.Platform == RuntimePlatform.Android)
        {
            Log.Info("[FirebaseController] Sharing FALLBACK Link: " + FallbackShareLink);
            _ShareContentLink(i18BaseMsg, FallbackShareLink, shareTexture, whatsappOnly);
            return;
        }

        var panels = PanelController.Instance;
        panels?.SetLoadingState(true, true, null, true);
        var service = Host?.Services.Find<ILinkService>() ?? new NoLinkService();
        var longLink = service.LongLink(components);
        Log.Info($"[FirebaseController] Sharing Link: {longLink}");
        // Without the Firebase layer or a links service there is no short link to ask for: the long one goes.
        if (!Initialized || service is NoLinkService)
        {
            panels?.SetLoadingState(false, true, null, true);
            _ShareContentLink(i18BaseMsg, longLink, shareTexture, whatsappOnly);
            return;
        }
        var task = service.ShortenAsync(components, CancellationToken.None);
        StartCoroutine(ContinueOnFrameLoop(task, () => OnGetShortLink(i18BaseMsg, longLink, shareTexture, task, whatsappOnly)));
    }

    private static IEnumerator ContinueOnFrameLoop(Task task, Action continuation)
    {
        while (!task.IsCompleted) yield return null;
        continuation();
    }

    private void OnGetShortLink(string i18BaseMsg, string longLink, Texture2D? shareTexture, Task<ShortLink> task, bool whatsappOnly)
    {
        PanelController.Instance?.SetLoadingState(false, true, null, true);
        if (task.IsCanceled || task.Exception?.GetBaseException() is OperationCanceledException)
        {
            Log.Error("[FirebaseController] GetShortLinkAsync was canceled.");
            _ShareContentLink(i18BaseMsg, longLink, shareTexture, whatsappOnly);
            return;
        }
        if (task.IsFaulted)
        {
            Log.Error($"[FirebaseController] GetShortLinkAsync encountered an error: {task.Exception!.GetBaseException()}");
            _ShareContentLink(i18BaseMsg, longLink, shareTexture, whatsappOnly);
            return;
        }
        var link = task.Result;
        Log.Info($"[FirebaseController] Generated short link: {link.Url}");
        if (link.Warnings.Count > 0)
        {
            var text = new System.Text.StringBuilder("[FirebaseController] Warnings on Generating Short Link: ");
            foreach (var warning in link.Warnings) text.Append(warning).Append('\n');
            Log.Warning(text.ToString());
        }
        _ShareContentLink(i18BaseMsg, link.Url, shareTexture, whatsappOnly);
    }

    private static void _ShareContentLink(string i18BaseMsg, string contentLink, Texture2D? shareTexture, bool whatsappOnly)
    {
        var format = Translations.Translate(i18BaseMsg);
        var message = format.Contains("{0}", StringComparison.Ordinal) ? format.Replace("{0}", contentLink, StringComparison.Ordinal) : format + " " + contentLink;
        // The share panel of the native utilities (picture, message, QR code); the plain link sheet without them.
        if (whatsappOnly) NativeUtilityController.ShareImageWhatsApp(shareTexture, message);
        else if (NativeUtilityController.Instance is { } native) native.ShareImage(shareTexture, null, null, null, message);
        else LinkShareSheet.ShareImage(shareTexture, message, contentLink);
    }
}
