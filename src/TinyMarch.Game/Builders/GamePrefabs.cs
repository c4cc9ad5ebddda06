using System.Numerics;
using TinyMarch.Engine.Animation;
using TinyMarch.Engine.Particles;
using TinyMarch.Game.Army;
using TinyMarch.Game.Look;
using TinyMarch.Game.Models;

namespace TinyMarch.Game.Builders;

/// <summary>The things a stage is made of, built in code: tinys, fight smoke, water tiles, the cage, rings and flags.</summary>
public static class GamePrefabs
{
    public const string TinyName = "Tiny";
    public const string SmokeName = "FightingSmoke";

    /// <summary>Registers the prefabs that game code loads by name.</summary>
    public static void Register()
    {
        Resources.Register(new Prefab(TinyName, () => Tiny(Faction.blue)));
        Resources.Register(new Prefab(SmokeName, FightingSmoke));
    }

    /// <summary>The figure with its animator and rig, the blob shadow under it.</summary>
    /// <remarks>The animator goes on the model unless <paramref name="anim"/> is given (the captive's sits on its root).</remarks>
    public static GameObject Figure(Transform parent, Material material, Tiny? tiny, Animator? anim = null)
    {
        var model = new GameObject("Model", parent);
        model.AddComponent<MeshFilter>();
        model.AddComponent<MeshRenderer>().SharedMaterial = material;
        if (anim is null)
        {
            anim = model.AddComponent<Animator>();
            anim.Controller = GameArt.Current.TinyController;
        }
        var rig = model.AddComponent<TinyRig>();
        rig.tiny = tiny;
        rig.anim = anim;

        var shadow = new GameObject("Shadow", parent);
        shadow.Transform.LocalPosition = new Vector3(0, 0.012f, 0);
        shadow.AddComponent<MeshFilter>().Mesh = GameArt.Current.Meshes.Shadow;
        shadow.AddComponent<MeshRenderer>().SharedMaterial = GameArt.Current.Shadow;
        return model;
    }

    /// <summary>A tiny of a faction: body first among its renderers, a frozen rigid body and a sleeping collider for the kick-out.</summary>
    public static GameObject Tiny(Faction faction)
    {
        var art = GameArt.Current;
        var go = new GameObject("Tiny");
        var tiny = go.AddComponent<Tiny>();
        tiny.faction = faction;
        tiny.matBlue = art.MatBlue;
        tiny.matRed = art.MatRed;
        tiny.matTrans = art.MatTrans;
        Figure(go.Transform, faction == Faction.red ? art.MatRed : art.MatBlue, tiny);
        var body = go.AddComponent<Rigidbody>();
        body.Mass = 1f;
        body.Drag = 0.2f;
        var coll = go.AddComponent<SphereCollider>();
        coll.Center = new Vector3(0, 0.2f, 0);
        coll.Radius = 0.14f;
        return go;
    }

    /// <summary>Grey puffs boiling over a camp while its fight lasts.</summary>
    public static GameObject FightingSmoke()
    {
        var go = new GameObject(SmokeName);
        var ps = go.AddComponent<ParticleSystem>();
        ps.Main.Loop = true;
        ps.Main.Duration = 1f;
        ps.Main.StartLifetime = new ParticleRange(0.55f, 0.95f);
        ps.Main.StartSpeed = new ParticleRange(0.4f, 1.1f);
        ps.Main.StartSize = new ParticleRange(0.35f, 0.65f);
        ps.Main.StartRotation = new ParticleRange(0, 360);
        ps.Main.StartColor = new ParticleColorRange(Palette.Smoke, Color.White);
        ps.Main.GravityModifier = -0.05f;
        ps.Main.Drag = 1.5f;
        ps.Main.MaxParticles = 120;
        ps.Main.SimulationSpace = ParticleSimulationSpace.Local;
        ps.Shape.ShapeType = ParticleShapeType.Sphere;
        ps.Shape.Radius = 0.55f;
        ps.Emission.RateOverTime = 45f;
        ps.Emission.Bursts.Add(new ParticleBurst(0f, 14));
        ps.ColorOverLifetime.Enabled = true;
        ps.ColorOverLifetime.Gradient = new Gradient(
            new GradientKey(0f, Color.White.WithAlpha(0f)), new GradientKey(0.15f, Color.White.WithAlpha(0.95f)), new GradientKey(1f, Color.White.WithAlpha(0f)));
        ps.SizeOverLifetime.Enabled = true;
        ps.SizeOverLifetime.StartMultiplier = 0.6f;
        ps.SizeOverLifetime.EndMultiplier = 1.5f;
        ps.SizeOverLifetime.Curve = Engine.Tweening.Ease.OutQuad;
        go.AddComponent<ParticleSystemRenderer>().SharedMaterial = GameArt.Current.SmokePuff;
        return go;
    }

