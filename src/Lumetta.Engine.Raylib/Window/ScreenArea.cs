namespace Lumetta.Engine.Raylib;

/// <summary>A rectangle of the desktop in whole pixels, from the top left: a monitor, its work area, a window.</summary>
public readonly record struct ScreenArea(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;
    public bool IsEmpty => Width <= 0 || Height <= 0;
    public bool IsPortrait => Height > Width;

    public bool Contains(int x, int y) => x >= X && x < Right && y >= Y && y < Bottom;

    /// <summary>The part both cover; empty when they do not meet.</summary>
    public ScreenArea Intersect(ScreenArea other)
    {
        var x = Math.Max(X, other.X);
        var y = Math.Max(Y, other.Y);
        return new ScreenArea(x, y, Math.Max(0, Math.Min(Right, other.Right) - x), Math.Max(0, Math.Min(Bottom, other.Bottom) - y));
    }
}
