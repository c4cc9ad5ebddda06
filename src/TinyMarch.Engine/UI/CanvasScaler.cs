using System.Numerics;
using TinyMarch.Engine.Scenes;

namespace TinyMarch.Engine.UI;

/// <summary>
/// Scales its canvas from a reference resolution: the canvas follows the screen width below
/// aspect 750/1334 and the height above it.
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    public Vector2 ReferenceResolution { get; set; } = new(750, 1334);
}
