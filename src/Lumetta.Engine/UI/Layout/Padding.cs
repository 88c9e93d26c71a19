/*
 * Holds four edge amounts that a layout group subtracts from its size before aligning its block of
 * children.
 */
namespace Lumetta.Engine.UI;

/// <summary>Space kept free inside a layout group's edges, in reference pixels.</summary>
public sealed class Padding
{
    public Padding() { }

    public Padding(float all) : this(all, all, all, all) { }

    public Padding(float left, float right, float top, float bottom)
    {
        Left = left;
        Right = right;
        Top = top;
        Bottom = bottom;
    }

    public float Left { get; set; }
    public float Right { get; set; }
    public float Top { get; set; }
    public float Bottom { get; set; }

    /// <summary>
    /// Summed on every read, so edge changes show at once; Left 10 and Right 20 give 30.
    /// </summary>
    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;
}
