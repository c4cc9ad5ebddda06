
namespace TinyMarch.Game.Game;

/// <summary>Holds the game's <see cref="Info"/> record in the "Main" scene.</summary>
public sealed class InfoContainer : Behaviour
{
    public Info? info;
}
