using TinyMarch.Game.Army;
using TinyMarch.Game.Terrain;

namespace TinyMarch.Game.Game;

/// <summary>
/// The stage as it stood at one moment, whole: the level grid, every camp of the stage (in the stage's order, those
/// the army has left as well) with its faction and its tinys' places, facings, strengths and factions, where the army
/// stands, the strokes made so far, whether the army was about to march on by itself, the camps' sites as the stage
/// began and the random sequence. An undo builds the stage afresh from its template and puts this into it before
/// it comes into play, so the stage is exactly as it was, with nothing left over from what came after.
/// </summary>
public sealed class StageSnapshot
{
    /// <summary>One tiny: where it stands and faces, its strength and its side.</summary>
    public readonly record struct TinyState(Vector3 Position, Quaternion Rotation, int Strength, Faction Faction);

    /// <summary>One camp object of the stage: still a camp (with its side and tinys), or ground the army has left.</summary>
    public sealed record CampState(string Name, bool IsCamp, Faction Faction, IReadOnlyList<TinyState> Tinys);

    private StageSnapshot(byte[,] grid, List<CampState> camps, int armyCamp, List<CampSite> sites)
    {
        Grid = grid;
        Camps = camps;
        ArmyCamp = armyCamp;
        Sites = sites;
    }

    /// <summary>A copy of the level grid.</summary>
    public byte[,] Grid { get; }

    public IReadOnlyList<CampState> Camps { get; }

    /// <summary>The index in <see cref="Camps"/> of the camp the army stands in.</summary>
    public int ArmyCamp { get; }

    /// <summary>The camps' sites as the stage began.</summary>
    public IReadOnlyList<CampSite> Sites { get; }

    /// <summary>The random sequence where it stood.</summary>
    public RandomState Random { get; init; }

    /// <summary>Strokes made on the stage before this moment.</summary>
    public int StrokesMade { get; init; }

    /// <summary>The army had just taken a camp and was about to march on by itself.</summary>
    public bool MarchPending { get; init; }

    /// <summary>
    /// The stage <paramref name="stage"/> as it stands now, or null when it cannot be taken (no terrain, no camps'
    /// root, no army): such a stage offers no undo.
    /// </summary>
    public static StageSnapshot? Take(Stage stage)
    {
        if (stage.farmGroup?.globalGrid is not { } grid || stage.campsRoot is not { } root || !stage.currCamp.IsAlive())
            return null;
        var camps = new List<CampState>(root.Children.Count);
        var army = -1;
        for (var i = 0; i < root.Children.Count; i++)
        {
            var go = root.Children[i].GameObject;
            var camp = go.GetComponent<Camp>();
            if (!camp.IsAlive())
            {
                camps.Add(new CampState(go.Name, false, Faction.blue, []));
                continue;
            }
            if (camp == stage.currCamp)
                army = i;
            var tinys = new List<TinyState>(camp!.tinys.Count);
            foreach (var t in camp.tinys)
                if (t.IsAlive() && !t.isDead)
                    tinys.Add(new TinyState(t.Transform.Position, t.Transform.Rotation, t.strength, t.faction));
            camps.Add(new CampState(go.Name, true, camp.faction, tinys));
        }
        if (army < 0)
            return null;
        return new StageSnapshot((byte[,])grid.Clone(), camps, army, [.. stage.campSites])
        {
            Random = Engine.Platform.Random.State,
            StrokesMade = stage.strokesMade,
            MarchPending = stage.isMarchComing && !stage.isMigrating,
        };
    }

    /// <summary>
    /// Puts this moment into <paramref name="fresh"/>, a stage just built from the same template and not yet in play:
    /// its ground, its camps' sides and tinys, where the army stands. False (with the reason) when the stage does not
    /// match, so the caller can load it plainly instead.
    /// </summary>
    public bool ApplyTo(Stage fresh, out string? why)
    {
        why = null;
        var group = fresh.farmGroup;
        if (group is null || group.globalGridNumX != Grid.GetLength(0) || group.globalGridNumY != Grid.GetLength(1))
        {
            why = "its terrain is not the size it was";
            return false;
        }
        if (fresh.campsRoot is not { } root || root.Children.Count != Camps.Count)
        {
            why = "its camps are not the ones it had";
            return false;
        }
        for (var i = 0; i < Camps.Count; i++)
        {
            if (root.Children[i].GameObject.Name != Camps[i].Name || root.Children[i].GameObject.GetComponent<Camp>() is null)
            {
                why = $"its camp {i} is not '{Camps[i].Name}'";
                return false;
            }
        }
        group.restoredGrid = (byte[,])Grid.Clone();
        for (var i = 0; i < Camps.Count; i++)
            Apply(root.Children[i].GameObject.GetComponent<Camp>()!, Camps[i], i == ArmyCamp);
        fresh.campSites.Clear();
        fresh.campSites.AddRange(Sites);
        fresh.strokesMade = StrokesMade;
        fresh.isMarchComing = MarchPending;
        return true;
    }

    private static void Apply(Camp camp, CampState state, bool army)
    {
        foreach (var t in camp.tinys)
            if (t.IsAlive())
                GameObject.DestroyImmediate(t.GameObject);
        camp.tinys.Clear();
        if (!state.IsCamp)
        {
            // Ground the army has left: its ring stays as scenery, it is no camp any more.
            GameObject.DestroyImmediate(camp);
            return;
        }
        camp.faction = state.Faction;
        camp.isStart = army;
        camp.keepTinyFacing = true;
        foreach (var s in state.Tinys)
        {
            if (camp.tinyTemplate?.Build() is not { } go || go.GetComponent<Tiny>() is not { } tiny)
                continue;
            go.Transform.SetParent(camp.tinyContainer ?? camp.Transform, false);
            go.Transform.Position = s.Position;
            go.Transform.Rotation = s.Rotation;
            tiny.strength = s.Strength;
            tiny.SetFaction(s.Faction, true);
            camp.tinys.Add(tiny);
        }
        camp.tinyCount = camp.tinys.Count;
        camp.CalcuRadius();
        camp.RefreshWall();
        camp.RefreshBall();
        for (var i = 0; i < camp.balls.Count && i < camp.tinys.Count; i++)
        {
            var p = camp.tinys[i].Transform.Position;
            camp.balls[i].Transform.Position = new Vector3(p.X, camp.Transform.Position.Y, p.Z);
        }
    }
}
