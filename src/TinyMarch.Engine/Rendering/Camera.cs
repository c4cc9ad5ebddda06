using System.Numerics;
using TinyMarch.Engine.Maths;
using TinyMarch.Engine.Platform;
using TinyMarch.Engine.Scenes;

namespace TinyMarch.Engine.Rendering;

/// <summary>
/// A view into the scene with its own left-handed matrices: a look-at view (+z forward) and a projection
/// that maps depth to the −1…1 clip range. Picking (<see cref="ScreenPointToRay"/>) and projection
/// (<see cref="WorldToScreenPoint"/>) use the same matrices the backend draws with.
/// Screen points are pixels from the bottom-left corner.
/// </summary>
public sealed class Camera : Behaviour
{
    private float? aspectOverride;

    internal override void EngineEnable() => RenderRegistry.Current.Add(this);

    internal override void EngineDisable() => RenderRegistry.Current.Remove(this);

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView { get; set; } = 60f;

    public bool Orthographic { get; set; }

    /// <summary>Half the view's height in world units (orthographic).</summary>
    public float OrthographicSize { get; set; } = 5f;

    public float NearClipPlane { get; set; } = 0.1f;
    public float FarClipPlane { get; set; } = 500f;

    public Color BackgroundColor { get; set; } = Color.Hex("#5CBDF0");

    /// <summary>Base cameras clear and draw; overlay cameras draw only in a base camera's stack.</summary>
    public CameraRenderType RenderType { get; set; } = CameraRenderType.Base;

    /// <summary>Overlay cameras drawn after this base camera, in order.</summary>
    public List<Camera> Stack { get; } = new();

    /// <summary>Physics-layer bits of the objects this camera draws.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Width over height: the screen's, unless set.</summary>
    public float Aspect
    {
        get => aspectOverride ?? Screen.Aspect;
        set => aspectOverride = value;
    }

    public void ResetAspect() => aspectOverride = null;

    /// <summary>The first enabled base camera that draws the scene's objects (a camera stacked as an overlay, or one that draws nothing of the scene, is not it), or null.</summary>
    public static Camera? Main
    {
        get
        {
            if (RenderRegistry.current is not { } registry)
                return null;
            // Indexed: a foreach over the read-only list would box its enumerator, and every posed tiny asks each frame.
            var cameras = registry.Cameras;
            for (var i = 0; i < cameras.Count; i++)
            {
                var c = cameras[i];
                if (c.IsActiveAndEnabled && c.RenderType == CameraRenderType.Base && c.CullingMask != 0)
                    return c;
            }
            return null;
        }
    }

    public Matrix4x4 ViewMatrix
    {
        get
        {
            var t = Transform;
            var pos = t.Position;
            return Matrix4x4.CreateLookAtLeftHanded(pos, pos + t.Forward, t.Up);
        }
    }

    public Matrix4x4 ProjectionMatrix => Orthographic
        ? OrthographicMatrix(OrthographicSize * Aspect, OrthographicSize, NearClipPlane, FarClipPlane)
        : PerspectiveMatrix(FieldOfView * Mathf.Deg2Rad, Aspect, NearClipPlane, FarClipPlane);

    /// <summary>View then projection (row vectors: clip = v · ViewProjection).</summary>
    public Matrix4x4 ViewProjectionMatrix => ViewMatrix * ProjectionMatrix;

    /// <summary>A left-handed perspective with OpenGL's −1…1 depth range.</summary>
    public static Matrix4x4 PerspectiveMatrix(float fovY, float aspect, float near, float far)
    {
        var ys = 1f / MathF.Tan(fovY * 0.5f);
        var xs = ys / aspect;
        return new Matrix4x4(
            xs, 0, 0, 0,
            0, ys, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2f * far * near / (far - near), 0);
    }

    /// <summary>A left-handed orthographic projection with OpenGL's −1…1 depth range.</summary>
    public static Matrix4x4 OrthographicMatrix(float halfWidth, float halfHeight, float near, float far) =>
        new(
            1f / halfWidth, 0, 0, 0,
            0, 1f / halfHeight, 0, 0,
            0, 0, 2f / (far - near), 0,
            0, 0, -(far + near) / (far - near), 1);

    /// <summary>The ray from the near plane through a screen point (pixels from the bottom-left).</summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        var w = Math.Max(1, Screen.Width);
        var h = Math.Max(1, Screen.Height);
        var nx = 2f * screen.X / w - 1f;
        var ny = 2f * screen.Y / h - 1f;
        Matrix4x4.Invert(ViewProjectionMatrix, out var inv);
        var near = Unproject(new Vector4(nx, ny, -1, 1), inv);
        var far = Unproject(new Vector4(nx, ny, 1, 1), inv);
        return new Ray(near, far - near);
    }

    private static Vector3 Unproject(Vector4 clip, Matrix4x4 inv)
    {
        var p = Vector4.Transform(clip, inv);
        return new Vector3(p.X, p.Y, p.Z) / p.W;
    }

    /// <summary>Screen pixels (from the bottom-left) of a world point; z is its depth in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), ViewProjectionMatrix);
        var depth = Vector3.Dot(world - Transform.Position, Transform.Forward);
        if (MathF.Abs(clip.W) < 1e-9f)
            return new Vector3(0, 0, depth);
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        return new Vector3((ndc.X + 1) * 0.5f * Screen.Width, (ndc.Y + 1) * 0.5f * Screen.Height, depth);
    }
}
