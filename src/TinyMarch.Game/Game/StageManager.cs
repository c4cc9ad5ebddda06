using TinyMarch.Game.Stages;
using TinyMarch.Game.Util;

namespace TinyMarch.Game.Game;

/// <summary>Holds the stage templates in play order and the live stage, a child of its object.</summary>
public sealed class StageManager : Behaviour
{
    /// <summary>The stage templates, in play order: the game's own, then those added while it runs (<see cref="AddStage"/>).</summary>
    public Prefab[] stages = [];

    /// <summary>Where each template of <see cref="stages"/> comes from; a template beyond the list is one of the game's own.</summary>
    public StageOrigin[] origins = [];

    /// <summary>How many of <see cref="stages"/> are the game's own (the rest were added while it runs); -1: all of them.</summary>
    public int campaignCount = -1;

    /// <summary>The chapter of each of the game's own stages, in play order (null before the first chapter).</summary>
    public StageChapter?[] chapters = [];

    /// <summary>The chapter stage <paramref name="stageIdx"/> belongs to; null for a stage outside the game's own or in no chapter.</summary>
    public StageChapter? ChapterOf(int stageIdx) =>
        stageIdx >= 0 && stageIdx < CampaignCount && stageIdx < chapters.Length ? chapters[stageIdx] : null;

    /// <summary>Builds the template of a stage added while the game runs (set by whoever builds the game's scenes).</summary>
    public Func<StageData, Prefab>? prefabOf;

    /// <summary>The game's own stages: the first this many templates.</summary>
    public int CampaignCount => campaignCount < 0 || campaignCount > stages.Length ? stages.Length : campaignCount;

    /// <summary>Where template <paramref name="stageIdx"/> comes from.</summary>
    public StageOrigin OriginOf(int stageIdx) =>
        stageIdx >= 0 && stageIdx < origins.Length ? origins[stageIdx] : StageOrigin.Campaign;

    /// <summary>The live stage is one of the game's own.</summary>
    public bool IsCampaignStage => OriginOf(currStageIdx).Kind == StageKind.Campaign;

    /// <summary>
    /// Adds a stage from outside the game's own (the day's, a code's, one of the player's, the editor's test) after
    /// them, or puts it in place of the one added before with the same kind and key; returns its index (-1 without a
    /// builder). The game's own stages keep their indices.
    /// </summary>
    public int AddStage(StageData stage, StageOrigin origin)
    {
        if (prefabOf is null)
            return -1;
        if (campaignCount < 0)
            campaignCount = stages.Length;
        if (origins.Length < stages.Length)
        {
            var grown = new StageOrigin[stages.Length];
            for (var i = 0; i < grown.Length; i++)
                grown[i] = i < origins.Length ? origins[i] : StageOrigin.Campaign;
            origins = grown;
        }
        var prefab = prefabOf(stage);
        for (var i = CampaignCount; i < stages.Length; i++)
            if (origins[i].Kind == origin.Kind && origins[i].Key == origin.Key)
            {
                stages[i] = prefab;
                origins[i] = origin with { Data = stage };
                return i;
            }
        stages = [.. stages, prefab];
        origins = [.. origins, origin with { Data = stage }];
        return stages.Length - 1;
    }

    /// <summary>The index of the added stage of that kind and key, or -1.</summary>
    public int FindStage(StageKind kind, string key)
    {
        for (var i = 0; i < origins.Length && i < stages.Length; i++)
            if (origins[i].Kind == kind && origins[i].Key == key)
                return i;
        return -1;
    }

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
