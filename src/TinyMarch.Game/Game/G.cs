using TinyMarch.Engine.Rendering;
using TinyMarch.Game.Input;
using TinyMarch.Game.UI;

namespace TinyMarch.Game.Game;

/// <summary>The registry through which components find the one object of each role. Holds no ownership.</summary>
public static class G
{
    public static Main? main;
    public static StageManager? stageMgr;
    public static UIManager? ui;
    public static Info? info;
    public static Stage? stage;
    public static CamHandler? camHandler;

    /// <summary>The camera of the registered camera handler, or null.</summary>
    public static Camera? cam => camHandler?.cam;

    /// <summary>Forgets every registration (a new runtime starts empty).</summary>
    internal static void Reset()
    {
        main = null;
        stageMgr = null;
        ui = null;
        info = null;
        stage = null;
        camHandler = null;
    }
}
