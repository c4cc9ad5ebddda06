using TinyMarch.Engine.Platform;

namespace TinyMarch.Engine.UI;

/// <summary>The listeners of a button's click, called in the order they were added.</summary>
public sealed class ClickEvent
{
    private readonly List<Action> listeners = new();

    public int ListenerCount => listeners.Count;

    public void AddListener(Action listener) => listeners.Add(listener);

    public void RemoveListener(Action listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>
    /// Calls every listener present when the click began; one that throws is logged and the others still run.
    /// </summary>
    public void Invoke()
    {
        if (listeners.Count == 0)
            return;
        // Listeners may add or remove listeners (or destroy the button) while the click runs.
        var snapshot = listeners.ToArray();
        foreach (var listener in snapshot)
        {
            Callbacks.Run(listener, static l => l(), null, static _ => "a click listener threw");
        }
    }
}
