using System.Numerics;
using TinyMarch.Engine.Rendering;

namespace TinyMarch.Game.Content.Models;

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
    private Vector3[] verts = [];
    private Vector3[] norms = [];
    private Color[] cols = [];
    private int[] trisPlain = [], trisHelmet = [];

    /// <summary>Figures made so far.</summary>
    public int Count => figures.Count;

    /// <summary>The shared figure of <paramref name="pose"/>, made now if it is new and there is room.</summary>
    /// <returns>Null when the figure is new and the set is full.</returns>
    public Mesh? TryGet(in TinyPose pose, bool helmet)
    {
        var key = new Key(pose, helmet);
        if (figures.TryGetValue(key, out var mesh) && !mesh.IsDestroyed)
            return mesh;
        if (figures.Count >= MaxFigures && mesh is null)
            return null;
        mesh = Build(key.Pose(), helmet);
        figures[key] = mesh;
        return mesh;
    }

    /// <summary>The shared figure of <paramref name="pose"/>, or of <paramref name="fallback"/> when the set is full.</summary>
    public Mesh Get(in TinyPose pose, in TinyPose fallback, bool helmet) =>
        TryGet(pose, helmet) ?? TryGet(fallback, helmet) ?? figures.Values.First(m => !m.IsDestroyed);

    /// <summary>A pose rounded as the set keys it: the figure a tiny in <paramref name="pose"/> shows.</summary>
    public static TinyPose Rounded(in TinyPose pose) => new Key(pose, false).Pose();

    private Mesh Build(in TinyPose pose, bool helmet)
    {
        EnsureBuffers();
        var drop = Matrix4x4.CreateTranslation(0, -pose.Drop, 0);
        var body = Around(TinyParts.Body.Pivot, Matrix4x4.CreateRotationX(Rad(pose.Lean))) * drop;
        var n = 0;
        n = Put(TinyParts.Body, body, n);
        var head = Around(TinyParts.Head.Pivot, Matrix4x4.CreateRotationX(Rad(pose.Head))) * body;
        n = Put(TinyParts.Head, head, n);
        n = Put(TinyParts.ArmLeft, Around(TinyParts.ArmLeft.Pivot, Matrix4x4.CreateRotationZ(Rad(-pose.Spread)) * Matrix4x4.CreateRotationX(Rad(-pose.ArmLeft))) * body, n);
        n = Put(TinyParts.ArmRight, Around(TinyParts.ArmRight.Pivot, Matrix4x4.CreateRotationZ(Rad(pose.Spread)) * Matrix4x4.CreateRotationX(Rad(-pose.ArmRight))) * body, n);
        n = Put(TinyParts.LegLeft, Around(TinyParts.LegLeft.Pivot, Matrix4x4.CreateRotationX(Rad(-pose.LegLeft))) * drop, n);
        n = Put(TinyParts.LegRight, Around(TinyParts.LegRight.Pivot, Matrix4x4.CreateRotationX(Rad(-pose.LegRight))) * drop, n);
        if (helmet)
            n = Put(TinyParts.Helmet, head, n);
        var mesh = new Mesh("TinyFigure");
        mesh.SetVertices(verts.AsSpan(0, n));
        mesh.SetNormals(norms.AsSpan(0, n));
        mesh.SetColors(cols.AsSpan(0, n));
        mesh.SetTriangles(helmet ? trisHelmet : trisPlain);
        mesh.RecalculateBounds();
        return mesh;
    }

    private static readonly TinyPart[] order =
        [TinyParts.Body, TinyParts.Head, TinyParts.ArmLeft, TinyParts.ArmRight, TinyParts.LegLeft, TinyParts.LegRight, TinyParts.Helmet];

    private void EnsureBuffers()
    {
        if (verts.Length > 0)
            return;
        var total = 0;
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
                if (p != TinyParts.Helmet)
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

    /// <summary>A pose's shape rounded to whole degrees and millimetres of drop; the bob moves the model, not the figure.</summary>
    private readonly record struct Key(short Lean, short Drop, short Head, short ArmLeft, short ArmRight, short Spread, short LegLeft, short LegRight, bool Helmet)
    {
        public Key(in TinyPose p, bool helmet)
            : this(R(p.Lean), R(p.Drop * 1000f), R(p.Head), R(p.ArmLeft), R(p.ArmRight), R(p.Spread), R(p.LegLeft), R(p.LegRight), helmet)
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
