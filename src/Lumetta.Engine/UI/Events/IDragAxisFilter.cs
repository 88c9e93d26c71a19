using System.Numerics;

namespace Lumetta.Engine.UI;

/// <summary>
/// A drag handler that only wants drags in some directions (a horizontal list inside a vertical one);
/// a drag it refuses goes to the next drag handler up the parent chain.
/// </summary>
public interface IDragAxisFilter
{
    bool AcceptsDrag(Vector2 totalDelta);
}
