using TinyMarch.Engine.Animation;
using TinyMarch.Game.Ads;
using TinyMarch.Game.Army;
using TinyMarch.Game.Models;
using TinyMarch.Game.Terrain;
using TinyMarch.Game.UI;
using TinyMarch.Game.View;

namespace TinyMarch.Game.Game;

/// <summary>
/// Everything one running game keeps outside its objects: the one object of each role (read through
/// <see cref="G"/>), the shared art (with the full-quad tiles, one per quad size) and animator controllers, the paint sound's pitch cycle and the ad
/// wrappers' state. A session lives on its runtime, so two games on two threads never meet.
/// </summary>
public sealed class GameSession
{
    private GameArt? art;

    private GameSession()
    {
        TerrainLayers.Define();
    }

    /// <summary>The session of the current runtime, made on first use.</summary>
    public static GameSession Current => Runtime.Current.GetService(static () => new GameSession());

    /// <summary>Starts the session of the current runtime (the host's boot; tests on a bare runtime): names the physics layers.</summary>
    public static GameSession Begin() => Current;

    public Main? main;
    public StageManager? stageMgr;
    public UIManager? ui;
    public Info? info;
    public Stage? stage;
    public CamHandler? camHandler;

    /// <summary>The materials and textures every stage shares, made on first use.</summary>
    public GameArt Art => art ??= new GameArt();

    internal AnimatorController? TinyController { get; set; }
    internal AnimatorController? CageController { get; set; }

    /// <summary>Where the paint crunch is in its pitch cycle.</summary>
    internal int PaintStep { get; set; }

    /// <summary>
    /// The buffers every march of this session measures and lends its paths from, grown to the largest army: kept
    /// across stages, so a march on a freshly loaded stage allocates nothing its predecessors did not.
    /// </summary>
    internal March.PathBuffers WalkerPaths { get; } = new();

    /// <summary>The ad and attribution wrappers' state.</summary>
    internal AdState Ads { get; } = new();
}
