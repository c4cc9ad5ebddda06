using TinyMarch.Game.Ads;

namespace TinyMarch.Game.Game;

/// <summary>The game's process-wide statics, forgotten whenever a new runtime starts.</summary>
public static class GameStatics
{
    public static void Reset()
    {
        G.Reset();
        AdStatics.ResetStatics();
    }
}
