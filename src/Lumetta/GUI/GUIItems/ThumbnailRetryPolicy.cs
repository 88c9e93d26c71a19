using Lumetta.Engine.Hosting;
using Lumetta.Engine.Net;

namespace Lumetta.GUI.GUIItems;

/// <summary>
/// How a video item fetches its thumbnail over the network: each request has a time-out, a failed one is tried
/// again after a growing pause (5, 10, 20 s), and after a few tries, or at once for a failure that cannot heal
/// (an address that is no URL, a picture that does not decode or is too large, a 4xx answer), the item stops and
/// shows its placeholder picture instead of a spinner.
/// </summary>
public static class ThumbnailRetryPolicy
{
    public const int DefaultTimeoutSeconds = 15;
    public const int MaxTries = 4;
    public const float FirstPauseSeconds = 5f;
    public const float MaxPauseSeconds = 60f;

    /// <summary>
    /// The largest thumbnail body taken (a 640-wide JPEG is some 100 KB): a grid of tiles whose server sends
    /// without end then holds a few MB each, not the 16 MB any picture may have.
    /// </summary>
    public const long MaxBytes = 2 * 1024 * 1024;

    /// <summary>The largest thumbnail decoded, in pixels (2048 × 2048).</summary>
    public const long MaxPixels = 2048L * 2048;

    static ThumbnailRetryPolicy()
    {
        StaticState.Register(typeof(ThumbnailRetryPolicy), () => TimeoutSeconds = DefaultTimeoutSeconds, nameof(TimeoutSeconds));
    }

    /// <summary>Whole-transfer limit of one thumbnail request; tests shorten it.</summary>
    public static int TimeoutSeconds { get; internal set; } = DefaultTimeoutSeconds;

    /// <summary>The pause after the <paramref name="failedTries"/>-th failed try (from 1).</summary>
    public static float PauseAfter(int failedTries) =>
        MathF.Min(MaxPauseSeconds, FirstPauseSeconds * MathF.Pow(2, Math.Max(0, failedTries - 1)));

    /// <summary>Whether trying the same address again could give another result.</summary>
    public static bool CanHeal(WebRequest request)
    {
        if (request.Result == WebRequestResult.DataProcessingError) return false;
        if (request.Result == WebRequestResult.ConnectionError) return request.Error != "Invalid URL";
        if (request.Result == WebRequestResult.ProtocolError)
        {
            var status = request.ResponseCode;
            return status is 408 or 429 or >= 500 || status < 400;
        }
        return true;
    }
}
