namespace TinyMarch.Engine.Navigation;

/// <summary>
/// A vertex snapped to the navmesh's integer lattice. Exact integer maths on these points lets two tiles
/// agree on shared points and decide collinearity and overlap without tolerances.
/// </summary>
internal readonly record struct LatticePoint(long X, long Y, long Z)
{
    public static LatticePoint operator -(LatticePoint a, LatticePoint b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);

    public static LatticePoint Cross(LatticePoint a, LatticePoint b) =>
        new(a.Y * b.Z - a.Z * b.Y, a.Z * b.X - a.X * b.Z, a.X * b.Y - a.Y * b.X);

    public static long Dot(LatticePoint a, LatticePoint b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;

    /// <summary>A dot product that cannot overflow, for a cross product (already a square of lattice lengths) against a difference.</summary>
    public static Int128 WideDot(LatticePoint a, LatticePoint b) => (Int128)a.X * b.X + (Int128)a.Y * b.Y + (Int128)a.Z * b.Z;

    public bool IsZero => X == 0 && Y == 0 && Z == 0;

    public static LatticePoint Min(LatticePoint a, LatticePoint b) => new(Math.Min(a.X, b.X), Math.Min(a.Y, b.Y), Math.Min(a.Z, b.Z));

    public static LatticePoint Max(LatticePoint a, LatticePoint b) => new(Math.Max(a.X, b.X), Math.Max(a.Y, b.Y), Math.Max(a.Z, b.Z));

    /// <summary>The turn a→b→c seen from above with +x right and +z up the page: positive to the left, negative to the right.</summary>
    public static long Turn(LatticePoint a, LatticePoint b, LatticePoint c) =>
        (b.X - a.X) * (c.Z - a.Z) - (b.Z - a.Z) * (c.X - a.X);
}
