namespace TinyMarch.Game.View;

/// <summary>Which extent of the view <see cref="CameraScaler"/> keeps fixed.</summary>
public enum FOVAxis
{
    /// <summary>Keep the vertical extent.</summary>
    Vert = 0,

    /// <summary>Keep the horizontal extent.</summary>
    Hori = 1,
}
