using TinyMarch.Engine.Scenes;

namespace TinyMarch.Engine.Rendering;

/// <summary>
/// A shader name with named colour, float and texture properties ("_BaseColor", "ColorA", "YOffset" …).
/// <c>new Material(m)</c> copies every property, so a change to the copy affects one object only.
/// </summary>
public sealed class Material : EngineObject
{
    private readonly Dictionary<string, Color> colors = new();
    private readonly Dictionary<string, float> floats = new();
    private readonly Dictionary<string, Texture2D?> textures = new();

    public Material(string shader, string name = "Material")
    {
        Shader = shader;
        Name = name;
    }

    public Material(Material source)
    {
        Shader = source.Shader;
        Name = source.Name;
        Transparent = source.Transparent;
        RenderQueue = source.RenderQueue;
        DoubleSided = source.DoubleSided;
        foreach (var (k, v) in source.colors)
            colors[k] = v;
        foreach (var (k, v) in source.floats)
            floats[k] = v;
        foreach (var (k, v) in source.textures)
            textures[k] = v;
    }

    /// <summary>The shader that draws it: "Lit", "FactionSweep", "Unlit", "Water", "UI".</summary>
    public string Shader { get; set; }

    /// <summary>Blended after the opaque geometry, back to front.</summary>
    public bool Transparent { get; set; }

    /// <summary>Draw both faces of each triangle.</summary>
    public bool DoubleSided { get; set; }

    /// <summary>Order among materials: lower draws first.</summary>
    public int RenderQueue { get; set; } = 2000;

    /// <summary>Bumped on every property change.</summary>
    public int Version { get; private set; }

    public Color Color
    {
        get => GetColor("_BaseColor");
        set => SetColor("_BaseColor", value);
    }

    public Texture2D? MainTexture
    {
        get => GetTexture("_MainTex");
        set => SetTexture("_MainTex", value);
    }

    public bool HasProperty(string name) => colors.ContainsKey(name) || floats.ContainsKey(name) || textures.ContainsKey(name);

    public Color GetColor(string name) => colors.TryGetValue(name, out var c) ? c : Color.White;

    public void SetColor(string name, Color value)
    {
        colors[name] = value;
        Version++;
    }

    public float GetFloat(string name) => floats.TryGetValue(name, out var f) ? f : 0f;

    public void SetFloat(string name, float value)
    {
        floats[name] = value;
        Version++;
    }

    public Texture2D? GetTexture(string name) => textures.TryGetValue(name, out var t) ? t : null;

    public void SetTexture(string name, Texture2D? value)
    {
        textures[name] = value;
        Version++;
    }

    public IReadOnlyDictionary<string, Color> ColorProperties => colors;
    public IReadOnlyDictionary<string, float> FloatProperties => floats;
    public IReadOnlyDictionary<string, Texture2D?> TextureProperties => textures;

    /// <summary>Tweens a float property from its current value.</summary>
    public Tweening.Tween TweenFloat(string name, float endValue, float duration) =>
        Tweening.Tweens.To(() => GetFloat(name), v => SetFloat(name, v), endValue, duration, this);

    internal override void DestroyNow() => IsDestroyed = true;
}
