using Lumetta.Engine;

namespace Lumetta.Tests.Player;

/// <summary>Sits under the panel root and counts the new-videos filter refreshes broadcast to the screens.</summary>
internal sealed class UiEventRecorder : Component
{
    public List<bool> FilterRefreshes { get; } = [];

    public void refreshNewVideosFilterButtons(bool isNewVideosFilter) => FilterRefreshes.Add(isNewVideosFilter);
}
