using System.Net;
using Amazon.Runtime;
using Lumetta.GUI.GUIItems;

namespace Lumetta.Infra.Backend;

/// <summary>
/// How a poster's pictures are fetched, as the video thumbnails are: a failed fetch is tried again after a
/// growing pause (5, 10, 20 s), a few times at most, and never for a failure that cannot heal (a missing or
/// forbidden object, a body too large, bytes that are no picture or a picture too large to decode).
/// </summary>
public static class PosterFetchPolicy
{
    public const int MaxThumbnailTries = ThumbnailRetryPolicy.MaxTries;
    public const int MaxHiResTries = 3;

    /// <summary>Largest thumbnail body read (a 270×338 JPEG is some 30 KB).</summary>
    public const long MaxThumbnailBytes = ThumbnailRetryPolicy.MaxBytes;

    /// <summary>Largest full-size body read.</summary>
    public const long MaxHiResBytes = 32L * 1024 * 1024;

    public const long MaxThumbnailPixels = ThumbnailRetryPolicy.MaxPixels;

    /// <summary>Largest full-size picture decoded (4096 × 4096, 64 MB once decoded).</summary>
    public const long MaxHiResPixels = 4096L * 4096;

    public static int MaxTries(bool thumbnail) => thumbnail ? MaxThumbnailTries : MaxHiResTries;

    public static long MaxBytes(bool thumbnail) => thumbnail ? MaxThumbnailBytes : MaxHiResBytes;

    public static long MaxPixels(bool thumbnail) => thumbnail ? MaxThumbnailPixels : MaxHiResPixels;

    public static float PauseAfter(int failedTries) => ThumbnailRetryPolicy.PauseAfter(failedTries);

    /// <summary>Whether asking again could give another answer.</summary>
    public static bool CanHeal(Exception failure) => failure switch
    {
        InvalidDataException => false,
        AmazonServiceException { StatusCode: var status } when (int)status is >= 400 and < 500 =>
            status is HttpStatusCode.RequestTimeout or HttpStatusCode.TooManyRequests,
        _ => true,
    };
}
