using Lumetta.Engine.UI;

namespace Lumetta.GUI.GUIItems;

/// <summary>The home screen's video grid: its template video item and the poster and reconnect buttons placed among the videos.</summary>
public sealed class VideoGridGUIItem : BaseGUIItem<VideoGridGUIItem>
{
    /// <summary>The inactive template the grid's video items are cloned from.</summary>
    public VideoGUIItem? BaseVideoGUIItem { get; set; }

    public Button? PosterButton { get; set; }

    public Button? ReconnectButton { get; set; }
}