    /// <summary>Earth chips sprayed from under the finger while the brush lays ground; silent until it paints.</summary>
    public static ParticleSystem EarthSpray(Transform parent)
    {
        var go = new GameObject("EarthSpray", parent);
        var ps = go.AddComponent<ParticleSystem>();
        ps.Main.Loop = true;
        ps.Main.StartLifetime = new ParticleRange(0.35f, 0.6f);
        ps.Main.StartSpeed = new ParticleRange(1.6f, 2.8f);
        ps.Main.StartSize = new ParticleRange(0.05f, 0.11f);
        ps.Main.StartRotation = new ParticleRange(0, 360);
        ps.Main.StartColor = new ParticleColorRange(Palette.EarthMid, Palette.EarthLow);
        ps.Main.GravityModifier = 1f;
        ps.Main.MaxParticles = 200;
        ps.Main.SimulationSpace = ParticleSimulationSpace.World;
        ps.Shape.ShapeType = ParticleShapeType.Cone;
        ps.Shape.Angle = 35f;
        ps.Shape.Radius = 0.25f;
        ps.Emission.RateOverTime = 0f;
        ps.SizeOverLifetime.Enabled = true;
        ps.SizeOverLifetime.StartMultiplier = 1f;
        ps.SizeOverLifetime.EndMultiplier = 0.3f;
        // The cone opens along the emitter's forward axis: turn it to spray upwards.
        go.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
        go.AddComponent<ParticleSystemRenderer>().SharedMaterial = GameArt.Current.EarthChip;
        return ps;
    }

    /// <summary>One tile of water, 16 × 16 from its corner, finely split so the waves can move it.</summary>
    /// <remarks>Built by a prefab, so the ocean can copy it for every tile it lays.</remarks>
    public static GameObject WaterTile(Transform parent)
    {
        var go = WaterTilePrefab.Build();
        go.Name = "Quad[0,0]";
        go.Transform.SetParent(parent, false);
        return go;
    }

    private static readonly Prefab WaterTilePrefab = new("WaterTile", () =>
    {
        var go = new GameObject("WaterTile");
        go.AddComponent<MeshFilter>().Mesh = GameArt.Current.Meshes.WaterTile;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = GameArt.Current.Water;
        renderer.CoarseMesh = GameArt.Current.Meshes.WaterTileCoarse;
        renderer.CoarseBelowPixels = Models.SharedMeshes.WaterCoarseBelowPixels;
        return go;
    });

    /// <summary>A white ring on the ground around a camp, following its radius.</summary>
    public static void CampRing(Camp camp)
    {
        var go = new GameObject("Ring", camp.Transform);
        go.Transform.LocalPosition = new Vector3(0, 0.015f, 0);
        go.AddComponent<MeshFilter>();
        go.AddComponent<MeshRenderer>().SharedMaterial = GameArt.Current.CampRing;
        go.AddComponent<CampRing>().camp = camp;
    }

    /// <summary>A golden pennant over the goal camp.</summary>
    public static void GoalFlag(Camp camp)
    {
        var art = GameArt.Current;
        var go = new GameObject("GoalFlag", camp.Transform);
        go.Transform.LocalPosition = new Vector3(0.35f, 0, 0.35f);
        var pole = new GameObject("Pole", go.Transform);
        pole.AddComponent<MeshFilter>().Mesh = GameArt.Current.Meshes.FlagPole;
        pole.AddComponent<MeshRenderer>().SharedMaterial = art.Pole;
        var cloth = new GameObject("Cloth", go.Transform);
        cloth.AddComponent<MeshFilter>().Mesh = GameArt.Current.Meshes.FlagCloth;
        var r = cloth.AddComponent<MeshRenderer>();
        r.SharedMaterial = art.Flag;
        go.AddComponent<FlagWave>().cloth = cloth.Transform;
    }

    /// <summary>The cage with its captive: bars that lift away when it opens, and the captive's own figure.</summary>
    public static GameObject Cage(Vector3 position, Vector3 targetPos, Transform parent)
    {
        var art = GameArt.Current;
        var go = new GameObject("Cage", parent);
        go.Transform.Position = position;
        var cage = go.AddComponent<Cage>();

        var bars = new GameObject("Bars", go.Transform);
        bars.AddComponent<MeshFilter>().Mesh = GameArt.Current.Meshes.CageBars;
        bars.AddComponent<MeshRenderer>().SharedMaterial = art.CageBars;
        var cageAnim = bars.AddComponent<Animator>();
        cageAnim.Controller = GameArt.Current.CageController;
        bars.AddComponent<CageRig>();
        var floor = new GameObject("Floor", go.Transform);
        floor.AddComponent<MeshFilter>().Mesh = GameArt.Current.Meshes.CageFloor;
        floor.AddComponent<MeshRenderer>().SharedMaterial = art.CageWood;

        var captive = new GameObject("Captive", go.Transform);
        captive.Transform.Forward = -Vector3.UnitZ;
        // The captive's whole figure (with its shadow) runs out: its animator sits on its root.
        var captiveAnim = captive.AddComponent<Animator>();
        captiveAnim.Controller = GameArt.Current.TinyController;
        Figure(captive.Transform, art.MatBlue, null, captiveAnim);
        cage.cageAnim = cageAnim;
        cage.tinyAnim = captiveAnim;

        var target = new GameObject("TargetPos", parent);
        target.Transform.Position = targetPos;
        cage.targetPos = target;
        return go;
    }
}
