using Lumetta.Engine;
using Lumetta.Engine.Diagnostics;
using Lumetta.Platform;

namespace Lumetta.Infra;

/// <summary>The review answer and the store page it leads to.</summary>
public sealed partial class GameController
{
    public const string AmazonAppStoreReviewUrl = "amzn://apps/android?p=";
    public const string SamsungAppsReviewUrl = "samsungapps://ProductDetail/";
    public const string GooglePlayReviewUrl = "market://details?id=";

    /// <summary>Stores the review window's answer; a yes also opens the store page.</summary>
    public static void ReviewApp(bool status)
    {
        if (Instance is { } controller) controller.UserData.SetUserAppReviewStatus(status);
        else Log.Error("[GameController.ReviewApp] No application controller to store the review answer.");
        if (status) GoToAppPageToReview();
    }

    /// <summary>Opens the application's page in the store the build was distributed through.</summary>
    public static void GoToAppPageToReview()
    {
        var url = GetAppReviewUrl(StoreModule.CurrentStore, Application.Identifier);
        Log.Info($"[GameController.GoToAppPageToReview] Opening {url}");
        Application.OpenURL(url);
    }

    public static string GetAppReviewUrl(string store, string applicationId) => store switch
    {
        StoreModule.AmazonAppStore => AmazonAppStoreReviewUrl + applicationId,
        StoreModule.SamsungApps => SamsungAppsReviewUrl + applicationId,
        _ => GooglePlayReviewUrl + applicationId,
    };
}
