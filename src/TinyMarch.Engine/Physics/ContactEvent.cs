namespace TinyMarch.Engine.Physics;

/// <summary>A contact callback waiting to be delivered after a physics step.</summary>
internal readonly record struct ContactEvent(ContactPair Pair, ContactPhase Phase);
