using TinyMarch.Game.Util;
using EngineInput = TinyMarch.Engine.Platform.Input;

namespace TinyMarch.Game.Game;

/// <summary>Boots the game from the first scene: frame rate, single touch, then "Main" and "UIScene".</summary>
public sealed class Init : Behaviour
{
    protected override void Awake()
    {
        Application.TargetFrameRate = 60;
        // Nothing is shown until the first stage stands (Main lets go once it is placed).
        Application.HoldFirstFrame = true;
        EngineInput.MultiTouchEnabled = false;
        SceneManager.LoadScene(GameScenes.Main, LoadSceneMode.Single);
        SceneManager.LoadScene(GameScenes.UI, LoadSceneMode.Additive);
    }
}
