using System.Numerics;

namespace TinyMarch.Game.Models;

/// <summary>
/// The posed figures every tiny shares: one mesh per distinct pose (angles to the degree, the kneeling drop to the
/// millimetre) and helmet, built the first time a tiny takes that pose and kept for the runtime. A running army
/// of any size shows a few dozen meshes, so no tiny poses or uploads a figure of its own. Past
/// <see cref="MaxFigures"/> poses a tiny shows the nearest figure already made for its state, which is never worse
/// than a frame of blending.
/// </summary>
public sealed class TinyFigures
{
    /// <summary>At most this many figures are kept (about 20 KB each).</summary>
    public const int MaxFigures = 1024;

    private readonly Dictionary<Key, Mesh> figures = new();
    private readonly Detail full = new(TinyParts.Full), low = new(TinyParts.Low);

    /// <summary>Figures made so far.</summary>
    public int Count => figures.Count;

    /// <summary>The shared figure of <paramref name="pose"/>, made now if it is new and there is room.</summary>
    /// <returns>Null when the figure is new and the set is full.</returns>
    public Mesh? TryGet(in TinyPose pose, bool helmet, bool lowDetail = false)
    {
        var key = new Key(pose, helmet, lowDetail);
        if (figures.TryGetValue(key, out var mesh) && !mesh.IsDestroyed)
            return mesh;
        if (figures.Count >= MaxFigures && mesh is null)
            return null;
        mesh = (lowDetail ? low : full).Build(key.Pose(), helmet);
        figures[key] = mesh;
        return mesh;
    }

    /// <summary>The shared figure of <paramref name="pose"/>, or of <paramref name="fallback"/> when the set is full.</summary>
    public Mesh Get(in TinyPose pose, in TinyPose fallback, bool helmet, bool lowDetail = false) =>
        TryGet(pose, helmet, lowDetail) ?? TryGet(fallback, helmet, lowDetail) ?? figures.Values.First(m => !m.IsDestroyed);

    /// <summary>A pose rounded as the set keys it: the figure a tiny in <paramref name="pose"/> shows.</summary>
    public static TinyPose Rounded(in TinyPose pose) => new Key(pose, false, false).Pose();

    /// <summary>Builds the figures of one level of detail.</summary>
    private sealed class Detail(TinyPartSet parts)
    {
        private Vector3[] verts = [];
        private Vector3[] norms = [];
        private Color[] cols = [];
        private int[] trisPlain = [], trisHelmet = [];

        public Mesh Build(in TinyPose pose, bool helmet)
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
            var mesh = new Mesh("TinyFigure");
            mesh.SetVertices(verts.AsSpan(0, n));
            mesh.SetNormals(norms.AsSpan(0, n));
            mesh.SetColors(cols.AsSpan(0, n));
            mesh.SetTriangles(helmet ? trisHelmet : trisPlain);
            mesh.RecalculateBounds();
            return mesh;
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
