namespace TinyMarch.Game.Ads;

/// <summary>Which banner the ad wrapper loads.</summary>
public enum BannerType
{
    /// <summary>A medium rectangle of 300 × 250 density-independent points.</summary>
    Rectangle = 0,

    /// <summary>A standard banner of 320 × 50 density-independent points.</summary>
    Banner = 1,
}
