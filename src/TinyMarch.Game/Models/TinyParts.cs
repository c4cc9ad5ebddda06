using System.Numerics;

namespace TinyMarch.Game.Models;

/// <summary>
/// The little figure, about 0.45 units tall, standing on y = 0 and facing +z: a capsule body with a round head,
/// stubby arms hanging from the shoulders and legs from the hips. Red tinys wear a helmet. <see cref="Full"/> is the
/// figure seen close up; <see cref="Low"/> has the same shape in fewer triangles for a tiny only a few dozen pixels tall.
/// </summary>
public static class TinyParts
{
    public const float HipY = 0.15f;
    public const float ShoulderY = 0.3f;
    public const float ShoulderX = 0.115f;
    public const float LegX = 0.052f;
    public const float HeadY = 0.375f;

    /// <summary>The helmet's tint over the faction colour: the red team's darker shade.</summary>
    public static readonly Color HelmetTint = new(0.76f, 0.51f, 0.5f);

    public static readonly TinyPartSet Full = Build(round: 10, bodyCaps: 3, headRings: 6, helmetRings: 3, limb: 6, limbCaps: 2);
    public static readonly TinyPartSet Low = Build(round: 7, bodyCaps: 2, headRings: 4, helmetRings: 2, limb: 4, limbCaps: 1);

    public static TinyPart Body => Full.Body;
    public static TinyPart Head => Full.Head;
    public static TinyPart Helmet => Full.Helmet;
    public static TinyPart ArmLeft => Full.ArmLeft;
    public static TinyPart ArmRight => Full.ArmRight;
    public static TinyPart LegLeft => Full.LegLeft;
    public static TinyPart LegRight => Full.LegRight;

    /// <summary>A figure with <paramref name="round"/> segments around the body, head and helmet and <paramref name="limb"/> around the limbs.</summary>
    private static TinyPartSet Build(int round, int bodyCaps, int headRings, int helmetRings, int limb, int limbCaps)
    {
        var body = Make(b =>
        {
            b.AddCapsule(new Vector3(0, 0.115f, 0), 0.1f, 0.23f, round, bodyCaps);
            b.Transform(0, Matrix4x4.CreateScale(1f, 1f, 0.85f, new Vector3(0, 0.23f, 0)));
        }, new Vector3(0, HipY, 0));
        var head = Make(b => b.AddEllipsoid(new Vector3(0, HeadY + 0.005f, 0), new Vector3(0.1f), round, headRings), new Vector3(0, ShoulderY + 0.03f, 0));
        var helmet = Make(b =>
        {
            b.Tint = HelmetTint;
            b.AddEllipsoid(new Vector3(0, HeadY + 0.02f, 0), new Vector3(0.112f, 0.105f, 0.112f), round, helmetRings, minY: 0f);
            b.AddCylinder(new Vector3(0, HeadY + 0.01f, 0), 0.125f, 0.018f, round);
            b.AddBox(new Vector3(0, HeadY + 0.13f, 0), new Vector3(0.022f, 0.04f, 0.1f));
        }, new Vector3(0, ShoulderY + 0.03f, 0));
        return new TinyPartSet(body, head, helmet, Arm(-1, limb, limbCaps), Arm(1, limb, limbCaps), Leg(-1, limb, limbCaps), Leg(1, limb, limbCaps));
    }

    private static TinyPart Arm(int side, int segments, int caps)
    {
        var pivot = new Vector3(side * ShoulderX, ShoulderY, 0);
        return Make(b => b.AddCapsule(pivot - new Vector3(0, 0.135f, 0), 0.034f, 0.16f, segments, caps), pivot);
    }

    private static TinyPart Leg(int side, int segments, int caps)
    {
        var pivot = new Vector3(side * LegX, HipY, 0);
        return Make(b => b.AddCapsule(new Vector3(side * LegX, 0, 0), 0.045f, HipY + 0.03f, segments, caps), pivot);
    }

    private static TinyPart Make(Action<MeshBuilder> build, Vector3 pivot)
    {
        var b = new MeshBuilder();
        build(b);
        return new TinyPart(b.Vertices.ToArray(), b.Normals.ToArray(), b.Colors.ToArray(), b.Triangles.ToArray(), pivot);
    }
}
