/*
 * Plain mutable tallies that drawing code raises directly; without a call to Reset, counts carry
 * over from one frame into the next.
 */
namespace TinyMarch.Engine.Raylib.Rendering;

/// <summary>What one frame drew, counted as it draws.</summary>
internal sealed class FrameCounters
{
    public int DrawCalls;
    public int Triangles;
    public int Renderers;
    public int Culled;
    public int Cameras;
    public int Particles;
    public int Graphics;
    public int InstancedDraws;

    public void Reset()
    {
        DrawCalls = Triangles = Renderers = Culled = Cameras = Particles = Graphics = InstancedDraws = 0;
    }
}
