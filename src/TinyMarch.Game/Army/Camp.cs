using System.Collections;
using TinyMarch.Engine.Particles;
using TinyMarch.Game.Audio;

namespace TinyMarch.Game.Army;

/// <summary>
/// A group of tinys standing at one point of a stage: it lays them out in a disc fenced by six walls with one
/// sliding ball per tiny, shows their faction and facing, and reports their strength; a <see cref="March"/> takes
/// its tinys to another camp. It also lays itself out while a stage is authored.
/// </summary>
[ExecuteAlways]
public sealed class Camp : Behaviour
{
    public const int wallCount = 6;
    public const float ballMaxRadius = 0.4f;
    public const float startOffDelayOffset = 0.1f;

    /// <summary>
    /// Seconds the balls slide apart after a layout before the camp puts them to rest: nothing reads their later
    /// positions, and an army's worth of balls pressed together would otherwise keep the physics busy for good.
    /// </summary>
    public const float ballSettleTime = 1f;

    /// <summary>Times the camp puts its balls to rest, a physics step apart.</summary>
    private const int ballSleepTries = 4;

    public Transform? wallContainer;
    public Transform? ballContainer;
    public Transform? tinyContainer;
    public List<BoxCollider> walls = new();
    public List<SphereCollider> balls = new();
    public List<Tiny> tinys = new();

    /// <summary>Authoring only: the tiny a camp is filled with.</summary>
    public Prefab? tinyTemplate;

    /// <summary>Authoring only: how many tinys the camp is filled with.</summary>
    public int tinyCount;

    public float maxRadius = 1.5f;
    public float radius;
    public Faction faction;
    public bool isStart;
    public bool isGoal;
    public float ballRadisu;
    public bool doRefresh;
    public GameObject? smoke;

    /// <summary>The tinys keep the facing they were built with (a stage put back by an undo), instead of turning to the goal or the player.</summary>
    public bool keepTinyFacing;
    /// <summary>Where the camp's tinys went, once they set off.</summary>
    public Camp? targetCamp { get; private set; }

    /// <summary>The camp's tinys have set off; its number no longer shows.</summary>
    public bool isStartOff { get; private set; }

    /// <summary>The number is hidden while a march comes to the camp and until its aftermath ends.</summary>
    public bool hideCampNum { get; private set; }

    private Routine? settling;

    protected override void Start() => StartRoutine(StartUp());

    private IEnumerator StartUp()
    {
        RefreshTinyFaction(true);
        if (!keepTinyFacing)
            RotateTinys();
        CalcuRadius();
        if (!Application.IsPlaying)
            yield break;
        PrepareSmoke();
        SettleBalls();
        yield return null;
        Host?.CreateCampLabel(this);
    }

    protected override void Update()
    {
        if (!doRefresh)
            return;
        doRefresh = false;
        RefreshTinyPos();
        RefreshTinyFaction(true);
    }

    /// <summary>The names of walls and balls by their number, made once: a camp laid out again names them all.</summary>
    private static readonly string[] WallNames = Numbered("Wall", wallCount), BallNames = Numbered("Ball", 512);

    private static string[] Numbered(string what, int count)
    {
        var names = new string[count];
        for (var i = 0; i < count; i++)
            names[i] = what + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return names;
    }

