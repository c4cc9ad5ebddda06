namespace TinyMarch.Engine.Rendering;

/// <summary>
/// What a game tells the drawing backend about its look: the sky drawn behind a camera's background colour, and the
/// shaders its materials name, with the values each starts from. The backend knows no game's colours or shaders.
/// </summary>
public sealed class RenderLook
{
    /// <summary>No sky (a flat background) and no shaders known in advance.</summary>
    public static RenderLook Plain { get; } = new();

    /// <summary>The background of a frame that no camera draws, and the colour the sky is measured against.</summary>
    public Color DefaultBackground { get; init; } = new(0.2f, 0.2f, 0.2f, 1f);

    /// <summary>The top of the sky over <see cref="DefaultBackground"/>; other backgrounds are lifted in proportion.</summary>
    public Color SkyTop { get; init; } = new(0.2f, 0.2f, 0.2f, 1f);

    /// <summary>The shaders the game's materials name: loaded before they are needed, and a missing one is named as such.</summary>
    public IReadOnlyList<string> Shaders { get; init; } = [];

    /// <summary>The values a shader's uniforms start from when a material sets none, by shader name.</summary>
    public IReadOnlyDictionary<string, IReadOnlyDictionary<string, object>> ShaderDefaults { get; init; } =
        new Dictionary<string, IReadOnlyDictionary<string, object>>();
}
