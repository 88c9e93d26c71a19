namespace Lumetta.Engine.Raylib;

/// <summary>One drawing call of a frame: a hash of everything it draws with, and the rectangle it may touch (screen pixels).</summary>
internal readonly record struct DrawnCall(int Hash, RectF Bounds);
