namespace Lumetta.DemoCatalog.Media;

/// <summary>
/// How one demo clip is drawn: a lavfi background (placeholders {d} = seconds, {s} = half the frame's
/// width and height, {r} = frame rate; it is hue-rotated and scaled up to the frame), drifting balls, a title
/// and a little pentatonic tune.
/// </summary>
public sealed record ClipRecipe(
    string Id,
    string Title,
    int Seconds,
    string Background,
    double HueSpeed,
    IReadOnlyList<string> Balls,
    string TextColor,
    string OutlineColor,
    double RootHz,
    double NotesPerSecond);
