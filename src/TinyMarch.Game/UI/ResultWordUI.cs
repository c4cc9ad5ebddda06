using System.Collections;
using TinyMarch.Game.Util;

namespace TinyMarch.Game.UI;

/// <summary>Shows the won-stage or lost-stage words for a fixed 1.1666667 seconds.</summary>
public sealed class ResultWordUI : Behaviour
{
    /// <summary>How long a result label shows: 1 second and 10 frames at 60 frames per second.</summary>
    public static readonly float showTime = MyTool.AnimTimeToSec(1.1f, 60f);

    public GameObject? completeLabel;
    public GameObject? failureLabel;

    protected override void Awake()
    {
        completeLabel?.SetActive(false);
        failureLabel?.SetActive(false);
        StopAllRoutines();
    }

    public void PlayWin() => StartRoutine(Show(completeLabel));

    public void PlayLose() => StartRoutine(Show(failureLabel));

    /// <summary>Stops both routines and hides both labels.</summary>
    public void Reset()
    {
        StopAllRoutines();
        completeLabel?.SetActive(false);
        failureLabel?.SetActive(false);
    }

    private static IEnumerator Show(GameObject? label)
    {
        label?.SetActive(true);
        yield return Wait.Seconds(showTime);
        label?.SetActive(false);
    }
}
