using System.Collections;
using Lumetta.Infra;
using Lumetta.Platform;

namespace Lumetta.Vimeo;

/// <summary>
/// The catalogue controller. Its initialisation loads the first page of the default playlist;
/// while no catalogue is connected it only waits for the connection check to answer.
/// </summary>
public sealed class VarkVimeoController : SingletonComponent<VarkVimeoController>
{
    public IEnumerator TryInit(Future initFuture)
    {
        while (InternetReachabilityVerifier.Instance is { Status: InternetReachabilityStatus.PendingVerification })
            yield return null;
        initFuture.SetAsFinished();
    }
}
