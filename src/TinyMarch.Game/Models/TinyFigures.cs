using System.Numerics;

namespace TinyMarch.Game.Models;

/// <summary>
/// The posed figures every tiny shares: one mesh per distinct pose (angles to the degree, the kneeling drop to the
/// millimetre), helmet and detail, so no tiny poses or uploads a figure of its own. The set holds meshes made with
/// room for any figure, <see cref="InitialFigures"/> when the set is made and more as a stage with a larger army
/// loads (<see cref="MakeRoom"/>, up to <see cref="MaxFigures"/>), and refills them: a pose seen for the first time
/// takes the mesh shown longest ago, never one shown in this frame, so a march that keeps seeing new poses allocates
/// nothing. When every mesh is shown in this frame, a tiny shows the nearest figure already made for its state, which
/// is never worse than a frame of blending.
/// </summary>
public sealed class TinyFigures
{
    /// <summary>At most this many figures are kept at once (about 20 KB each); a running army shows a few dozen.</summary>
    public const int MaxFigures = 256;

    /// <summary>Meshes made with the set: a small army shows a few at once.</summary>
    public const int InitialFigures = 32;

    /// <summary>Meshes made so far (the set's room).</summary>
    public int Room { get; private set; }

    private readonly Dictionary<Key, int> slotOf = new(MaxFigures);
    private readonly Mesh[] meshes = new Mesh[MaxFigures];
    private readonly Key[] keys = new Key[MaxFigures];
    private readonly bool[] used = new bool[MaxFigures];

    /// <summary>The frame each mesh was last asked for in (-1: never).</summary>
    private readonly long[] lastAsked = new long[MaxFigures];
    private readonly Detail full = new(TinyParts.Full), low = new(TinyParts.Low);

    public TinyFigures()
    {
        // Both details' working buffers are made now too: a tiny first seen far off allocates nothing either.
        var (vertices, indices) = full.Size;
        var (lowVertices, lowIndices) = low.Size;
        (vertices, indices) = (Math.Max(vertices, lowVertices), Math.Max(indices, lowIndices));
        (figureVertices, figureIndices) = (vertices, indices);
        MakeRoom(InitialFigures);
    }

    private readonly int figureVertices, figureIndices;

    /// <summary>
    /// Makes meshes until the set holds <paramref name="figures"/> (at most <see cref="MaxFigures"/>): called as a
    /// stage loads, with room for its army, so that play never makes one.
    /// </summary>
    public void MakeRoom(int figures)
    {
        figures = Math.Min(figures, MaxFigures);
        for (; Room < figures; Room++)
        {
            meshes[Room] = NewMesh(figureVertices, figureIndices);
            lastAsked[Room] = -1;
        }
    }

    private static Mesh NewMesh(int vertices, int indices)
    {
        var mesh = new Mesh("TinyFigure");
        mesh.Reserve(vertices, indices);
        return mesh;
    }

    /// <summary>Figures made so far and kept.</summary>
    public int Count => slotOf.Count;

    /// <summary>The shared figure of <paramref name="pose"/>, made now if it is new, in a mesh not shown in this frame.</summary>
    /// <returns>Null when the figure is new and every mesh of the set is shown in this frame.</returns>
    public Mesh? TryGet(in TinyPose pose, bool helmet, bool lowDetail = false)
    {
        var key = new Key(pose, helmet, lowDetail);
        var frame = Time.FrameCount;
        if (slotOf.TryGetValue(key, out var slot))
        {
            if (meshes[slot].IsDestroyed)
            {
                // The runtime's meshes were destroyed under the set: this one is made again.
                meshes[slot] = NewMesh(figureVertices, figureIndices);
                (lowDetail ? low : full).Build(meshes[slot], key.Pose(), helmet);
            }
            lastAsked[slot] = frame;
            return meshes[slot];
        }
        slot = Free(frame);
        if (slot < 0)
            return null;
        if (used[slot])
            slotOf.Remove(keys[slot]);
        if (meshes[slot].IsDestroyed)
            meshes[slot] = NewMesh(figureVertices, figureIndices);
        (lowDetail ? low : full).Build(meshes[slot], key.Pose(), helmet);
        keys[slot] = key;
        used[slot] = true;
        slotOf[key] = slot;
        lastAsked[slot] = frame;
        return meshes[slot];
    }

    /// <summary>A mesh to fill: one never used, else the one asked for longest ago, never one asked for in <paramref name="frame"/>; -1 when none.</summary>
    private int Free(long frame)
    {
        var best = -1;
        for (var i = 0; i < Room; i++)
        {
            if (!used[i])
                return i;
            if (lastAsked[i] < frame && (best < 0 || lastAsked[i] < lastAsked[best]))
                best = i;
        }
        return best;
    }

    /// <summary>The shared figure of <paramref name="pose"/>, or of <paramref name="fallback"/> when the set is full.</summary>
    public Mesh Get(in TinyPose pose, in TinyPose fallback, bool helmet, bool lowDetail = false) =>
        TryGet(pose, helmet, lowDetail) ?? TryGet(fallback, helmet, lowDetail) ?? meshes[0];

