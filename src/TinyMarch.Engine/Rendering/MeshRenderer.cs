namespace TinyMarch.Engine.Rendering;

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with its material.</summary>
public sealed class MeshRenderer : Renderer
{
    /// <summary>Where the renderer stands in its runtime's <see cref="RenderRegistry"/>; −1 while not in it.</summary>
    internal int registryIndex = -1;

    internal override void EngineEnable() => Loop.Runtime.Current.Renderables.Add(this);

    internal override void EngineDisable() => Loop.Runtime.Current.Renderables.Remove(this);
}
