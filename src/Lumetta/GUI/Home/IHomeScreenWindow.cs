namespace Lumetta.GUI.Home;

/// <summary>A window opened from the home screen that needs to know it (the poster gallery).</summary>
public interface IHomeScreenWindow
{
    HomeScreenGUI? ParentHomeScreenGUI { get; set; }
}
