using Lumetta.Engine;
using Lumetta.GUI.Parents;

namespace Lumetta.GUI;

/// <summary>
/// The player under the parents' choices: the volume never above the loudest sound, and the keep-playing switch
/// locked on or off when a grown-up decided whether the next video plays by itself.
/// </summary>
public sealed partial class VideoPlayerController
{
    private bool _childKeepPlaying = true;

    /// <summary>Padlocks shown on the keep-playing switches while a grown-up decides for the child.</summary>
    public SceneObject[] KeepPlayingLocks { get; set; } = [];

    /// <summary>Whether a grown-up decided whether the next video plays by itself.</summary>
    public bool IsKeepPlayingLocked => ParentalChoices.AutoPlay != AutoPlayChoice.ChildChooses;

    private void OnParentalChoicesChanged()
    {
        ApplyVolumeCap();
        ApplyAutoPlayChoice();
    }

    private void ApplyAutoPlayChoice()
    {
        var choice = ParentalChoices.AutoPlay;
        _playingMultipleVideos = choice switch
        {
            AutoPlayChoice.On => true,
            AutoPlayChoice.Off => false,
            _ => _childKeepPlaying,
        };
        var locked = choice != AutoPlayChoice.ChildChooses;
        foreach (var toggle in PlayingMultipleVideosToggles) toggle.Interactable = !locked;
        foreach (var padlock in KeepPlayingLocks) padlock.SetActive(locked);
    }
}
