using TinyMarch.Engine.Scenes;

namespace TinyMarch.Game.Game;

/// <summary>
/// The controller at the root of every stage: it knows the army's camp and its target, gates strokes,
/// turns a finished stroke into a march and resolves arrivals.
/// </summary>
[ExecutionOrder(GameOrder.Stage)]
public sealed class Stage : Behaviour
{
    /// <summary>Seconds the fight smoke shows before the outcome.</summary>
    public const float smokeTime = 0.5f;

    /// <summary>Seconds the smoke takes to fade after it stops.</summary>
    public const float smokeFadeTime = 1.5f;

    /// <summary>Length of a tiny's faction change.</summary>
    public const float tranferTime = 1.0f;

    /// <summary>Preview switch: the next frame clears it and plays the win words.</summary>
    public bool ShowComplete;

    /// <summary>Preview switch: the next frame clears it and plays the loss words.</summary>
    public bool showFailur;

    public bool isMigrating;
    public bool isMigrateRushed;
    public float migrateRushSpeed = 1f;
    public bool hasSetFollowTiny;
    public bool canCamFollowTiny;

    /// <summary>Picks the start camp, sizes the ocean and puts the camera at its rest pose.</summary>
    public void Reset()
    {
        G.camHandler?.Reset();
    }

    protected override void Update()
    {
        if (ShowComplete)
        {
            ShowComplete = false;
            G.ui?.resultWordUI?.PlayWin();
        }
        if (showFailur)
        {
            showFailur = false;
            G.ui?.resultWordUI?.PlayLose();
        }
    }
}
