using TinyMarch.Game.Army;
using TinyMarch.Game.Terrain;
using TinyMarch.Game.View;

namespace TinyMarch.Game.Game;

/// <summary>
/// What one running game keeps outside its objects: the one object of each role, which <see cref="G"/> shows and
/// only the session sets (each registers itself, or is registered by the one that made it live), and the path buffers
/// its marches share. A session lives on its runtime, so two games on two threads never meet.
/// </summary>
public sealed class GameSession
{
    private GameSession()
    {
        TerrainLayers.Define();
    }

    /// <summary>The session of the current runtime, made on first use.</summary>
    public static GameSession Current => Runtime.Current.GetService(static () => new GameSession());

    /// <summary>Starts the session of the current runtime (the host's boot; tests on a bare runtime): names the physics layers.</summary>
    public static GameSession Begin() => Current;

    public Main? main { get; private set; }
    public StageManager? stageMgr { get; private set; }
    public IGameUI? ui { get; private set; }
    public Info? info { get; private set; }
    public Stage? stage { get; private set; }
    public CamHandler? camHandler { get; private set; }

    /// <summary>The desktop's stage editor, when the game has one.</summary>
    public IStageEditor? editor { get; private set; }

    /// <summary>The game state at its creation: it, its stage manager and its settings record take their roles.</summary>
    internal void Register(Main game)
    {
        main = game;
        stageMgr = game.stageMgr;
        info = game.infoContainer?.info;
    }

    /// <summary>The interface root at its creation.</summary>
    internal void Register(IGameUI root) => ui = root;

    /// <summary>The stage editor at its creation.</summary>
    internal void Register(IStageEditor stageEditor) => editor = stageEditor;

    /// <summary>The live stage, once loaded or adopted (null when a template had none).</summary>
    internal void SetStage(Stage? live) => stage = live;

    /// <summary>The live stage's camera handler, found at each reset (null when the stage has none).</summary>
    internal void SetCamHandler(CamHandler? handler) => camHandler = handler;

    /// <summary>
    /// The buffers every march of this session measures and lends its paths from, grown to the largest army: kept
    /// across stages, so a march on a freshly loaded stage allocates nothing its predecessors did not.
    /// </summary>
    internal March.PathBuffers WalkerPaths { get; } = new();
}
