using System.Collections;
using TinyMarch.Game.Army;
using TinyMarch.Game.Audio;
using TinyMarch.Game.Stages;
using TinyMarch.Game.Terrain;
using TinyMarch.Game.Util;
using TinyMarch.Game.View;
using EngineInput = TinyMarch.Engine.Platform.Input;

namespace TinyMarch.Game.Game;

/// <summary>
/// The controller at the root of every stage. A stroke may only begin where the army can already walk to;
/// when the finger lifts, the army marches to the nearest camp a complete path reaches (a <see cref="March"/>
/// the stage owns). On arrival the strengths decide: the camp is taken (and the army marches on), the goal is
/// won, or the stage is lost.
/// </summary>
[ExecutionOrder(GameOrder.Stage)]
public sealed class Stage : Behaviour, IArmyStage, IFramedStage
{
    /// <summary>Seconds the fight smoke shows before the outcome.</summary>
    public const float smokeTime = 0.5f;

    /// <summary>Seconds the smoke takes to fade after it stops.</summary>
    public const float smokeFadeTime = 1.5f;

    /// <summary>Length of a tiny's faction change.</summary>
    public const float tranferTime = 1.0f;

    /// <summary>How far from a press the nearest walkable point may lie.</summary>
    private const float sampleDistance = 0.5f;

    /// <summary>Preview switch: the next frame clears it and plays the win words.</summary>
    public bool ShowComplete;

    /// <summary>Preview switch: the next frame clears it and plays the loss words.</summary>
    public bool showFailur;

    public Camp? currCamp;
    public Camp? targetCamp;
    public bool isMigrating;
    public Ocean? ocean;
    public FarmGroup? farmGroup;
    public bool canCamFollowTiny;

    /// <summary>The camera has been given a tiny to follow since the last stroke ended.</summary>
    public bool hasSetFollowTiny { get; private set; }

    /// <summary>The current (or last) march; a new one replaces it.</summary>
    public March? march { get; private set; }

    /// <summary>At least one tiny of the current march has arrived.</summary>
    public bool isMigrateRushed => march?.IsRushed ?? false;

    /// <summary>The march's speed factor: 1 when a march begins, up to 3 once the first tiny has arrived, until the next march.</summary>
    public float migrateRushSpeed => march?.RushSpeed ?? 1f;

    /// <summary>The path of the chosen march, kept for the debug drawing.</summary>
    public NavMeshPath? navPath;

    /// <summary>The walkable point nearest the pointer, for the debug drawing.</summary>
    public NavMeshHit hit;

    /// <summary>The pointer's point on the ground, for the debug drawing.</summary>
    public Vector3 worldMousePos;

    /// <summary>The object whose children are the stage's camps, in the stage's order (those the army has left stay there as ground).</summary>
    public Transform? campsRoot;

    /// <summary>The camps' sites as the stage began (taken at the first reset; an undo brings them along).</summary>
    public readonly List<CampSite> campSites = new();

    /// <summary>Strokes made on this stage so far that an undo can take back.</summary>
    public int strokesMade;

    /// <summary>The army has taken a camp and marches on by itself once the aftermath is over.</summary>
    public bool isMarchComing;

    /// <summary>The aftermath of an arrival is under way (smoke, kick-out, "Joins!", the pause before the next march).</summary>
    public bool isSettling { get; private set; }

    /// <summary>The army is on the road or the aftermath of its arrival is under way: the stage does not wait for a stroke.</summary>
    public bool IsBusy => isMigrating || isSettling;

    /// <summary>The stage as it stood when the open stroke began, or null while no stroke is open.</summary>
    public StageSnapshot? OpenStroke { get; private set; }

    /// <summary>A stroke ended that changed the ground or sent the army off, with the stage as it stood before it.</summary>
    public event Action<StageSnapshot>? StrokeCommitted;

    private bool strokePainted;

    private readonly NavMeshPath gatePath = new();
    private readonly List<Camp> campScratch = new();

    /// <summary>The stage's own brush hears from it: whether a stroke may start, each painted frame, the release.</summary>
    protected override void OnEnable()
    {
        foreach (var brush in GetComponentsInChildren<FarmPaint>(includeInactive: true))
            WireBrush(brush);
    }

    /// <summary>Makes <paramref name="brush"/> ask this stage whether a stroke may start and tell it of each painted frame and the release.</summary>
    public void WireBrush(FarmPaint brush)
    {
        brush.onPaintBegin = OnPaintBegin;
        brush.onPaintMove = OnPaintMove;
        brush.onPaintEnd = OnPaintEnd;
    }

