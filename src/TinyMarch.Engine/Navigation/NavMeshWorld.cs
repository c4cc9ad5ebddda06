namespace TinyMarch.Engine.Navigation;

/// <summary>The runtime's navigation mesh: one tile per enabled source.</summary>
internal sealed class NavMeshWorld
{
    /// <summary>Rebuilds the tiles of sources that changed since the last call.</summary>
    public void ApplyDirty()
    {
    }
}
