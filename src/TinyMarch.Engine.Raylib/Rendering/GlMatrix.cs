using System.Numerics;

namespace TinyMarch.Engine.Raylib.Rendering;

/// <summary>
/// Converts the engine's row-vector matrices (translation in M41…M43, clip = v · M) to the layout Raylib-cs
/// hands to rlgl and GLSL (column vectors, translation in M14…M34): the transpose.
/// </summary>
internal static class GlMatrix
{
    public static Matrix4x4 ToRl(in Matrix4x4 m) => Matrix4x4.Transpose(m);
}
