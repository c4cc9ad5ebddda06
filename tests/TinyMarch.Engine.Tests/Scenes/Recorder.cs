using TinyMarch.Engine.Scenes;

namespace TinyMarch.Engine.Tests.Scenes;

/// <summary>Writes every lifecycle call into a shared journal as "name.Call".</summary>
public class Recorder : Behaviour
{
    /// <summary>Picked up by the next recorder made, so even a call made inside AddComponent is journalled.</summary>
    public static List<string> NextJournal { get; set; } = new();
    public static string NextLabel { get; set; } = "";

    public List<string> Journal { get; set; } = NextJournal;
    public string Label { get; set; } = NextLabel;

    protected override void Awake() => Journal.Add($"{Label}.Awake");
    protected override void OnEnable() => Journal.Add($"{Label}.OnEnable");
    protected override void Start() => Journal.Add($"{Label}.Start");
    protected override void Update() => Journal.Add($"{Label}.Update");
    protected override void LateUpdate() => Journal.Add($"{Label}.LateUpdate");
    protected override void OnDisable() => Journal.Add($"{Label}.OnDisable");
    protected override void OnDestroy() => Journal.Add($"{Label}.OnDestroy");
}
