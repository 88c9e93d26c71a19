using Lumetta.Engine;

namespace Lumetta.Tests.States;

/// <summary>Handles two of the user-interface events by name, one of them privately.</summary>
internal class UIEventReceiver : Component
{
    public List<string> Received { get; } = [];

    public void refreshNewVideosFilterButtons(bool value) => Received.Add($"refreshNewVideosFilterButtons:{value}");

    private void onUnloadThumbnailTexture() => Received.Add("onUnloadThumbnailTexture");
}
