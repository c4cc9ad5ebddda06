
namespace TinyMarch.Game.View;

/// <summary>
/// Keeps the camera's field of view fixed along one screen axis, so a scene framed for one aspect keeps its width
/// (or height) on taller or wider screens. It writes every frame, after all updates, so it follows rotation and
/// window resizes without events, and it also runs while a stage is authored.
/// </summary>
[ExecuteAlways]
public sealed class CameraScaler : Behaviour
{
    private Camera? cam;
    private bool warnedOrthographic;

    public FOVAxis fovAxis;

    /// <summary>Field of view in degrees along <see cref="fovAxis"/>, for a perspective camera.</summary>
    public float fov = 60f;

    /// <summary>The orthographic value put through the same horizontal-to-vertical conversion as <see cref="fov"/>.</summary>
    public float size = 5f;

    protected override void Awake()
    {
        cam = GetComponent<Camera>();
        // At once as well as after every frame: whatever frames the stage before the first frame ends (the camera's
        // rest pose at a load or retry) already sees the fitted field of view, so the first frame drawn equals the second.
        Apply();
    }

    protected override void LateUpdate() => Apply();

    /// <summary>Sets the camera's field of view (or orthographic size) for the current aspect.</summary>
    public void Apply()
    {
        if (!cam.IsAlive())
            return;
        if (!cam.Orthographic)
        {
            cam.FieldOfView = fovAxis == FOVAxis.Vert ? fov : HorizontalToVertical(fov, cam.Aspect);
            return;
        }
        if (fovAxis != FOVAxis.Hori)
            return;
        // The conversion is an angle formula: outside (0°, 180°) it yields no usable size, so the camera is left alone.
        var converted = HorizontalToVertical(size, cam.Aspect);
        if (size > 0 && size < 180 && float.IsFinite(converted) && converted > 0)
            cam.OrthographicSize = converted;
        else if (!warnedOrthographic)
        {
            warnedOrthographic = true;
            Log.Warning($"CameraScaler on '{Name}': orthographic size {size} is outside 0…180 and cannot be converted; the camera keeps its size", this);
        }
    }

    /// <summary>The vertical angle in degrees that shows <paramref name="horizontalDegrees"/> across a view of the given aspect (width / height).</summary>
    public static float HorizontalToVertical(float horizontalDegrees, float aspect) =>
        2f * MathF.Atan(MathF.Tan(horizontalDegrees * 0.5f * Mathf.Deg2Rad) / aspect) * Mathf.Rad2Deg;
}
