using Lumetta.GUI;
using Lumetta.Infra.Backend;

namespace Lumetta.Infra;

public sealed partial class GameController
{
    /// <summary>
    /// Runs when the player has closed after a video: offers the review window, or when that is not due the
    /// push permission prompt; neither while offline.
    /// </summary>
    public static void TryShowDialogAfterVideoScreen()
    {
        if (Instance is not { } controller || controller.IsOffline) return;
        // A notification's video is about to play: the questions wait for the player to close again.
        if (controller.HeldNotificationVideoId is not null) return;
        if (TryShowReviewDialog()) return;
        PushController.Instance?.TryRequestPushPermission();
    }

    /// <summary>
    /// Opens the review window when the user data allows a request and there is a review page to open; true when
    /// it did.
    /// </summary>
    public static bool TryShowReviewDialog()
    {
        if (Instance is not { HasUserData: true } controller || !controller.UserData.CanAskForReview) return false;
        if (!HasAppReviewPage) return false;
        if (PanelController.Instance is not { } panels) return false;
        var future = panels.ShowModalWindow<RequestAppReviewGUI>();
        return !future.HasException;
    }
}
