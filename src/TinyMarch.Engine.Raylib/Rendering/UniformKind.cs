namespace TinyMarch.Engine.Raylib.Rendering;

/// <summary>How a material property reaches a shader uniform.</summary>
internal enum UniformKind
{
    Float,
    Vec3,
    Vec4,
    Texture,
}
