
namespace TinyMarch.Game.Util;

/// <summary>
/// Lets other code react to the physics contacts of an object without deriving from it: each contact and
/// trigger event of the object is passed to the matching callback, when one is set. Keeps no state.
/// </summary>
public sealed class CollTrigger : ContactBehaviour
{
    /// <summary>A solid contact begins.</summary>
    public Action<Collision>? onCollisionEnter;

    /// <summary>Each physics step while a solid contact lasts.</summary>
    public Action<Collision>? onCollisionStay;

    /// <summary>A solid contact ends.</summary>
    public Action<Collision>? onCollisionExit;

    /// <summary>Another collider enters this trigger volume.</summary>
    public Action<Collider>? onTriggerEnter;

    /// <summary>Each physics step while another collider stays inside this trigger volume.</summary>
    public Action<Collider>? onTriggerStay;

    /// <summary>Another collider leaves this trigger volume.</summary>
    public Action<Collider>? onTriggerExit;

    protected override void OnCollisionEnter(Collision collision) => onCollisionEnter?.Invoke(collision);
    protected override void OnCollisionStay(Collision collision) => onCollisionStay?.Invoke(collision);
    protected override void OnCollisionExit(Collision collision) => onCollisionExit?.Invoke(collision);
    protected override void OnTriggerEnter(Collider other) => onTriggerEnter?.Invoke(other);
    protected override void OnTriggerStay(Collider other) => onTriggerStay?.Invoke(other);
    protected override void OnTriggerExit(Collider other) => onTriggerExit?.Invoke(other);
}
