namespace TinyMarch.Game.Game;

/// <summary>A settings record with no settings; kept so the registry has its slot.</summary>
public sealed class Info;
