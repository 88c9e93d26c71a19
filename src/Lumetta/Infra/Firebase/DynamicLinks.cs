using Lumetta.Engine.Hosting;

namespace Lumetta.Infra.Firebase;

/// <summary>
/// The desktop stand-in for the Dynamic Links SDK: inbound links arrive from the command line or a
/// second launch and are raised on the frame loop.
/// </summary>
public static class DynamicLinks
{
    static DynamicLinks()
    {
        StaticState.Register(typeof(DynamicLinks), () => DynamicLinkReceived = null, nameof(DynamicLinkReceived));
    }

    public static event Action<string>? DynamicLinkReceived;

    public static bool HasSubscribers => DynamicLinkReceived is not null;

    /// <summary>Delivers a received link's URL to the subscribers; call on the frame loop.</summary>
    public static void Receive(string url) => DynamicLinkReceived?.Invoke(url);
}
