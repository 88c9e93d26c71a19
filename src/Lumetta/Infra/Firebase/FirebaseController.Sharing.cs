using System.Globalization;
using Lumetta.Engine;
using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Graphics;
using Lumetta.Engine.Platform;
using Lumetta.GUI;
using Lumetta.Native;
using Lumetta.Platform;
using Translations = Lumetta.Localization.Localization;

namespace Lumetta.Infra.Firebase;

// Sharing: the link of a video or a poster with its picture, through the share panel or WhatsApp. The long
// dynamic link is shared (a short link needs the Dynamic Links service).
public sealed partial class FirebaseController
{
    public const string ShareCampaign = "lumetta-share";
    public const int AndroidMinimumVersion = 16;

    public string ProjectFirebaseDomain => AppConfig.GetString("Firebase:ProjectDomain", "lumetta.page.link");
    public string FallbackShareLink => AppConfig.GetString("Firebase:FallbackShareLink", "https://lumetta.onelink.me/kids/share");
    public string AppStoreId => AppConfig.GetString("Firebase:AppStoreId", "1581234567");
    public string ITunesProviderToken => AppConfig.GetString("Firebase:ITunesProviderToken", "118234567");

    /// <summary>Shares a video's link with its thumbnail (the video tiles' share button).</summary>
    public void ShareVideoLink(string i18BaseMsg, string contentId, Texture2D? shareTexture) =>
        ShareLinkWithTexture(i18BaseMsg, contentId, shareTexture, ShareableContentKind.Video, whatsappOnly: false);

    /// <summary>Shares a poster's link with its picture, through the share panel or WhatsApp.</summary>
    public void SharePoster(string i18BaseMsg, string contentId, Texture2D? shareTexture, bool whatsappOnly) =>
        ShareLinkWithTexture(i18BaseMsg, contentId, shareTexture, ShareableContentKind.Poster, whatsappOnly);

    public void ShareLinkWithTexture(string i18BaseMsg, string contentId, Texture2D? shareTexture, ShareableContentKind contentKind, bool whatsappOnly)
    {
        var deepLink = DeepLinkOf(contentKind, contentId);
        Log.Info($"[FirebaseController] Creating Dynamic Link for {deepLink}");
        if (Application.Platform == RuntimePlatform.Android)
        {
            Log.Info("[FirebaseController] Sharing FALLBACK Link: " + FallbackShareLink);
            _ShareContentLink(i18BaseMsg, FallbackShareLink, shareTexture, whatsappOnly);
            return;
        }
        PanelController.Instance?.SetLoadingState(true, true, null, true);
        var longLink = LongDynamicLink(deepLink, contentKind);
        Log.Info($"[FirebaseController] Sharing Link: {longLink}");
        PanelController.Instance?.SetLoadingState(false, true, null, true);
        _ShareContentLink(i18BaseMsg, longLink, shareTexture, whatsappOnly);
    }

    /// <summary>The site's address of the content; the identifier is escaped so it stays one query value.</summary>
    public string DeepLinkOf(ShareableContentKind contentKind, string contentId) => contentKind switch
    {
        ShareableContentKind.Video => BaseDynamicLinkVideoUrl,
        ShareableContentKind.Poster => BaseDynamicLinkPosterUrl,
        _ => BaseDynamicLinkUrl,
    } + Uri.EscapeDataString(contentId);

    /// <summary>The long dynamic link that the link components describe (domain, apps, campaign parameters).</summary>
    public string LongDynamicLink(string deepLink, ShareableContentKind contentKind)
    {
        var kind = contentKind.ToString().ToLowerInvariant();
        var store = StoreModule.GetCurrentStore();
        var identifier = Application.Identifier;
        string Q(string value) => Uri.EscapeDataString(value);
        return string.Create(CultureInfo.InvariantCulture,
            $"https://{ProjectFirebaseDomain}/?link={Q(deepLink)}&apn={Q(identifier)}&amv={AndroidMinimumVersion}&ibi={Q(identifier)}&isi={Q(AppStoreId)}"
            + $"&utm_campaign={ShareCampaign}&utm_content={kind}&utm_source={Q(store)}"
            + $"&pt={Q(ITunesProviderToken)}&ct={Q($"{ShareCampaign}_{kind}_{store}")}");
    }

    private static void _ShareContentLink(string i18BaseMsg, string contentLink, Texture2D? shareTexture, bool whatsappOnly)
    {
        var message = string.Format(CultureInfo.InvariantCulture, Translations.Translate(i18BaseMsg), contentLink);
        if (whatsappOnly) NativeUtilityController.ShareImageWhatsApp(shareTexture, message);
        else if (NativeUtilityController.Instance is { } native) native.ShareImage(shareTexture, null, null, null, message);
        else Log.Warning("[FirebaseController] No native utilities to share with.");
    }
}
