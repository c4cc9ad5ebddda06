namespace TinyMarch.Engine.Physics;

/// <summary>A contact callback waiting to be delivered after the frame's physics steps.</summary>
internal readonly record struct ContactEvent(ContactPair Pair, ContactPhase Phase);
