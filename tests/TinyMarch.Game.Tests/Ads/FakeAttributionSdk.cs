/*
 * Records what the attribution code asks of its SDK. GetInstance notes the key and hands out a new
 * tracker, which writes into the same list as the SDK, so calls from several trackers stay in one
 * sequence.
 */
using TinyMarch.Game.Ads;

namespace TinyMarch.Game.Tests.Ads;

/// <summary>An install-attribution SDK whose instances write every call into one shared, ordered list.</summary>
internal sealed class FakeAttributionSdk : IAttributionSdk
{
    public readonly List<string> Calls = new();
    public readonly List<string> Keys = new();

    /// <summary>
    /// Each start asks for an instance once, so counting those requests counts starts.
    /// </summary>
    public int Starts => Calls.Count(c => c == "GetInstance");

    public IAttributionTracker? GetInstance(string apiKey)
    {
        Keys.Add(apiKey);
        Calls.Add("GetInstance");
        return new Tracker(Calls);
    }

    private sealed class Tracker(List<string> calls) : IAttributionTracker
    {
        public void RegisterAppForAdNetworkAttribution() => calls.Add("RegisterAppForAdNetworkAttribution");
        public void Connect() => calls.Add("Connect");
        public void SendEvent(string eventName) => calls.Add($"SendEvent({eventName})");
        public void SendEvent(string eventName, string eventValue) => calls.Add($"SendEvent({eventName}, {eventValue})");
    }
}
