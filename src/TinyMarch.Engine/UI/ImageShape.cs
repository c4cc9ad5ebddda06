namespace TinyMarch.Engine.UI;

/// <summary>The outline an <see cref="Image"/> fills within its rectangle.</summary>
public enum ImageShape
{
    Rectangle,

    /// <summary>Corners rounded by the image's corner radius.</summary>
    RoundedRectangle,

    /// <summary>The ellipse inscribed in the rectangle.</summary>
    Circle,

    /// <summary>The inscribed ellipse's band of the image's ring thickness.</summary>
    Ring,
}
