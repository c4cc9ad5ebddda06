using TinyMarch.Game.Util;
using EngineInput = TinyMarch.Engine.Platform.Input;

namespace TinyMarch.Game.Game;

/// <summary>Boots the game from the first scene: frame rate, single touch, then "Main" and "UIScene".</summary>
public sealed class Init : Behaviour
{
    protected override void Awake()
    {
        Application.TargetFrameRate = 60;
        EngineInput.MultiTouchEnabled = false;
        SceneManager.LoadScene(GameScenes.Main, LoadSceneMode.Single);
        SceneManager.LoadScene(GameScenes.UI, LoadSceneMode.Additive);
    }
}
