namespace Lumetta.GUI;

/// <summary>The sections of the home screen; <see cref="Null"/> stands for the current one where a section is asked for.</summary>
public enum HomeScreenState
{
    Null,
    Video,
    Playlist,
    Posters,
    Info,
}
