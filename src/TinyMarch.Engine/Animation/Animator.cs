using TinyMarch.Engine.Scenes;

namespace TinyMarch.Engine.Animation;

/// <summary>Bool parameters, triggers and a playback speed that the game's procedural rigs read.</summary>
public sealed class Animator : Behaviour
{
    private readonly Dictionary<string, bool> bools = new();
    private readonly HashSet<string> triggers = new();

    public float Speed { get; set; } = 1f;

    public void SetBool(string name, bool value) => bools[name] = value;
    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;
    public void SetTrigger(string name) => triggers.Add(name);
    public void ResetTrigger(string name) => triggers.Remove(name);
}
