namespace TinyMarch.Game.Host;

/// <summary>The content cannot make a playable game (no usable stage template).</summary>
public sealed class GameContentException(string message) : Exception(message);
