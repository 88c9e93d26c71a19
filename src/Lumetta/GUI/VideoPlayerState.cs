namespace Lumetta.GUI;

/// <summary>What the player's video is doing, as the playback component reports it.</summary>
public enum VideoPlayerState
{
    Paused = 0,
    Playing = 1,
    Ready = 2,
}