    /// <summary>A pose rounded as the set keys it: the figure a tiny in <paramref name="pose"/> shows.</summary>
    public static TinyPose Rounded(in TinyPose pose) => new Key(pose, false, false).Pose();

    /// <summary>Builds the figures of one level of detail.</summary>
    private sealed class Detail(TinyPartSet parts)
    {
        private Vector3[] verts = [];
        private Vector3[] norms = [];
        private Color[] cols = [];
        private int[] trisPlain = [], trisHelmet = [];

        /// <summary>The most vertices and triangle indices a figure of this detail has (with the helmet).</summary>
        public (int Vertices, int Indices) Size
        {
            get
            {
                EnsureBuffers();
                return (verts.Length, trisHelmet.Length);
            }
        }

        /// <summary>Poses the figure into <paramref name="mesh"/>, whose buffers it refills.</summary>
        public void Build(Mesh mesh, in TinyPose pose, bool helmet)
        {
            EnsureBuffers();
            var drop = Matrix4x4.CreateTranslation(0, -pose.Drop, 0);
            var body = Around(parts.Body.Pivot, Matrix4x4.CreateRotationX(Rad(pose.Lean))) * drop;
            var n = 0;
            n = Put(parts.Body, body, n);
            var head = Around(parts.Head.Pivot, Matrix4x4.CreateRotationX(Rad(pose.Head))) * body;
            n = Put(parts.Head, head, n);
            n = Put(parts.ArmLeft, Around(parts.ArmLeft.Pivot, Matrix4x4.CreateRotationZ(Rad(-pose.Spread)) * Matrix4x4.CreateRotationX(Rad(-pose.ArmLeft))) * body, n);
            n = Put(parts.ArmRight, Around(parts.ArmRight.Pivot, Matrix4x4.CreateRotationZ(Rad(pose.Spread)) * Matrix4x4.CreateRotationX(Rad(-pose.ArmRight))) * body, n);
            n = Put(parts.LegLeft, Around(parts.LegLeft.Pivot, Matrix4x4.CreateRotationX(Rad(-pose.LegLeft))) * drop, n);
            n = Put(parts.LegRight, Around(parts.LegRight.Pivot, Matrix4x4.CreateRotationX(Rad(-pose.LegRight))) * drop, n);
            if (helmet)
                n = Put(parts.Helmet, head, n);
            mesh.SetVertices(verts.AsSpan(0, n));
            mesh.SetNormals(norms.AsSpan(0, n));
            mesh.SetColors(cols.AsSpan(0, n));
            mesh.SetTriangles(helmet ? trisHelmet : trisPlain);
            mesh.RecalculateBounds();
        }

        private void EnsureBuffers()
        {
            if (verts.Length > 0)
                return;
            var total = 0;
            var order = parts.All;
            foreach (var p in order)
                total += p.Vertices.Length;
            verts = new Vector3[total];
            norms = new Vector3[total];
            cols = new Color[total];
            var plain = new List<int>();
            var all = new List<int>();
            var offset = 0;
            foreach (var p in order)
            {
                p.Colors.CopyTo(cols, offset);
                foreach (var t in p.Triangles)
                {
                    if (p != parts.Helmet)
                        plain.Add(t + offset);
                    all.Add(t + offset);
                }
                offset += p.Vertices.Length;
            }
            trisPlain = plain.ToArray();
            trisHelmet = all.ToArray();
        }

        private int Put(TinyPart part, Matrix4x4 m, int n)
        {
            for (var i = 0; i < part.Vertices.Length; i++)
            {
                verts[n + i] = Vector3.Transform(part.Vertices[i], m);
                norms[n + i] = Vector3.Normalize(Vector3.TransformNormal(part.Normals[i], m));
            }
            return n + part.Vertices.Length;
        }

        private static Matrix4x4 Around(Vector3 pivot, Matrix4x4 rotation) =>
            Matrix4x4.CreateTranslation(-pivot) * rotation * Matrix4x4.CreateTranslation(pivot);

        private static float Rad(float degrees) => degrees * (MathF.PI / 180f);
    }

    /// <summary>A pose's shape rounded to whole degrees and millimetres of drop; the bob moves the model, not the figure.</summary>
    private readonly record struct Key(short Lean, short Drop, short Head, short ArmLeft, short ArmRight, short Spread, short LegLeft, short LegRight, bool Helmet, bool Low)
    {
        public Key(in TinyPose p, bool helmet, bool low)
            : this(R(p.Lean), R(p.Drop * 1000f), R(p.Head), R(p.ArmLeft), R(p.ArmRight), R(p.Spread), R(p.LegLeft), R(p.LegRight), helmet, low)
        {
        }

        private static short R(float v) => (short)Math.Clamp(MathF.Round(v), short.MinValue, short.MaxValue);

        public TinyPose Pose() => new()
        {
            Lean = Lean, Drop = Drop / 1000f, Head = Head, ArmLeft = ArmLeft, ArmRight = ArmRight, Spread = Spread,
            LegLeft = LegLeft, LegRight = LegRight,
        };
    }
}
