using TinyMarch.Engine.Scenes;

namespace TinyMarch.Engine.Physics;

/// <summary>
/// A behaviour that hears of its object's physics contacts, after the physics step: solid contacts of its object's
/// colliders (and of the colliders of its rigid body) begin, last and end; other colliders enter, stay in and leave its
/// triggers. The collision record is reused for one touching pair, so read it inside the call.
/// </summary>
public abstract class ContactBehaviour : Behaviour
{
    protected virtual void OnCollisionEnter(Collision collision) { }
    protected virtual void OnCollisionStay(Collision collision) { }
    protected virtual void OnCollisionExit(Collision collision) { }
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerStay(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }

    // The contact tracker calls these; subclasses override the protected methods above.
    internal void RunOnCollisionEnter(Collision collision) => OnCollisionEnter(collision);
    internal void RunOnCollisionStay(Collision collision) => OnCollisionStay(collision);
    internal void RunOnCollisionExit(Collision collision) => OnCollisionExit(collision);
    internal void RunOnTriggerEnter(Collider other) => OnTriggerEnter(other);
    internal void RunOnTriggerStay(Collider other) => OnTriggerStay(other);
    internal void RunOnTriggerExit(Collider other) => OnTriggerExit(other);
}
