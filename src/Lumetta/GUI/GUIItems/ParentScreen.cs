namespace Lumetta.GUI.GUIItems;

public sealed partial class VideoGUIItem
{
    /// <summary>Where an item lives: decides when it counts as visible and whether it lets go of its thumbnail before a video plays.</summary>
    public enum ParentScreen
    {
        HomeUI = 0,
        VideoPlayer = 1,
    }
}
