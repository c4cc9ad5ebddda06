using System.Collections;
using TinyMarch.Engine.Loop;
using TinyMarch.Engine.Scenes;

namespace TinyMarch.Game.Army;

/// <summary>The win celebration: shows for 2 seconds after each Play, then switches itself off.</summary>
public sealed class Cracker : Behaviour
{
    public const float showTime = 2f;

    public void Play()
    {
        GameObject.SetActive(true);
        StopAllRoutines();
        StartRoutine(HideLater());
    }

    public void Stop()
    {
        StopAllRoutines();
        GameObject.SetActive(false);
    }

    private IEnumerator HideLater()
    {
        yield return Wait.Seconds(showTime);
        GameObject.SetActive(false);
    }
}
