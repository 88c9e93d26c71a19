namespace Lumetta.Engine.UI;

/// <summary>Clips the drawing and the hit testing of the object's descendants to its rectangle.</summary>
public sealed class RectMask : Component
{
}
