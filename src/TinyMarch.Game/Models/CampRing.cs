/*
 * Keeps a ring mesh fitted to a camp: Awake creates the mesh and hands it to the MeshFilter,
 * LateUpdate refills it through one reused builder, and OnDestroy destroys it.
 */
using System.Numerics;
using TinyMarch.Game.Army;

namespace TinyMarch.Game.Models;

/// <summary>The ring on the ground around a camp; it grows and shrinks with the camp's radius, 0.06 wide.</summary>
public sealed class CampRing : Behaviour
{
    public const float Width = 0.06f;
    public const float Margin = 0.12f;

    public Camp? camp;
    private Mesh? mesh;
    private float builtRadius = -1;
    private readonly MeshBuilder builder = new();

    protected override void Awake()
    {
        mesh = new Mesh("CampRing");
        var filter = GetComponent<MeshFilter>();
        if (filter is not null)
            filter.Mesh = mesh;
    }

    protected override void LateUpdate()
    {
        if (!camp.IsAlive() || mesh is null)
            return;
        // Radii below 0.3 count as 0.3, so a radius of 0.1 gives r = 0.42 and a ring from 0.39 to
        // 0.45.
        var r = MathF.Max(camp.radius, 0.3f) + Margin;
        // Compared with the radius last built, so slow growth adds up until it triggers a rebuild.
        if (MathF.Abs(r - builtRadius) < 0.005f)
            return;
        builtRadius = r;
        builder.Clear();
        builder.AddRing(Vector3.Zero, r - Width * 0.5f, r + Width * 0.5f, 56);
        builder.ToMesh(mesh);
    }

    protected override void OnDestroy()
    {
        if (mesh is not null)
            Destroy(mesh);
    }
}
