namespace TinyMarch.Game.Ads;

/// <summary>The install-attribution SDK's instance for one API key.</summary>
public interface IAttributionTracker
{
    void RegisterAppForAdNetworkAttribution();
    void Connect();
    void SendEvent(string eventName);
    void SendEvent(string eventName, string eventValue);
}
