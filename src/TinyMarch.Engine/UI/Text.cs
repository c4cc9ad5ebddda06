namespace TinyMarch.Engine.UI;

/// <summary>
/// A text label over its rectangle in a font the backend resolves by name. Labels let the pointer through unless
/// <see cref="Graphic.RaycastTarget"/> is set: a number floating over the scene must not swallow a stroke.
/// </summary>
public sealed class Text : Graphic
{
    /// <summary>The font name that stands for the game's interface font.</summary>
    public const string DefaultFont = "Default";

    public Text()
    {
        RaycastTarget = false;
    }

    /// <summary>The characters shown; line breaks start new lines.</summary>
    public string Value { get; set; } = "";

    /// <summary>The font, by the name the backend knows it under.</summary>
    public string FontName { get; set; } = DefaultFont;

    /// <summary>Glyph height in canvas units.</summary>
    public float FontSize { get; set; } = 32f;

    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    /// <summary>A text too large for its rectangle is drawn smaller until it fits (text that comes from content, of any length).</summary>
    public bool ShrinkToFit { get; set; }

    /// <summary>Line advance as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1f;
}
