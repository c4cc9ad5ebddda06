using System.Collections;
using TinyMarch.Engine.UI;

namespace TinyMarch.Game.UI;

/// <summary>One praise word: rises for a second, fades out over its last 0.4 seconds, then destroys itself.</summary>
public sealed class GoodWordItem : Behaviour
{
    public const float riseTime = 1f;
    public const float fadeStart = 0.6f;
    public const float fadeTime = 0.4f;

    public Text? label;

    /// <summary>How far the label rises, in canvas units.</summary>
    public float raiseHeight = 60f;

    public void SetText(string text)
    {
        if (label is not null)
            label.Value = text;
    }

    protected override void Start() => StartRoutine(Play());

    private IEnumerator Play()
    {
        label?.RectTransform?.TweenAnchorPos(new Vector2(0, raiseHeight), riseTime).SetEase(Ease.OutCubic);
        yield return Wait.Seconds(fadeStart);
        label?.TweenAlpha(0f, fadeTime);
        yield return Wait.Seconds(fadeTime);
        Destroy(GameObject);
    }
}
