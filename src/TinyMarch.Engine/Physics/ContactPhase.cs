namespace TinyMarch.Engine.Physics;

/// <summary>Where a touching pair stands: it began this step, goes on, or ended.</summary>
internal enum ContactPhase
{
    Enter,
    Stay,
    Exit,
}
