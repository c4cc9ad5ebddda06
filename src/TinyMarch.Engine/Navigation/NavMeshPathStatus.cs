namespace TinyMarch.Engine.Navigation;

public enum NavMeshPathStatus
{
    PathComplete,
    PathPartial,
    PathInvalid,
}
