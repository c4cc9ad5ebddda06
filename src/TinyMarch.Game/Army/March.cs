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

    /// <summary>Made once per march and handed to every walker, rather than two new delegates per tiny.</summary>
    internal readonly Action<Tiny> startOffHandler;
    internal readonly Action<Tiny> reachHandler;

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
        startOffHandler = OnTinyStartOff;
        reachHandler = OnTinysReach;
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

        /// <summary>Sort keys of the walkers (path length, then place in the camp) and the walkers in that order.</summary>
        internal WalkerKey[] Keys = [];
        internal Tiny[] Sorted = [];

        /// <summary>Corner arrays handed to tinys as their paths, with the tiny holding each.</summary>
        private readonly List<(Tiny Tiny, Vector3[] Corners)> lent = new();

        /// <summary>Corner arrays no tiny walks any more, by their length (a tiny's path is exactly its corners).</summary>
        private readonly Dictionary<int, Stack<Vector3[]>> spare = new();

        internal void Ensure(int count)
        {
            if (Paths.Length >= count)
                return;
            var had = Paths.Length;
            Array.Resize(ref Paths, count);
            Array.Resize(ref Starts, count);
            Array.Resize(ref Keys, count);
            Array.Resize(ref Sorted, count);
            for (var i = had; i < count; i++)
                Paths[i] = new NavMeshPath();
        }

        /// <summary>Takes back the corner arrays whose tinys have finished with them (arrived, or given another path).</summary>
        internal void Reclaim()
        {
            var kept = 0;
            for (var i = 0; i < lent.Count; i++)
            {
                var (tiny, corners) = lent[i];
                if (tiny.IsAlive() && ReferenceEquals(tiny.path, corners))
                {
                    lent[kept++] = lent[i];
                    continue;
                }
                if (!spare.TryGetValue(corners.Length, out var stack))
                    spare[corners.Length] = stack = new Stack<Vector3[]>();
                stack.Push(corners);
            }
            lent.RemoveRange(kept, lent.Count - kept);
        }

        /// <summary>A copy of <paramref name="corners"/> for <paramref name="tiny"/> to walk, in an array reused where one is free.</summary>
        internal Vector3[] Lend(Tiny tiny, ReadOnlySpan<Vector3> corners)
        {
            var array = spare.TryGetValue(corners.Length, out var stack) && stack.Count > 0 ? stack.Pop() : new Vector3[corners.Length];
            corners.CopyTo(array);
            lent.Add((tiny, array));
            return array;
        }
    }

    /// <summary>A walker's place in the departure order: shorter paths first, equal ones in the camp's order.</summary>
    internal readonly record struct WalkerKey(float PathLength, int Index) : IComparable<WalkerKey>
    {
        public int CompareTo(WalkerKey other)
        {
            var c = PathLength.CompareTo(other.PathLength);
            return c != 0 ? c : Index.CompareTo(other.Index);
        }
    }

    /// <summary>
    /// Measures each tiny's own path to the target (one search from the target serves them all), sorts the tinys by
    /// path length and sends them off one every <see cref="Camp.startOffDelayOffset"/> seconds, nearest first.
    /// </summary>
    // Fully optimised from its first call: it runs once a march, too seldom for the JIT's tiers to reach it before the
    // march's release needs it (a cold tier cost the release of 3,000 tinys 4-9 ms).
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public void SetOff(PathBuffers buffers)
    {
        var goal = Target.Transform.Position;
        var army = Source.tinys;
        buffers.Ensure(army.Count);
        for (var i = 0; i < army.Count; i++)
            buffers.Starts[i] = army[i].IsAlive() ? army[i].Transform.Position : goal;
        NavMesh.CalculatePaths(buffers.Starts.AsSpan(0, army.Count), goal, NavMesh.AllAreas, buffers.Paths.AsSpan(0, army.Count));
        buffers.Reclaim();
        walkers.Clear();
        reachedCount = 0;
        var n = 0;
        for (var i = 0; i < army.Count; i++)
        {
            var tiny = army[i];
            if (!tiny.IsAlive())
                continue;
            var path = buffers.Paths[i];
            tiny.TakePath(buffers.Lend(tiny, path.Corners), path.Length);
            buffers.Keys[n] = new WalkerKey(tiny.pathLen, n);
            buffers.Sorted[n] = tiny;
            n++;
        }
        // Sorted by length and then by place in the camp, which is a stable sort: tinys with equal paths keep the
        // camp's order, so a march repeats exactly.
        Array.Sort(buffers.Keys, buffers.Sorted, 0, n);
        for (var i = 0; i < n; i++)
            walkers.Add(buffers.Sorted[i]);
        Array.Clear(buffers.Sorted, 0, n);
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
