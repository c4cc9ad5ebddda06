
namespace TinyMarch.Game.Ads;

/// <summary>
/// Starts the install-attribution SDK with the game's API key at creation and again on every resume, and
/// forwards named events to it. Inert until a phone build plugs in <see cref="Sdk"/>.
/// </summary>
public sealed class AttributionManager : Behaviour
{
    /// <summary>The attribution service's API key: 32 uppercase letters and digits; empty reads "API_KEY" of settings/ads.json.</summary>
    public string API_KEY = "";

    private static AdState S => AdState.Current;

    private static IAttributionTracker? tracker { get => S.Tracker; set => S.Tracker = value; }

    /// <summary>The first live attribution manager.</summary>
    public static AttributionManager? _Instance { get => S.Attribution; private set => S.Attribution = value; }

    /// <summary>The install-attribution SDK of a phone build; null (no attribution) on the desktop.</summary>
    public static IAttributionSdk? Sdk { get => S.AttributionSdk; set => S.AttributionSdk = value; }

    /// <summary>Gets the SDK's instance for <see cref="API_KEY"/>, registers the app for ad-network attribution and connects.</summary>
    public void StartAttribution()
    {
        var sdk = Sdk;
        if (sdk is null)
            return;
        if (string.IsNullOrEmpty(API_KEY))
            API_KEY = AdsSettings.Load().ApiKey;
        if (!IsWellFormed(API_KEY))
        {
            // The key itself is never logged, not even a malformed one.
            Log.Error($"attribution: the API key must be 32 uppercase letters and digits; set \"API_KEY\" in '{AdsSettings.PathIn()}'. Attribution stays off", this);
            return;
        }
        Log.Info("attribution: starting the install-attribution SDK", this);
        tracker = sdk.GetInstance(API_KEY);
        if (tracker is null)
            return;
        tracker.RegisterAppForAdNetworkAttribution();
        tracker.Connect();
    }

    public static void SendEvent(string eventName) => tracker?.SendEvent(eventName);

    public static void SendEvent(string eventName, string eventValue) => tracker?.SendEvent(eventName, eventValue);

    protected override void Awake()
    {
        if (!_Instance.IsAlive())
        {
            _Instance = this;
            GameObject.DontDestroyOnLoad(GameObject);
        }
        else if (_Instance != this)
        {
            Destroy(GameObject);
        }
        // A copy still starts the SDK once before it goes.
        StartAttribution();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (_Instance != this)
            return;
        if (paused)
            Log.Info("attribution: events stop while the game is paused", this);
        else
            StartAttribution();
    }

    protected override void OnDestroy()
    {
        if (_Instance == this)
            _Instance = null;
    }

    private static bool IsWellFormed(string key)
    {
        if (key.Length != 32)
            return false;
        foreach (var ch in key)
            if (ch is not ((>= 'A' and <= 'Z') or (>= '0' and <= '9')))
                return false;
        return true;
    }
}
