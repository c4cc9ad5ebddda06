using TinyMarch.Engine.Platform;
using TinyMarch.Engine.Scenes;

namespace TinyMarch.Engine.Rendering;

/// <summary>
/// The runtime's cameras, mesh and particle renderers and lights that are switched on and in a scene, kept up to date as they
/// are enabled and disabled, so that drawing a frame never walks the scene. Cameras and lights are kept in the
/// order they were made; renderers in no particular order (the backend sorts what it draws).
/// </summary>
public sealed class RenderRegistry
{
    /// <summary>The registry of the runtime current on this thread, set by the runtime (null when the thread has none).</summary>
    [ThreadStatic]
    internal static RenderRegistry? current;

    internal static RenderRegistry Current => current ?? throw RuntimeMissing.Error();

    private readonly StaticChanges staticChanges;
    private readonly List<Camera> cameras = new();
    private readonly List<MeshRenderer> renderers = new();
    private readonly List<DirectionalLight> lights = new();
    private readonly List<ParticleSystemRenderer> particles = new();

    /// <summary>Enabled cameras in active objects, oldest first.</summary>
    public IReadOnlyList<Camera> Cameras => cameras;

    /// <summary>Enabled mesh renderers in active objects.</summary>
    public IReadOnlyList<MeshRenderer> Renderers => renderers;

    /// <summary>Bumped whenever a mesh renderer is added or removed.</summary>
    public int RendererVersion { get; private set; }

    /// <summary>
    /// Bumped whenever something a static batch is built from may have changed: a static renderer added, removed,
    /// switched to or from static or given another material, or a change to a mesh, mesh filter, transform or
    /// object that a batch was built from (those are marked <c>staticWatched</c> by the backend's batching).
    /// </summary>
    public int StaticStamp => staticChanges.Count;

    /// <summary>A registry with its own count of static changes (drawing tests make one).</summary>
    public RenderRegistry()
        : this(new StaticChanges())
    {
    }

    /// <summary>A registry whose <see cref="StaticStamp"/> is the runtime's count of static changes.</summary>
    internal RenderRegistry(StaticChanges staticChanges) => this.staticChanges = staticChanges;

    /// <summary>Bumps <see cref="StaticStamp"/> of the runtime on this thread, if there is one.</summary>
    internal static void TouchStatic() => StaticChanges.TouchCurrent();

    /// <summary>Enabled lights in active objects, oldest first.</summary>
    public IReadOnlyList<DirectionalLight> Lights => lights;

    /// <summary>Enabled particle renderers in active objects, oldest first.</summary>
    public IReadOnlyList<ParticleSystemRenderer> ParticleRenderers => particles;

    /// <summary>The first enabled camera tagged <paramref name="tag"/>, or null.</summary>
    public Camera? FirstTagged(string tag)
    {
        for (var i = 0; i < cameras.Count; i++)
            if (cameras[i].GameObject.CompareTag(tag))
                return cameras[i];
        return null;
    }

    internal void Add(Camera c) => InsertByAge(cameras, c);

    internal void Remove(Camera c) => cameras.Remove(c);

    internal void Add(DirectionalLight l) => InsertByAge(lights, l);

    internal void Remove(DirectionalLight l) => lights.Remove(l);

    internal void Add(ParticleSystemRenderer r) => InsertByAge(particles, r);

    internal void Remove(ParticleSystemRenderer r) => particles.Remove(r);

    internal void Add(MeshRenderer r)
    {
        if (r.registryIndex >= 0)
            return;
        r.registryIndex = renderers.Count;
        renderers.Add(r);
        RendererVersion++;
        if (r.IsStatic)
            staticChanges.Touch();
    }

    internal void Remove(MeshRenderer r)
    {
        var i = r.registryIndex;
        if (i < 0 || i >= renderers.Count || renderers[i] != r)
            return;
        var last = renderers[^1];
        renderers[i] = last;
        last.registryIndex = i;
        renderers.RemoveAt(renderers.Count - 1);
        r.registryIndex = -1;
        RendererVersion++;
        if (r.IsStatic)
            staticChanges.Touch();
    }

    private static void InsertByAge<T>(List<T> list, T item)
        where T : Component
    {
        if (list.Contains(item))
            return;
        var at = list.Count;
        while (at > 0 && list[at - 1].InstanceId > item.InstanceId)
            at--;
        list.Insert(at, item);
    }
}
