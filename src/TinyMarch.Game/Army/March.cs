namespace TinyMarch.Game.Army;

/// <summary>
/// One march of the army from its camp to a target camp, owned by the stage that started it. Every tiny gets
/// its own path to the target; they set off nearest first, a tenth of a second apart. The first arrival hurries
/// everyone still on the road (the rush factor climbs to 3), each arrival at an enemy camp keeps the fight smoke
/// up, and the last arrival hands the march back to the stage, which resolves it.
/// </summary>
public sealed class March
{
    /// <summary>How fast the rush factor climbs once the first tiny has arrived, per second.</summary>
    public const float RushAcceleration = 6f;

    /// <summary>The highest rush factor.</summary>
    public const float MaxRushSpeed = 3f;

    /// <summary>The start delay of the first tiny: it leaves in the frame after the release.</summary>
    public const float FirstStartOffDelay = 0.01f;

    private readonly List<Tiny> walkers = new();
    private int reachedCount;
    private readonly Action<Tiny>? follow;
    private readonly Action<March> arrived;

    /// <summary>
    /// A march from <paramref name="source"/> to <paramref name="target"/>. <paramref name="follow"/>, when given, is
    /// told of the first tiny to leave (the camera goes with it); <paramref name="arrived"/> hears the last arrival.
    /// </summary>
    public March(Camp source, Camp target, Action<Tiny>? follow, Action<March> arrived)
    {
        Source = source;
        Target = target;
        this.follow = follow;
        this.arrived = arrived;
    }

    public Camp Source { get; }
    public Camp Target { get; }

    /// <summary>The tinys of this march in the order they set off (nearest first).</summary>
    public IReadOnlyList<Tiny> Walkers => walkers;

    /// <summary>Some tiny has arrived: everyone still walking hurries.</summary>
    public bool IsRushed { get; private set; }

    /// <summary>The factor on every walking tiny's speed and start delay: 1, climbing to 3 after the first arrival.</summary>
    public float RushSpeed { get; internal set; } = 1f;

    /// <summary>The tiny the camera went with, if any.</summary>
    public Tiny? FollowTiny { get; private set; }

    /// <summary>Every tiny has arrived and the stage has been told.</summary>
    public bool HasArrived { get; private set; }

    /// <summary>Tinys still on the road (set off or waiting to).</summary>
    public int WalkingCount
    {
        get
        {
            var n = 0;
            foreach (var t in walkers)
                if (t.IsAlive() && !t.isReached)
                    n++;
            return n;
        }
    }

    /// <summary>The path buffers a stage keeps for its marches, grown to the largest army and reused.</summary>
    public sealed class PathBuffers
    {
        internal Vector3[] Starts = [];
        internal NavMeshPath[] Paths = [];

        internal void Ensure(int count)
        {
            if (Paths.Length >= count)
                return;
            var had = Paths.Length;
            Array.Resize(ref Paths, count);
            Array.Resize(ref Starts, count);
            for (var i = had; i < count; i++)
                Paths[i] = new NavMeshPath();
        }
    }

    /// <summary>
    /// Measures each tiny's own path to the target (one search from the target serves them all), sorts the tinys by
    /// path length and sends them off one every <see cref="Camp.startOffDelayOffset"/> seconds, nearest first.
    /// </summary>
    public void SetOff(PathBuffers buffers)
    {
        var goal = Target.Transform.Position;
        var army = Source.tinys;
        buffers.Ensure(army.Count);
        for (var i = 0; i < army.Count; i++)
            buffers.Starts[i] = army[i].IsAlive() ? army[i].Transform.Position : goal;
        NavMesh.CalculatePaths(buffers.Starts.AsSpan(0, army.Count), goal, NavMesh.AllAreas, buffers.Paths.AsSpan(0, army.Count));
        walkers.Clear();
        reachedCount = 0;
        for (var i = 0; i < army.Count; i++)
        {
            var tiny = army[i];
            if (!tiny.IsAlive())
                continue;
            tiny.TakePath(buffers.Paths[i].GetCorners(), buffers.Paths[i].Length);
            walkers.Add(tiny);
        }
        // A stable sort: tinys with equal paths keep the camp's order, so a march repeats exactly.
        var sorted = walkers.OrderBy(static t => t.pathLen).ToList();
        walkers.Clear();
        walkers.AddRange(sorted);
        Source.SortTinys(walkers);
        for (var i = 0; i < walkers.Count; i++)
            walkers[i].SetOff(this, i, i * Camp.startOffDelayOffset + FirstStartOffDelay);
        Source.MarkStartOff(Target);
        if (walkers.Count == 0)
            Arrive();
    }

    /// <summary>Once the first tiny has arrived, the rush factor climbs with game time.</summary>
    public void Update(float deltaTime)
    {
        if (IsRushed)
            RushSpeed = Mathf.Clamp(RushSpeed + deltaTime * RushAcceleration, 1f, MaxRushSpeed);
    }

    /// <summary>A tiny's start delay ran out: the first one to leave may take the camera with it.</summary>
    public void OnTinyStartOff(Tiny tiny)
    {
        if (follow is null || tiny.startOffIndex != 0 || FollowTiny is not null)
            return;
        FollowTiny = tiny;
        follow(tiny);
    }

    /// <summary>A tiny arrived: the march hurries, the fight smoke rises at an enemy camp, and the last arrival reports.</summary>
    public void OnTinysReach(Tiny tiny)
    {
        IsRushed = true;
        if (Target.IsAlive() && Target.faction != Source.faction)
            Target.CreateSmoke();
        // Each walker arrives once, so counting them finds the last without walking the whole army each time.
        if (++reachedCount >= walkers.Count)
            Arrive();
    }

    private void Arrive()
    {
        if (HasArrived)
            return;
        HasArrived = true;
        arrived(this);
    }
}
