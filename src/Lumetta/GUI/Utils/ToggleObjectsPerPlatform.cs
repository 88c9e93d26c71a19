using Lumetta.Engine;
using Lumetta.Engine.Hosting;
using Lumetta.Engine.Platform;

namespace Lumetta.GUI.Utils;

/// <summary>Shows the objects meant for this build's platform, and the WhatsApp ones only where sharing there works.</summary>
public sealed class ToggleObjectsPerPlatform : Component
{
    private List<SceneObject> _whatsAppObjects = [];

    static ToggleObjectsPerPlatform()
    {
        StaticState.Register(typeof(ToggleObjectsPerPlatform), () => IsWhatsAppShareAvailable = NoWhatsAppShare, nameof(IsWhatsAppShareAvailable));
    }

    /// <summary>Whether the native sharing facility can share to WhatsApp; none can on the desktop.</summary>
    public static Func<bool> IsWhatsAppShareAvailable { get; set; } = NoWhatsAppShare;

    private static bool NoWhatsAppShare() => false;

    public List<SceneObject> AndroidObjects { get; set; } = [];
    public List<SceneObject> iOSObjects { get; set; } = [];

    public List<SceneObject> WhatsAppObjects
    {
        get => _whatsAppObjects;
        set => _whatsAppObjects = value;
    }

    /// <summary>The build is an Android one unless the host runs as an iPhone.</summary>
    public static bool IsIOSBuild => Application.Platform == RuntimePlatform.IPhonePlayer;

    protected override void OnEnable()
    {
        var ios = IsIOSBuild;
        foreach (var obj in AndroidObjects) obj?.SetActive(!ios);
        foreach (var obj in iOSObjects) obj?.SetActive(ios);
        if (_whatsAppObjects.Count == 0) return;
        var whatsApp = IsWhatsAppShareAvailable();
        foreach (var obj in _whatsAppObjects) obj?.SetActive(whatsApp);
    }
}
