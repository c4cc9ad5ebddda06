using System.Numerics;

namespace TinyMarch.Game.Stages;

/// <summary>The stage camera's authored pose and its follow distances.</summary>
public sealed record CameraData
{
    public Vector3 Position { get; init; }

    /// <summary>The point the camera looks at in its authored pose.</summary>
    public Vector3 LookAt { get; init; }

    /// <summary>Horizontal field of view kept on every screen shape.</summary>
    public float FieldOfView { get; init; } = 60f;

    public float BackDis { get; init; } = 2f;
    public float BackHeight { get; init; } = 2f;
}
