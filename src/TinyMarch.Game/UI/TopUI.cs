using System.Globalization;
using TinyMarch.Engine.UI;
using TinyMarch.Game.Game;

namespace TinyMarch.Game.UI;

/// <summary>The top bar: the stage number and the retry button, which reloads the stage at any moment.</summary>
public sealed class TopUI : Behaviour
{
    /// <summary>The stage number's text: stage 3 reads "Level 3" (a player reads the number apart from the word better).</summary>
    public const string stageNumFormat = "Level {0}";

    public Text? stageNum;

    /// <summary>The panel behind the stage number, which the stage is framed to stay clear of.</summary>
    public Graphic? panel;

    /// <summary>The muted sign at the bar's left (shown while the sound is off).</summary>
    public Graphic? muteIcon;
    public Button? retryBtn;

    protected override void Awake() => retryBtn?.OnClick.AddListener(OnRetry);

    public void SetStageNum(int stageNum)
    {
        if (this.stageNum is not null)
            this.stageNum.Value = string.Format(CultureInfo.InvariantCulture, stageNumFormat, stageNum);
    }

    // Live also during a march and the win or lose sequence: the reload stops them.
    private static void OnRetry() => G.main?.Reset();
}
