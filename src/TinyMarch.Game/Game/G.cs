using TinyMarch.Game.UI;
using TinyMarch.Game.View;

namespace TinyMarch.Game.Game;

/// <summary>The registry through which components find the one object of each role: a view of the current <see cref="GameSession"/>. Holds no ownership.</summary>
public static class G
{
    private static GameSession S => GameSession.Current;

    public static Main? main { get => S.main; set => S.main = value; }
    public static StageManager? stageMgr { get => S.stageMgr; set => S.stageMgr = value; }
    public static UIManager? ui { get => S.ui; set => S.ui = value; }
    public static Info? info { get => S.info; set => S.info = value; }
    public static Stage? stage { get => S.stage; set => S.stage = value; }
    public static CamHandler? camHandler { get => S.camHandler; set => S.camHandler = value; }

    /// <summary>The camera of the registered camera handler, or null.</summary>
    public static Camera? cam => camHandler?.cam;
}
