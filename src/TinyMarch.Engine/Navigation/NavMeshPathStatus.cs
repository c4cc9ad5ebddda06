namespace TinyMarch.Engine.Navigation;

/// <summary>How a path search ended.</summary>
public enum NavMeshPathStatus
{
    /// <summary>The path reaches the goal.</summary>
    PathComplete,

    /// <summary>The goal cannot be reached; the path ends at the reachable point nearest to it.</summary>
    PathPartial,

    /// <summary>An end lies off the navigation mesh; there are no corners.</summary>
    PathInvalid,
}
