using TinyMarch.Game.View;

namespace TinyMarch.Game.Game;

/// <summary>
/// The registry through which components find the one object of each role: a read-only view of the current
/// <see cref="GameSession"/>, which alone sets the roles. Holds no ownership.
/// </summary>
public static class G
{
    private static GameSession S => GameSession.Current;

    public static Main? main => S.main;
    public static StageManager? stageMgr => S.stageMgr;
    public static IGameUI? ui => S.ui;
    public static Info? info => S.info;
    public static Stage? stage => S.stage;
    public static CamHandler? camHandler => S.camHandler;
    public static IStageEditor? editor => S.editor;

    /// <summary>The camera of the registered camera handler, or null.</summary>
    public static Camera? cam => camHandler?.cam;
}
