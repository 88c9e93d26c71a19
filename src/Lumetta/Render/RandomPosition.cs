using Lumetta.Engine;

namespace Lumetta.Render;

/// <summary>
/// Puts the object at a random spot along x (or y) when it wakes. Positions are measured, as in a camera's
/// world, from the centre of the screen.
/// </summary>
public sealed class RandomPosition : Component
{
    public float SpawningRange { get; set; } = 6f;
    public float Padding { get; set; }
    public bool Vertical { get; set; }

    protected override void Awake()
    {
        var r = (float)(Random.Shared.NextDouble() * 2.0 - 1.0) * SpawningRange;
        SetWorldCoordinate(r + Padding);
    }

    private void SetWorldCoordinate(float value)
    {
        var rect = GameObject.WorldRect;
        var pivot = Rect.Pivot;
        var root = Host?.RootSize ?? new System.Numerics.Vector2(Screen.Width, Screen.Height);
        var scale = GameObject.Parent?.LossyScale ?? System.Numerics.Vector2.One;
        var p = Rect.LocalPosition;
        if (Vertical)
        {
            var current = rect.Y + rect.Height * pivot.Y - root.Y * 0.5f;
            if (scale.Y != 0f) p.Y += (value - current) / scale.Y;
        }
        else
        {
            var current = rect.X + rect.Width * pivot.X - root.X * 0.5f;
            if (scale.X != 0f) p.X += (value - current) / scale.X;
        }
        Rect.LocalPosition = p;
    }
}
