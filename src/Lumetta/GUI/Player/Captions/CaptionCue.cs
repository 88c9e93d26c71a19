namespace Lumetta.GUI.Player.Captions;

/// <summary>One caption: shown from <see cref="Start"/> to <see cref="End"/> seconds of the video.</summary>
public readonly record struct CaptionCue(double Start, double End, string Text);