    /// <summary>The active camps of this stage (the replaced stage's objects take no part).</summary>
    private List<Camp> Camps()
    {
        campScratch.Clear();
        GameObject.GetComponentsInChildren(campScratch);
        return campScratch;
    }

    /// <summary>Picks the start camp, sizes the ocean to the terrain and puts the camera at its rest pose.</summary>
    public void Reset()
    {
        foreach (var camp in Camps())
        {
            if (camp.isStart)
            {
                currCamp = camp;
                break;
            }
        }
        if (currCamp is null)
            Log.Error($"stage '{Name}' has no camp flagged isStart; no stroke can start on it", this);
        if (campSites.Count == 0)
            foreach (var camp in Camps())
                campSites.Add(CampSite.Of(camp));
        if (ocean is not null && farmGroup is not null)
            ocean.SetSize(farmGroup.quadScale * farmGroup.quadNumX, farmGroup.quadScale * farmGroup.quadNumY);
        G.camHandler?.Reset();
        // The brush casts the pointer through this stage's camera.
        foreach (var brush in GetComponentsInChildren<FarmPaint>(includeInactive: true))
            brush.UseCamera(G.cam);
        StartRoutine(CheckCampsOnGround());
        if (isMarchComing)
            StartRoutine(MarchOnLater());
    }

    /// <summary>A stage put back at the moment the army was about to march on by itself marches on after the same pause.</summary>
    private IEnumerator MarchOnLater()
    {
        isSettling = true;
        yield return Wait.Seconds(0.5f);
        isSettling = false;
        isMarchComing = false;
        if (!isMigrating)
            FindAndMigrateCamp();
    }

    /// <summary>Once the terrain has been built, reports camps that stand off the walkable ground.</summary>
    private IEnumerator CheckCampsOnGround()
    {
        yield return null;
        yield return null;
        foreach (var camp in Camps())
            if (!NavMesh.SamplePosition(camp.Transform.Position, out _, sampleDistance, NavMesh.AllAreas))
                Log.Error($"stage '{Name}': camp '{camp.Name}' does not stand on walkable ground", camp);
    }

    /// <summary>A press the stage refused, at its point on the ground (the interface tells the player so).</summary>
    public event Action<Vector3>? PressRefused;

    /// <summary>A press the stage let open a stroke.</summary>
    public event Action? StrokeStarted;

    /// <summary>A stroke ended and no complete path from the army reaches any camp, so nothing marches.</summary>
    public event Action? StrokeReachedNoCamp;

    /// <summary>A stroke the stage let open has ended (whatever it did).</summary>
    public event Action? StrokeEnded;

    /// <summary>The army reached a camp: whether it came to a fight (an enemy camp), and whether it took an ordinary camp.</summary>
    public event Action<bool, bool>? ArmyArrived;

    /// <summary>A stroke may start while the stage is in play, no march is under way, and the army can walk to the point.</summary>
    public bool OnPaintBegin(Vector3 mouseWorldPos)
    {
        var allowed = MayPaintAt(mouseWorldPos);
        if (allowed)
        {
            // The desktop keeps the stage as it stands for an undo; a phone has none.
            OpenStroke = Application.IsMobilePlatform ? null : StageSnapshot.Take(this);
            strokePainted = false;
            StrokeStarted?.Invoke();
        }
        else if (!(G.main?.isGameOver ?? false))
            PressRefused?.Invoke(mouseWorldPos);
        return allowed;
    }

    private bool MayPaintAt(Vector3 mouseWorldPos)
    {
        if ((G.main?.isGameOver ?? false) || isMigrating || !currCamp.IsAlive())
            return false;
        if (!NavMesh.SamplePosition(mouseWorldPos, out var near, sampleDistance, NavMesh.AllAreas))
            return false;
        NavMesh.CalculatePath(currCamp.Transform.Position, near.Position, NavMesh.AllAreas, gatePath);
        return gatePath.Status == NavMeshPathStatus.PathComplete;
    }

    public void OnPaintMove(Vector3 mouseWorldPos)
    {
        strokePainted = true;
        paintVersion++;
        GameSounds.Play(GameSound.Paint);
    }

