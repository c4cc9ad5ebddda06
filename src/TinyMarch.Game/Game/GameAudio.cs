using TinyMarch.Game.Audio;
using TinyMarch.Game.Util;
using EngineAudio = TinyMarch.Engine.Audio.Audio;
using EngineInput = TinyMarch.Engine.Platform.Input;

namespace TinyMarch.Game.Game;

/// <summary>
/// The game's sound on "Main": M mutes and unmutes (the choice is kept), and while the army walks its feet
/// patter, a little quicker and higher once the march hurries.
/// </summary>
public sealed class GameAudio : Behaviour
{
    protected override void Update()
    {
        // M keeps working under the menus, except while the controls page waits for a new key.
        if (KeyBindings.IsDown(GameAction.Mute) && G.ui?.menus?.IsWaitingForKey != true && !EngineAudio.ToggleMute())
            GameSounds.Play(GameSound.Click);
        var stage = G.stage;
        if (stage is not null && Time.TimeScale > 0 && IsMarching(stage))
            GameSounds.Play(GameSound.March, 0.9f, 1f + (stage.migrateRushSpeed - 1f) * 0.12f);
    }

    /// <summary>True while some tiny of the army is on its way.</summary>
    public static bool IsMarching(Stage stage)
    {
        if (!stage.isMigrating || !stage.currCamp.IsAlive())
            return false;
        foreach (var tiny in stage.currCamp.tinys)
            if (tiny.IsAlive() && tiny.isMoving && !tiny.isReached)
                return true;
        return false;
    }
}
