namespace Lumetta.GUI.GUIItems;

/// <summary>The control group that holds the row of suggested videos shown at the end of a video.</summary>
public sealed class VideoPlayerFinishedGroupGUIItem : VideoPlayerControlGroupGUIItem
{
    private VideoGUIItem[] _videoGUIItems = [];

    /// <summary>The suggestion row.</summary>
    public VideoGUIItem[] VideoGUIItems { get => _videoGUIItems; set => _videoGUIItems = value ?? []; }

    protected override void PerformTransitionControlsGroupInternal(VideoPlayerControlState target) =>
        base.PerformTransitionControlsGroupInternal(target);
}
