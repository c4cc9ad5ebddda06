using System.Numerics;
using EngineMaterial = TinyMarch.Engine.Rendering.Material;

namespace TinyMarch.Engine.Raylib.Rendering;

/// <summary>One mesh renderer ready to draw in a camera pass.</summary>
internal struct DrawItem
{
    public Matrix4x4 Model;
    public GpuMesh Mesh;
    public EngineMaterial Material;
    public ShaderProgram Program;
    public int Queue;

    /// <summary>Distance along the camera's forward axis, for back-to-front order.</summary>
    public float Depth;

    /// <summary>Creation order of the renderer, so equal keys keep a stable order.</summary>
    public long Order;

    /// <summary>On the first of a run of copies drawn in one instanced call: how many, with which program, and where their data starts.</summary>
    public int Instances;
    public ShaderProgram? InstancedProgram;
    public int InstanceOffset;
}
