namespace TinyMarch.Game.Ads;

/// <summary>
/// What the attribution wrapper needs of the install-attribution SDK. A phone build plugs it in through
/// <see cref="AttributionManager.Sdk"/>; the desktop game has none.
/// </summary>
public interface IAttributionSdk
{
    /// <summary>The SDK's instance for an API key, or null when it refuses one.</summary>
    IAttributionTracker? GetInstance(string apiKey);
}
