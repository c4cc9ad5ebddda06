using System.Numerics;
using TinyMarch.Engine.Rendering;

namespace TinyMarch.Game.Content.Models;

/// <summary>One limb or the torso of a tiny, built around its own pivot.</summary>
public sealed class TinyPart(Vector3[] vertices, Vector3[] normals, Color[] colors, int[] triangles, Vector3 pivot)
{
    public readonly Vector3[] Vertices = vertices;
    public readonly Vector3[] Normals = normals;
    public readonly Color[] Colors = colors;
    public readonly int[] Triangles = triangles;

    /// <summary>Where the part hangs from, in the tiny's rest pose.</summary>
    public readonly Vector3 Pivot = pivot;
}

/// <summary>
/// The little figure, about 0.45 units tall, standing on y = 0 and facing +z: a capsule body with a round head,
/// stubby arms hanging from the shoulders and legs from the hips. Red tinys wear a helmet.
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

    public static readonly TinyPart Body = Make(b =>
    {
        b.AddCapsule(new Vector3(0, 0.115f, 0), 0.1f, 0.23f, 10, 3);
        b.Transform(0, Matrix4x4.CreateScale(1f, 1f, 0.85f, new Vector3(0, 0.23f, 0)));
    }, new Vector3(0, HipY, 0));

    public static readonly TinyPart Head = Make(b => b.AddEllipsoid(new Vector3(0, HeadY + 0.005f, 0), new Vector3(0.1f), 10, 6), new Vector3(0, ShoulderY + 0.03f, 0));

    public static readonly TinyPart Helmet = Make(b =>
    {
        b.Tint = HelmetTint;
        b.AddEllipsoid(new Vector3(0, HeadY + 0.02f, 0), new Vector3(0.112f, 0.105f, 0.112f), 10, 3, minY: 0f);
        b.AddCylinder(new Vector3(0, HeadY + 0.01f, 0), 0.125f, 0.018f, 10);
        b.AddBox(new Vector3(0, HeadY + 0.13f, 0), new Vector3(0.022f, 0.04f, 0.1f));
    }, new Vector3(0, ShoulderY + 0.03f, 0));

    public static readonly TinyPart ArmLeft = Arm(-1);
    public static readonly TinyPart ArmRight = Arm(1);
    public static readonly TinyPart LegLeft = Leg(-1);
    public static readonly TinyPart LegRight = Leg(1);

    private static TinyPart Arm(int side)
    {
        var pivot = new Vector3(side * ShoulderX, ShoulderY, 0);
        return Make(b =>
        {
            b.AddCapsule(pivot - new Vector3(0, 0.135f, 0), 0.034f, 0.16f, 6, 2);
        }, pivot);
    }

    private static TinyPart Leg(int side)
    {
        var pivot = new Vector3(side * LegX, HipY, 0);
        return Make(b => b.AddCapsule(new Vector3(side * LegX, 0, 0), 0.045f, HipY + 0.03f, 6, 2), pivot);
    }

    private static TinyPart Make(Action<MeshBuilder> build, Vector3 pivot)
    {
        var b = new MeshBuilder();
        build(b);
        return new TinyPart(b.Vertices.ToArray(), b.Normals.ToArray(), b.Colors.ToArray(), b.Triangles.ToArray(), pivot);
    }
}
