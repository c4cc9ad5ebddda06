namespace TinyMarch.Game.Army;

/// <summary>The two sides: the player's army is blue, the enemy red.</summary>
public enum Faction
{
    blue = 0,
    red = 1,
}
