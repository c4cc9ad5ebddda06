using TinyMarch.Game.Util;

namespace TinyMarch.Game.Game;

/// <summary>Holds the stage templates in play order and the live stage, a child of its object.</summary>
public sealed class StageManager : Behaviour
{
    /// <summary>The stage templates, in play order.</summary>
    public Prefab[] stages = [];

    /// <summary>Index of the live stage; the player sees it plus one.</summary>
    public int currStageIdx;

    public int GetStageNum() => currStageIdx + 1;

    /// <summary>Destroys every child of the stage manager (at the end of the frame), last child first.</summary>
    public void ClearStage() => TransformTool.DestroyChildren(Transform);

    /// <summary>Adopts the stage placed under the stage manager, taking the index of the last template of the same name.</summary>
    public void LoadFirstStage()
    {
        var found = GameObject.GetComponentInChildren<Stage>();
        if (found is null)
            return;
        for (var i = 0; i < stages.Length; i++)
            if (found.Name == stages[i].Name)
                currStageIdx = i;
        GameSession.Current.SetStage(found);
    }

    /// <summary>Replaces the live stage by a fresh copy of template <paramref name="stageIdx"/>; false when there is no such template.</summary>
    public bool LoadStage(int stageIdx)
    {
        if (stageIdx < 0 || stageIdx >= stages.Length)
        {
            Log.Error($"there is no stage template at index {stageIdx} ({stages.Length} loaded)", this);
            return false;
        }
        if (G.stage.IsAlive())
        {
            // The replaced stage stops at once: its routines end and its pending results (a fight resolving this
            // frame, a win or a loss on its way) never reach the stage that follows.
            G.stage.GameObject.SetActive(false);
            Destroy(G.stage.GameObject);
        }
        currStageIdx = stageIdx;
        var copy = Instantiate(stages[stageIdx], Transform);
        TransformTool.Reset(copy.Transform);
        GameSession.Current.SetStage(copy.GetComponent<Stage>());
        if (G.stage is null)
            Log.Error($"stage template '{stages[stageIdx].Name}' has no Stage on its root", this);
        return G.stage is not null;
    }

    /// <summary>
    /// Replaces the live stage by a fresh copy of its template put back to <paramref name="snapshot"/> before it comes
    /// into play; false (with an error logged, the live stage left as it is) when the snapshot does not fit the template.
    /// </summary>
    public bool RestoreStage(StageSnapshot snapshot)
    {
        if (currStageIdx < 0 || currStageIdx >= stages.Length)
            return false;
        var template = stages[currStageIdx];
        var copy = template.Build();
        var fresh = copy.GetComponent<Stage>();
        string? why = "its template has no Stage on its root";
        if (fresh is null || !snapshot.ApplyTo(fresh, out why))
        {
            Log.Error($"stage '{template.Name}' cannot be put back as it stood: {why}", this);
            DestroyImmediate(copy);
            return false;
        }
        if (G.stage.IsAlive())
        {
            G.stage.GameObject.SetActive(false);
            Destroy(G.stage.GameObject);
        }
        copy.Transform.SetParent(Transform, false);
        TransformTool.Reset(copy.Transform);
        GameSession.Current.SetStage(fresh);
        return true;
    }
}
