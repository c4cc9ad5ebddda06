using System.Collections;
using TinyMarch.Engine.UI;
using TinyMarch.Game.Game;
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

    /// <summary>The row of stars under the won-stage words, while a win shows them.</summary>
    private GameObject? starRow;

    public void PlayWin() => StartRoutine(Show(completeLabel));

    /// <summary>Three discs under the won-stage words, gold for each star earned, pale for the rest; they stay until <see cref="ClearStars"/>.</summary>
    public void ShowStars(int stars)
    {
        if (completeLabel is null)
            return;
        ClearStars();
        starRow = new GameObject("Stars", completeLabel.Transform, rect: true);
        var rect = starRow.RectTransform!;
        rect.AnchorAt(new Vector2(0.5f, 0f), new Vector2(0.5f, 1f));
        rect.AnchoredPosition = new Vector2(0, -10);
        rect.SizeDelta = new Vector2(3 * 84, 72);
        for (var i = 0; i < StarScore.Max; i++)
        {
            var pip = new GameObject($"Star{i}", starRow.Transform, rect: true);
            var r = pip.RectTransform!;
            r.AnchorAt(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
            r.AnchoredPosition = new Vector2((i - 1) * 84, 0);
            r.SizeDelta = new Vector2(64, 64);
            var img = pip.AddComponent<Image>();
            img.Shape = ImageShape.Circle;
            img.RaycastTarget = false;
            img.Color = i < stars ? Color.Hex("#FFB400") : Color.White.WithAlpha(0.35f);
            img.OutlineColor = Color.White;
            img.OutlineWidth = 5;
        }
    }

    /// <summary>Takes the star row away (a stage load).</summary>
    public void ClearStars()
    {
        if (starRow.IsAlive())
            Destroy(starRow!);
        starRow = null;
    }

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
