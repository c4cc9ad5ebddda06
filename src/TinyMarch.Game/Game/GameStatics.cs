using TinyMarch.Game.Ads;
using TinyMarch.Game.Input;
using TinyMarch.Game.Terrain;

namespace TinyMarch.Game.Game;

/// <summary>The game's process-wide statics, forgotten whenever a new runtime starts.</summary>
public static class GameStatics
{
    public static void Reset()
    {
        G.Reset();
        FarmPaint.ResetStatics();
        Audio.GameSounds.ResetStatics();
        AdStatics.ResetStatics();
        TerrainLayers.Define();
    }
}