    private static string NameOf(string what, int j)
    {
        var names = what == "Wall" ? WallNames : BallNames;
        return j < names.Length ? names[j] : what + j.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Every tiny gets a disc of radius 0.4 worth of room, up to <see cref="maxRadius"/>.</summary>
    public void CalcuRadius()
    {
        const float share = ballMaxRadius * ballMaxRadius;
        radius = MathF.Sqrt(tinys.Count * share);
        if (radius > maxRadius)
            radius = maxRadius;
    }

    /// <summary>Keeps exactly six walls and stands them as a hexagon whose inner faces touch the disc's edge.</summary>
    public void RefreshWall()
    {
        for (var i = walls.Count - 1; i >= 0; i--)
            if (!walls[i].IsAlive())
                walls.RemoveAt(i);
        while (walls.Count < wallCount)
        {
            var go = new GameObject("Wall", wallContainer ?? Transform);
            walls.Add(go.AddComponent<BoxCollider>());
        }
        while (walls.Count > wallCount)
        {
            DestroyImmediate(walls[^1].GameObject);
            walls.RemoveAt(walls.Count - 1);
        }
        for (var j = 0; j < wallCount; j++)
        {
            var wall = walls[j];
            wall.Name = NameOf("Wall", j);
            wall.Center = new Vector3(0, 0, radius + 0.1f);
            wall.Size = new Vector3(radius * 1.45f, 0.5f, 0.2f);
            wall.Transform.LocalPosition = Vector3.Zero;
            wall.Transform.Rotation = Mathf.Yaw(360f / wallCount * j);
        }
    }

    /// <summary>Keeps one sliding ball per tiny and scatters them at random inside the disc.</summary>
    public void RefreshBall()
    {
        for (var i = balls.Count - 1; i >= 0; i--)
            if (!balls[i].IsAlive())
                balls.RemoveAt(i);
        while (balls.Count < tinys.Count)
        {
            var go = new GameObject("Ball", ballContainer ?? Transform);
            var body = go.AddComponent<Rigidbody>();
            body.Drag = 1f;
            body.UseGravity = false;
            body.Constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
            balls.Add(go.AddComponent<SphereCollider>());
        }
        while (balls.Count > tinys.Count)
        {
            DestroyImmediate(balls[^1].GameObject);
            balls.RemoveAt(balls.Count - 1);
        }
        if (balls.Count == 0)
            return;
        ballRadisu = 0.8f * MathF.Sqrt(radius * radius / balls.Count);
        for (var j = 0; j < balls.Count; j++)
        {
            var ball = balls[j];
            ball.Name = NameOf("Ball", j);
            ball.Radius = ballRadisu;
            var u = Random.InsideUnitCircle;
            var spread = radius - ballRadisu;
            ball.Transform.LocalPosition = new Vector3(u.X * spread, 0, u.Y * spread);
        }
    }

    /// <summary>The full layout: radius, walls, balls, then every tiny on the ground at its ball.</summary>
    public void RefreshTinyPos()
    {
        CalcuRadius();
        RefreshWall();
        RefreshBall();
        for (var i = 0; i < tinys.Count && i < balls.Count; i++)
        {
            var p = balls[i].Transform.Position;
            tinys[i].Transform.Position = new Vector3(p.X, 0, p.Z);
        }
        RefreshSmokeSize();
        SettleBalls();
    }

    /// <summary>After <see cref="ballSettleTime"/> seconds the balls are put to rest; a newer layout starts the wait again.</summary>
    public void SettleBalls()
    {
        if (!Application.IsPlaying || !IsActiveAndEnabled)
            return;
        StopRoutine(settling);
        settling = StartRoutine(SleepBallsLater());
    }

    private IEnumerator SleepBallsLater()
    {
        // Both waits are made when the routine starts, so the frames of the later tries allocate nothing.
        var settle = Wait.Seconds(ballSettleTime);
        var step = Wait.Seconds(Time.FixedDeltaTime);
        yield return settle;
        // Putting a pile to rest can split it into smaller piles the next step, which the physics wakes: a few more
        // tries, a step apart, let the pieces rest too.
        for (var i = 0; i < ballSleepTries; i++)
        {
            foreach (var ball in balls)
                if (ball.IsAlive() && ball.GetComponent<Rigidbody>() is { IsSleeping: false } body)
                    body.Sleep();
            yield return step;
        }
        settling = null;
    }

    public void RefreshSmokeSize()
    {
        if (!smoke.IsAlive())
            return;
        var s = MathF.Max(radius * 1.1f, 1f);
        smoke.Transform.LocalScale = new Vector3(s, s, s);
    }

    /// <summary>Every tiny takes the camp's faction: at once when enforced, otherwise with a sweep where it changes.</summary>
    public void RefreshTinyFaction(bool enforce)
    {
        foreach (var tiny in tinys)
            if (tiny.IsAlive())
                tiny.SetFaction(faction, enforce);
    }

    /// <summary>Red tinys face the player (−z); blue tinys face the goal camp, if the stage has one.</summary>
    public void RotateTinys()
    {
        if (faction == Faction.red)
        {
            foreach (var tiny in tinys)
                if (tiny.IsAlive())
                    tiny.Transform.Forward = -Vector3.UnitZ;
            return;
        }
        foreach (var camp in GameObject.FindObjectsOfType<Camp>())
        {
            if (camp.isGoal)
            {
                LookToCamp(camp);
                return;
            }
        }
    }

    /// <summary>Every tiny turns towards <paramref name="camp"/>.</summary>
    public void LookToCamp(Camp camp)
    {
        foreach (var tiny in tinys)
        {
            if (!tiny.IsAlive())
                continue;
            var d = camp.Transform.Position - tiny.Transform.Position;
            if (d.LengthSquared() > 1e-10f)
                tiny.Transform.Forward = d;
        }
    }

    /// <summary>Tinys of <paramref name="f"/> start (true) or end (false) kneeling; the others are left alone.</summary>
    public void SetFactionToOrz(Faction f, bool b)
    {
        foreach (var tiny in tinys)
            if (tiny.IsAlive() && tiny.faction == f)
                tiny.SetToOrz(b);
    }

    /// <summary>Moves every tiny into <paramref name="target"/>, after its own tinys, keeping where they stand.</summary>
    public void AssignCamp(Camp target)
    {
        foreach (var tiny in tinys)
            if (tiny.IsAlive())
                tiny.Transform.SetParent(target.tinyContainer ?? target.Transform, worldPositionStays: true);
        target.Receive(tinys);
        tinys.Clear();
        // The tinys' balls go with them, so the camp they join lays them out again without making new ones.
        foreach (var ball in balls)
        {
            if (!ball.IsAlive())
                continue;
            ball.Transform.SetParent(target.ballContainer ?? target.Transform, worldPositionStays: true);
            target.balls.Add(ball);
        }
        balls.Clear();
    }

    private void Receive(List<Tiny> arriving) => tinys.AddRange(arriving);

    /// <summary>The sum of the strengths of the camp's tinys that still exist.</summary>
    public int GetStrength()
    {
        var sum = 0;
        foreach (var tiny in tinys)
            if (tiny.IsAlive())
                sum += tiny.strength;
        return sum;
    }

    /// <summary>The sum of the strengths of the camp's living tinys of faction <paramref name="f"/>.</summary>
    public int GetStrength(Faction f)
    {
        var sum = 0;
        foreach (var tiny in tinys)
            if (tiny.IsAlive() && tiny.faction == f)
                sum += tiny.strength;
        return sum;
    }

    /// <summary>Kept for authoring; tinys come with the stage template.</summary>
    public void SetupTiny()
    {
    }

    /// <summary>The camp's tinys have set off towards <paramref name="target"/>: its number goes.</summary>
    public void MarkStartOff(Camp target)
    {
        targetCamp = target;
        isStartOff = true;
    }

    /// <summary>Puts the camp's tinys in <paramref name="order"/> (the march's departure order), any others after them.</summary>
    // Fully optimised from its first call: it runs once a march, too seldom for the JIT's tiers to reach it before the
    // march's release needs it (a cold tier cost the release of 3,000 tinys 4-9 ms).
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public void SortTinys(IReadOnlyList<Tiny> order)
    {
        // In place, with a mark on each ordered tiny taken off again at the end, so a march's release allocates
        // nothing here: the rest move to the front in their order, then behind the ordered ones.
        for (var i = 0; i < order.Count; i++)
            order[i].inSortOrder = true;
        var rest = 0;
        for (var i = 0; i < tinys.Count; i++)
            if (!tinys[i].inSortOrder)
                tinys[rest++] = tinys[i];
        var total = order.Count + rest;
        while (tinys.Count < total)
            tinys.Add(null!);
        tinys.RemoveRange(total, tinys.Count - total);
        for (var i = rest - 1; i >= 0; i--)
            tinys[order.Count + i] = tinys[i];
        for (var i = 0; i < order.Count; i++)
        {
            tinys[i] = order[i];
            order[i].inSortOrder = false;
        }
    }

    /// <summary>Hides (true) or shows again (false) the camp's number while a march comes to it.</summary>
    public void HideCampNum(bool hide) => hideCampNum = hide;

    /// <summary>The camp changes hands: it takes <paramref name="f"/>.</summary>
    public void TakeFaction(Faction f) => faction = f;

    /// <summary>The fight smoke has been raised (it stays, stopped, once the fight is over).</summary>
    private bool smokeRaised;

    private readonly List<ParticleSystem> smokeSystems = new();

    /// <summary>
    /// Makes the fight smoke of a camp the army may fight, hidden, with the stage: a fight then only shows it, and
    /// allocates nothing.
    /// </summary>
    private void PrepareSmoke()
    {
        if (faction == Faction.blue || smoke.IsAlive() || Resources.Load("FightingSmoke") is not { } prefab)
            return;
        smoke = Instantiate(prefab);
        smoke.Transform.SetParent(Transform, worldPositionStays: true);
        smoke.SetActive(false);
    }

    /// <summary>Raises one cloud of fight smoke over the camp, 1.5 units towards the camera.</summary>
    public void CreateSmoke()
    {
        if (smokeRaised && smoke.IsAlive())
            return;
        smokeRaised = true;
        GameSounds.Play(GameSound.Fight);
        CalcuRadius();
        if (smoke.IsAlive())
        {
            smoke!.SetActive(true);
        }
        else if (Resources.Load("FightingSmoke") is { } prefab)
        {
            smoke = Instantiate(prefab);
        }
        else
        {
            Log.Error("the \"FightingSmoke\" prefab is missing; the fight shows no smoke", this);
            return;
        }
        var point = Transform.Position + Vector3.UnitY;
        var cam = Host?.cam;
        if (cam is not null)
            point = Mathf.MoveTowards(point, cam.Transform.Position, 1.5f);
        smoke.Transform.SetParent(Transform, worldPositionStays: true);
        smoke.Transform.Position = point;
        RefreshSmokeSize();
    }

    /// <summary>Blows out every tiny whose faction differs from the camp's.</summary>
    public void KickDiffFactionTiny()
    {
        foreach (var tiny in tinys)
            if (tiny.IsAlive() && tiny.faction != faction)
                tiny.KickOut(Transform.Position, maxRadius);
    }

    /// <summary>The smoke stops emitting; the puffs already out die away.</summary>
    public void StopSmoke()
    {
        if (!smoke.IsAlive())
            return;
        smokeSystems.Clear();
        smoke!.GetComponentsInChildren(smokeSystems, includeInactive: true);
        foreach (var ps in smokeSystems)
            ps.Stop();
    }

    /// <summary>"Joins!" rises over the camp.</summary>
    public void ShowJoinText() => Host?.ShowGoodWord(Transform.Position + new Vector3(0, 2, 0), "Joins!");

    /// <summary>The stage the camp stands in.</summary>
    private IArmyStage? Host => GetComponentInParent<IArmyStage>();

    protected override void OnDrawGizmos()
    {
        Gizmos.Color = faction == Faction.blue ? Color.Blue : Color.Red;
        Gizmos.DrawWireSphere(Transform.Position, maxRadius);
    }
}
