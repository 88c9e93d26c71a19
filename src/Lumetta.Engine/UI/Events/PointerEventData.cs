using System.Numerics;

namespace Lumetta.Engine.UI;

/// <summary>
/// The pointer's state handed to the handlers. One instance is reused for every event, so handlers must
/// copy what they want to keep. Positions are screen pixels with the origin at the bottom left.
/// </summary>
public sealed class PointerEventData
{
    public Vector2 Position { get; internal set; }
    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public bool IsDragging { get; internal set; }
    public bool IsPressed { get; internal set; }
    /// <summary>Wheel movement in notches; positive Y scrolls up.</summary>
    public Vector2 ScrollDelta { get; internal set; }
    /// <summary>The object the raycast hit at the press (or for hover and wheel events, now).</summary>
    public SceneObject? HitObject { get; internal set; }
    /// <summary>Set by a handler to tell the rest that the event was consumed.</summary>
    public bool Used { get; set; }
    /// <summary>Seconds (unscaled) when the press started.</summary>
    public double PressTime { get; internal set; }

    public void Use() => Used = true;
}
