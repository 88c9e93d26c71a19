using Lumetta.Engine;

namespace Lumetta.GUI;

/// <summary>Marker base of small interface components.</summary>
public abstract class GUIComponents : Component
{
}