    public void OnPaintEnd()
    {
        var before = OpenStroke;
        OpenStroke = null;
        if (isMigrating)
        {
            // The army set off by itself while the stroke was open: the ground it laid still counts as a stroke.
            Commit(before, strokePainted);
            StrokeEnded?.Invoke();
            return;
        }
        hasSetFollowTiny = false;
        FindAndMigrateCamp();
        Commit(before, strokePainted || isMigrating);
        if (!isMigrating)
            StrokeReachedNoCamp?.Invoke();
        StrokeEnded?.Invoke();
    }

    /// <summary>A stroke that changed something can be taken back: the stage as it stood before it goes to whoever keeps the undos.</summary>
    private void Commit(StageSnapshot? before, bool changed)
    {
        if (before is null || !changed)
            return;
        strokesMade++;
        StrokeCommitted?.Invoke(before);
    }

    /// <summary>Measures a path to every other camp and marches to the nearest one a complete path reaches.</summary>
    public void FindAndMigrateCamp()
    {
        if (NearestReachable() is not { } nearest)
            return;
        navPath = nearest.path;
        targetCamp = nearest.camp;
        MigrateCamp();
    }

    /// <summary>The camp the army would march to now and the path it would take, or null when no complete path reaches a camp.</summary>
    public CampPathPair? NearestReachable()
    {
        if (!currCamp.IsAlive())
            return null;
        var from = currCamp!.Transform.Position;
        var pairs = new List<CampPathPair>();
        foreach (var camp in Camps())
        {
            if (camp == currCamp)
                continue;
            var path = new NavMeshPath();
            NavMesh.CalculatePath(from, camp.Transform.Position, NavMesh.AllAreas, path);
            if (path.Status == NavMeshPathStatus.PathComplete)
                pairs.Add(new CampPathPair(camp, path, path.Length));
        }
        if (pairs.Count == 0)
            return null;
        pairs.Sort(static (a, b) => a.len.CompareTo(b.len));
        return pairs[0];
    }

    /// <summary>Counts the frames of painting on this stage, so a follower knows the ground has changed since it last looked.</summary>
    public int paintVersion { get; private set; }

    /// <summary>Hides the target's number, turns its tinys to the army and sends the army off.</summary>
    public void MigrateCamp()
    {
        if (targetCamp is null || currCamp is null)
            return;
        Log.Info($"march {StageRules.Escape(currCamp.Name)} -> {StageRules.Escape(targetCamp.Name)}");
        FrameLog.Note("march");
        targetCamp.HideCampNum(true);
        targetCamp.LookToCamp(currCamp);
        isMigrating = true;
        march = new March(currCamp, targetCamp, canCamFollowTiny && !hasSetFollowTiny ? FollowTiny : null, OnMarchArrived);
        march.SetOff(GameSession.Current.WalkerPaths);
    }

    /// <summary>The first tiny to leave after a stroke takes the camera with it; later marches of the same stroke keep the camera.</summary>
    private void FollowTiny(Tiny tiny)
    {
        if (hasSetFollowTiny)
            return;
        G.camHandler?.FollowTiny(tiny);
        hasSetFollowTiny = true;
    }

    private void OnMarchArrived(March arrived)
    {
        if (arrived == march)
            OnCampMigrateDone();
    }

    protected override void Update()
    {
        if (ShowComplete)
        {
            ShowComplete = false;
            G.ui?.PlayWin();
        }
        if (showFailur)
        {
            showFailur = false;
            G.ui?.PlayLose();
        }
        if (G.cam is not null)
            worldMousePos = GetMousePos(EngineInput.PointerPosition);
        NavMesh.SamplePosition(worldMousePos, out hit, sampleDistance, NavMesh.AllAreas);
        march?.Update(Time.DeltaTime);
    }

    /// <summary>The ray of the stage camera through a screen point, met with the ground plane.</summary>
    public Vector3 GetMousePos(Vector3 screenPos)
    {
        var cam = G.cam;
        if (cam is null)
            return worldMousePos;
        var ray = cam.ScreenPointToRay(screenPos);
        ray.IntersectPlane(Ray.Ground, out var enter);
        return ray.GetPoint(enter);
    }

