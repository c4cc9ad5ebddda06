namespace TinyMarch.Engine.Scenes;

/// <summary>A part of exactly one object. Engine components hook the lifecycle through the internal Engine* methods.</summary>
public abstract class Component : EngineObject
{
    /// <summary>The object that owns this component.</summary>
    public GameObject GameObject { get; internal set; } = null!;

    public Transform Transform => GameObject.Transform;

    public override string Name
    {
        get => GameObject?.Name ?? "";
        set => GameObject.Name = value;
    }

    public string Tag => GameObject.Tag;

    /// <summary>Awake has run (the component has been attached while active).</summary>
    internal bool awoken;

    /// <summary>OnEnable has run and OnDisable has not yet followed.</summary>
    internal bool enabledCalled;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    /// <summary>Whether this component counts as enabled (behaviours have a switch; others follow their object).</summary>
    internal virtual bool EnabledSelf => true;

    internal virtual void EngineAwake() { }
    internal virtual void EngineEnable() { }
    internal virtual void EngineDisable() { }
    internal virtual void EngineDestroy() { }

    internal override void DestroyNow() => Lifecycle.DestroyComponent(this);
}
