namespace TinyMarch.Game.Ads;

/// <summary>The native plugin that reports the display density.</summary>
public interface IDensitySource
{
    /// <summary>Physical pixels per density-independent point; 0 when unknown.</summary>
    float GetDensity();
}
