using System.Numerics;

namespace TinyMarch.Game.Models;

/// <summary>One limb or the torso of a tiny, built around its own pivot.</summary>
public sealed class TinyPart(Vector3[] vertices, Vector3[] normals, Color[] colors, int[] triangles, Vector3 pivot)
{
    public readonly Vector3[] Vertices = vertices;
    public readonly Vector3[] Normals = normals;
    public readonly Color[] Colors = colors;
    public readonly int[] Triangles = triangles;

    /// <summary>Where the part hangs from, in the tiny's rest pose.</summary>
    public readonly Vector3 Pivot = pivot;
}
