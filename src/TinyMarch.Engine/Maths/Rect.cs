using System.Numerics;

namespace TinyMarch.Engine.Maths;

/// <summary>An axis-aligned rectangle: X, Y of its lower-left corner, then width and height.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>Left and bottom edges inclusive, right and top edges exclusive.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;
}