    /// <summary>Resolves the march once every tiny has arrived: merge, capture or defeat, then the timed aftermath.</summary>
    public void OnCampMigrateDone()
    {
        if (currCamp is null || targetCamp is null)
            return;
        var a = currCamp.GetStrength();
        var b = targetCamp.GetStrength();
        var targetFaction = targetCamp.faction;
        var armyFaction = currCamp.faction;
        var canOccupied = a >= b || targetFaction == armyFaction;
        var hasSmoke = targetFaction != armyFaction;
        currCamp.AssignCamp(targetCamp);
        DestroyImmediate(currCamp);
        currCamp = targetCamp;
        if (canOccupied)
        {
            if (!currCamp.isGoal)
                currCamp.SetFactionToOrz(Faction.red, true);
            currCamp.TakeFaction(Faction.blue);
            // At the goal the defenders are thrown out, so only the army holds the camp.
            var holding = currCamp.isGoal ? currCamp.GetStrength(armyFaction) : currCamp.GetStrength();
            Log.Info($"camp taken {StageRules.Escape(currCamp.Name)} strength {holding}");
        }
        currCamp.RefreshTinyPos();
        StartRoutine(WaitSmokeDisappear(canOccupied, hasSmoke));
        ArmyArrived?.Invoke(hasSmoke, canOccupied && !currCamp.isGoal);
    }

    /// <summary>The aftermath of an arrival: smoke, kick-out and "Joins!", then the next march, the win or the loss.</summary>
    public IEnumerator WaitSmokeDisappear(bool canOccupied, bool hasSmoke)
    {
        var doFindAndFigrateCamp = false;
        var camp = currCamp!;
        isSettling = true;
        if (hasSmoke)
        {
            yield return Wait.Seconds(smokeTime);
            if (!canOccupied || camp.isGoal)
                camp.KickDiffFactionTiny();
            camp.StopSmoke();
            yield return Wait.Seconds(smokeFadeTime);
        }
        if (canOccupied)
        {
            camp.ShowJoinText();
            GameSounds.Play(GameSound.Joins);
        }
        isMigrating = false;
        if (!canOccupied)
        {
            G.main?.GameLose();
        }
        else if (camp.isGoal)
        {
            yield return Wait.Seconds(0.4f);
            var cage = GameObject.GetComponentInChildren<Cage>() ?? GameObject.FindObjectOfType<Cage>();
            if (cage is not null)
                yield return cage.StartRoutine(cage.Play());
            G.main?.GameWin();
        }
        else
        {
            camp.RefreshTinyFaction(false);
            camp.SetFactionToOrz(Faction.blue, false);
            isMarchComing = true;
            yield return Wait.Seconds(0.5f);
            doFindAndFigrateCamp = true;
        }
        if (canCamFollowTiny && G.camHandler is not null)
            yield return G.camHandler.StartRoutine(G.camHandler.BackToOriginPos());
        camp.HideCampNum(false);
        isMarchComing = false;
        isSettling = false;
        // A stroke released during the pause may already have started the next march.
        if (doFindAndFigrateCamp && !isMigrating)
            FindAndMigrateCamp();
    }

    // What the stage's camps, cage and camera show beyond their own objects goes to the interface.
    Camera? IArmyStage.cam => G.cam;
    void IArmyStage.CreateCampLabel(Camp camp) => G.ui?.CreateCampLabel(camp);
    void IArmyStage.ShowGoodWord(Vector3 worldPos, string text) => G.ui?.ShowGoodWord(worldPos, text);
    void IArmyStage.SetHelpPos(Vector3 worldPos) => G.ui?.SetHelpPos(worldPos);
    void IArmyStage.HideHelp() => G.ui?.HideHelp();
    Camp? IFramedStage.ArmyCamp => currCamp;
    bool IFramedStage.IsMarching => isMigrating;
    IReadOnlyList<CampSite> IFramedStage.CampSites => campSites;
    Camp? IFramedStage.MarchTarget => isMigrating ? targetCamp : null;
    FarmGroup? IFramedStage.Terrain => farmGroup;
    Ocean? IFramedStage.Sea => ocean;
    ScreenLayout? IFramedStage.LayoutFor(Camera cam, bool partial, ScreenLayout? into) => G.ui?.LayoutFor(cam, partial, into);

    protected override void OnDrawGizmos()
    {
        if (hit.Hit)
        {
            Gizmos.Color = Color.Red;
            Gizmos.DrawLine(hit.Position, hit.Position + new Vector3(0, 20, 0));
        }
        else
        {
            Gizmos.Color = Color.Green;
            Gizmos.DrawLine(worldMousePos, worldMousePos + new Vector3(0, 20, 0));
        }
        if (navPath is { Status: NavMeshPathStatus.PathComplete })
        {
            var corners = navPath.Corners;
            for (var i = 0; i + 1 < corners.Length; i++)
                Gizmos.DrawLine(corners[i], corners[i + 1]);
        }
    }
}
