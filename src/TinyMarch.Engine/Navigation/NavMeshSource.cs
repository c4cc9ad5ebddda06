using TinyMarch.Engine.Scenes;

namespace TinyMarch.Engine.Navigation;

/// <summary>While enabled, the upward-facing triangles of the mesh its object shows are walkable.</summary>
public sealed class NavMeshSource : Behaviour;
