using TinyMarch.Game.Ads;
using TinyMarch.Game.Game;
using TinyMarch.Game.Stages;
using TinyMarch.Game.Util;

namespace TinyMarch.Game.Builders;

/// <summary>Registers the game's scenes (boot, "Main", "UIScene") and prefabs with the live runtime.</summary>
public static class GameContent
{
    /// <summary>
    /// Registers everything. <paramref name="placedStage"/> is the template placed under the stage manager
    /// in "Main", the one a desktop build adopts (a phone build clears it and starts at stage 0).
    /// <paramref name="progress"/> is the desktop's saved progress (null on a phone); <paramref name="showTitle"/>
    /// opens the title with the stage select at launch.
    /// </summary>
    /// <param name="waitForPlayer">A player is there to answer: a win ends on the results screen instead of moving on by itself.</param>
    /// <param name="records">The stars kept beyond the progress, the stages' origins, the date and the day's stage maker.</param>
    public static void Register(IReadOnlyList<StageData> stages, int placedStage, Progress? progress = null, bool showTitle = false, bool waitForPlayer = false,
        GameRecords? records = null)
    {
        GamePrefabs.Register();
        var prefabs = new Prefab[stages.Count];
        for (var i = 0; i < stages.Count; i++)
        {
            // The campaign's first stage teaches the basics when its file brings no lines of its own.
            var basics = i == 0 && stages.Count > 1 && stages[i].Teach.Count == 0;
            prefabs[i] = StageBuilder.ToPrefab(stages[i], basics ? TeachLine.Basics : null);
            Resources.Register(prefabs[i]);
        }

        SceneManager.Register(GameScenes.Boot, scene => scene.Add(new GameObject("Init").WithComponent<Init>()));
        SceneManager.Register(GameScenes.Main, scene =>
        {
            scene.Add(BuildMain(prefabs, Chapters(stages, records), placedStage, progress, showTitle, waitForPlayer, 3 * stages.Count(st => st.Par is not null), records ?? new GameRecords()));
            // Only a phone build carries the ad and attribution wrappers; the desktop never shows an ad.
            if (Application.IsMobilePlatform)
                foreach (var wrapper in BuildAdWrappers())
                    scene.Add(wrapper);
        });
        SceneManager.Register(GameScenes.UI, scene => scene.Add(UIBuilder.Build(records?.BuildInterface)));
    }

    /// <summary>The chapters of the game's own stages (those before the first from elsewhere).</summary>
    private static StageChapter?[] Chapters(IReadOnlyList<StageData> stages, GameRecords? records)
    {
        var own = records?.Origins is { } origins ? origins.TakeWhile(o => o.Kind == StageKind.Campaign).Count() : stages.Count;
        return StageChapter.Of(stages.Take(Math.Min(own, stages.Count)).ToList());
    }

    private static GameObject BuildMain(Prefab[] stages, StageChapter?[] chapters, int placedStage, Progress? progress, bool showTitle, bool waitForPlayer, int maxStars,
        GameRecords records)
    {
        var root = new GameObject("Main");
        var main = root.AddComponent<Main>();
        main.progress = progress;
        main.daily = records.Daily;
        main.mine = records.Mine;
        main.today = records.Today;
        main.makeDaily = records.MakeDaily;
        main.myStages = records.MyStages;
        main.showTitleAtStart = showTitle;
        main.waitForPlayer = waitForPlayer;
        main.maxStars = maxStars;
        // The hidden gesture watches the pointer in the game scene; on the desktop it opens every stage.
        main.goldFinger = root.AddComponent<GoldFinger>();
        var info = root.AddComponent<InfoContainer>();
        root.AddComponent<Game.GameAudio>();
        info.info = new Info();
        var mgrObject = new GameObject("StageManager", root.Transform);
        var mgr = mgrObject.AddComponent<StageManager>();
        mgr.stages = stages;
        mgr.chapters = chapters;
        mgr.prefabOf = stage => StageBuilder.ToPrefab(stage);
        if (records.Origins is { } origins)
        {
            mgr.origins = [.. origins];
            mgr.campaignCount = origins.TakeWhile(o => o.Kind == StageKind.Campaign).Count();
        }
        main.infoContainer = info;
        main.stageMgr = mgr;
        if (stages.Length > 0)
        {
            var placed = stages[Math.Clamp(placedStage, 0, stages.Length - 1)].Build();
            placed.Transform.SetParent(mgrObject.Transform, false);
        }
        return root;
    }

    /// <summary>
    /// The phone build's ad wrapper (a bottom banner and interstitials, loaded once the SDK has a rewarded video) and
    /// attribution wrapper. This build plugs in no SDK, so both log that they stay off and do nothing else.
    /// </summary>
    private static GameObject[] BuildAdWrappers()
    {
        var ads = new GameObject("AdManager");
        var manager = ads.AddComponent<AdManager>();
        manager.autoLoadBanner = true;
        manager.autoLoadInterstitial = true;
        var attribution = new GameObject("AttributionManager");
        attribution.AddComponent<AttributionManager>();
        return [ads, attribution];
    }

    private static GameObject WithComponent<T>(this GameObject go) where T : Component, new()
    {
        go.AddComponent<T>();
        return go;
    }
}
