using System.Numerics;
using Raylib_cs;

namespace TinyMarch.Engine.Raylib.Rendering;

/// <summary>
/// Loads a camera's own left-handed view and projection into rlgl for Raylib's immediate drawing (gizmos,
/// particles), and puts back the 2D screen matrices afterwards. Raylib's batch reads the matrices when it
/// flushes, so both ends flush it.
/// </summary>
internal static class WorldPass
{
    public static void Begin(in Matrix4x4 view, in Matrix4x4 projection)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixProjection(GlMatrix.ToRl(projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(GlMatrix.ToRl(view));
    }

    public static void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }
}
