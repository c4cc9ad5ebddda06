namespace TinyMarch.Game.Ads;

/// <summary>Where the ad SDK places a banner on the screen.</summary>
public enum BannerPosition
{
    Top,
    Bottom,
}
