using Lumetta.Engine;
using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Platform;
using Lumetta.Platform;

namespace Lumetta.Infra;

/// <summary>The review answer and the store page it leads to.</summary>
public sealed partial class GameController
{
    public const string AmazonAppStoreReviewUrl = "amzn://apps/android?p=";
    public const string SamsungAppsReviewUrl = "samsungapps://ProductDetail/";
    public const string GooglePlayReviewUrl = "market://details?id=";
    public const string ReviewPageFailedKey = "AppReview_PageFailed";

    /// <summary>
    /// Stores the review window's answer. A yes opens the store page, and counts as a review only when the page
    /// opened; otherwise it is kept as "not now", so the window asks again later.
    /// </summary>
    public static void ReviewApp(bool status)
    {
        var reviewed = status && GoToAppPageToReview();
        if (status && !reviewed) GUI.ToastController.ShowShort(Localization.Localization.Translate(ReviewPageFailedKey));
        if (Instance is { } controller) controller.UserData.SetUserAppReviewStatus(reviewed);
        else Log.Error("[GameController.ReviewApp] No application controller to store the review answer.");
    }

    /// <summary>Opens the application's review page; false when there is none or it could not be opened.</summary>
    public static bool GoToAppPageToReview()
    {
        var url = GetAppReviewUrl();
        if (url.Length == 0)
        {
            Log.Warning("[GameController.GoToAppPageToReview] No review page is set (Store:ReviewUrl).");
            return false;
        }
        Log.Info($"[GameController.GoToAppPageToReview] Opening {url}");
        if (Application.TryOpenURL(url)) return true;
        Log.Warning($"[GameController.GoToAppPageToReview] The review page {url} could not be opened.");
        return false;
    }

    /// <summary>Whether "rate" has a page to open here: the store's deep link on Android, else Store:ReviewUrl.</summary>
    public static bool HasAppReviewPage => GetAppReviewUrl().Length > 0;

    /// <summary>The review page of this platform: the store's deep link on Android, Store:ReviewUrl elsewhere (may be empty).</summary>
    public static string GetAppReviewUrl() =>
        Application.Platform == RuntimePlatform.Android
            ? GetAppReviewUrl(StoreModule.CurrentStore, Application.Identifier)
            : AppConfig.Section<StoreSettings>().ReviewUrl;

    public static string GetAppReviewUrl(string store, string applicationId) => store switch
    {
        StoreModule.AmazonAppStore => AmazonAppStoreReviewUrl + applicationId,
        StoreModule.SamsungApps => SamsungAppsReviewUrl + applicationId,
        _ => GooglePlayReviewUrl + applicationId,
    };
}
