using System.Numerics;
using TinyMarch.Engine.Scenes;

namespace TinyMarch.Engine.Rendering;

/// <summary>
/// The scene's sun: it shines along its transform's forward axis. Without one the backend lights the
/// scene from <see cref="DefaultDirection"/> in <see cref="DefaultColor"/>.
/// </summary>
public sealed class DirectionalLight : Behaviour
{
    /// <summary>The direction the light travels when no light is in the scene: down, from the right and from the camera's side.</summary>
    public static Vector3 DefaultDirection => Vector3.Normalize(new Vector3(-0.4f, -1f, 0.45f));

    /// <summary>Warm white.</summary>
    public static Color DefaultColor => new(1f, 0.96f, 0.88f);

    /// <summary>Share of the sky's light that reaches every surface, lit or not.</summary>
    public const float DefaultAmbient = 0.45f;

    public Color Color { get; set; } = DefaultColor;

    internal override void EngineEnable() => RenderRegistry.Current.Add(this);

    internal override void EngineDisable() => RenderRegistry.Current.Remove(this);

    /// <summary>Multiplies the direct light.</summary>
    public float Intensity { get; set; } = 1f;

    /// <summary>Sky light on every surface, 0…1.</summary>
    public float Ambient { get; set; } = DefaultAmbient;

    /// <summary>The direction the light travels (its transform's forward axis).</summary>
    public Vector3 Direction => Transform.Forward;
}
