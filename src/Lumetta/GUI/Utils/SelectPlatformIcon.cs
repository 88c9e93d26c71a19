using Lumetta.Engine;
using Lumetta.Engine.Hosting;
using Lumetta.Engine.Platform;
using Lumetta.Engine.UI;

namespace Lumetta.GUI.Utils;

/// <summary>Shows the store icon of a platform on a button: the running one, or the one last forced.</summary>
public sealed class SelectPlatformIcon : Component
{
    static SelectPlatformIcon()
    {
        StaticState.Register(typeof(SelectPlatformIcon), () => EvtForcePlatformChanged = null, nameof(EvtForcePlatformChanged));
    }

    public static event Action<RuntimePlatform>? EvtForcePlatformChanged;

    public Button? Button { get; set; }
    public Graphic? AndroidGraphic { get; set; }
    public Graphic? iOSGraphic { get; set; }

    /// <summary>The platform this build presents itself as: Android unless the host runs as an iPhone.</summary>
    public static RuntimePlatform RunningPlatform =>
        Application.Platform == RuntimePlatform.IPhonePlayer ? RuntimePlatform.IPhonePlayer : RuntimePlatform.Android;

    public static void ForcePlatformChange(RuntimePlatform runtimePlatform) => EvtForcePlatformChanged?.Invoke(runtimePlatform);

    public void ShowPlatform(RuntimePlatform platform)
    {
        AndroidGraphic?.GameObject.SetActive(platform == RuntimePlatform.Android);
        iOSGraphic?.GameObject.SetActive(platform == RuntimePlatform.IPhonePlayer);
        if (Button is not null) Button.TargetGraphic = RunningPlatform == RuntimePlatform.Android ? AndroidGraphic : iOSGraphic;
    }

    protected override void OnEnable()
    {
        ShowPlatform(RunningPlatform);
        EvtForcePlatformChanged += ShowPlatform;
    }

    protected override void OnDisable() => EvtForcePlatformChanged -= ShowPlatform;
}
