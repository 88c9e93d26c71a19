using Lumetta.Engine;
using Lumetta.Engine.Platform;
using Lumetta.Engine.UI;
using Lumetta.Infra;

namespace Lumetta.GUI;

/// <summary>Shows the "no internet" image whenever the platform reports the network as not reachable.</summary>
public sealed class InternetConnectionVerificationGUI : SingletonComponent<InternetConnectionVerificationGUI>
{
    /// <summary>Real seconds between two readings; reading the network interfaces allocates, so not every frame.</summary>
    public const float CheckIntervalSeconds = 0.5f;

    private double _nextCheckTime;

    public Graphic? No_internet_conection_Image { get; set; }

    protected override void OnEnable() => _nextCheckTime = 0;

    protected override void Update()
    {
        if (No_internet_conection_Image is not { } image) return;
        var now = Time.RealtimeSinceStartup;
        if (now < _nextCheckTime) return;
        _nextCheckTime = now + CheckIntervalSeconds;
        image.Enabled = Application.InternetReachability == NetworkReachability.NotReachable;
    }
}
