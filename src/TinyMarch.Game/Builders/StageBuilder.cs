using System.Numerics;
using TinyMarch.Game.Army;
using TinyMarch.Game.Game;
using TinyMarch.Game.Models;
using TinyMarch.Game.Stages;
using TinyMarch.Game.Terrain;
using TinyMarch.Game.Util;
using TinyMarch.Game.View;

namespace TinyMarch.Game.Builders;

/// <summary>
/// Builds a stage's object tree from its template data: the stage controller at the root, its camera, the
/// terrain with the brush on its top layer, the camps with their tinys, the cage and the ocean.
/// </summary>
public static class StageBuilder
{
    /// <summary>How far below the top ground the water lies, in cliff heights past the lowest layer.</summary>
    public const float WaterDepthBelowLowestLayer = 0.35f;

    /// <summary>
    /// A prefab that builds a fresh copy of the stage each time it is instantiated; <paramref name="lessons"/>, when
    /// given, are its teaching lines instead of the file's.
    /// </summary>
    public static Prefab ToPrefab(StageData data, IReadOnlyList<TeachLine>? lessons = null) => new(data.Name, () => Build(data, lessons));

    public static GameObject Build(StageData data, IReadOnlyList<TeachLine>? lessons = null)
    {
        var root = new GameObject(data.Name);
        // Room for the figures the stage's army may show at once (two sorts of helmet, two details), made now.
        var tinys = 0;
        foreach (var camp in data.Camps)
            tinys += camp.Tinys.Count;
        GameArt.Current.Figures.MakeRoom(TinyFigures.InitialFigures + 2 * tinys);
        var stage = root.AddComponent<Stage>();
        stage.canCamFollowTiny = data.CanCamFollowTiny;
        var score = root.AddComponent<StageScore>();
        score.par = data.Par;
        score.solution = data.Solution;
        root.AddComponent<StageLessons>().lines = [.. lessons ?? data.Teach];
        BuildCamera(root.Transform, data.Camera);
        if (data.Terrain.QuadNumX > 0 && data.Terrain.QuadNumY > 0 && data.Terrain.LayerCount > 0)
        {
            stage.farmGroup = BuildTerrain(root.Transform, data);
            stage.ocean = BuildOcean(root.Transform, data.Terrain);
            // The desktop's views reach past the ocean's tiles (a turned window, a far fit): water fills them to every edge.
            if (!Engine.Platform.Application.IsMobilePlatform)
            {
                var open = stage.ocean.GameObject.AddComponent<OpenWater>();
                open.ocean = stage.ocean;
                open.view = root.GetComponentInChildren<Camera>();
                // A phone's brush paints marked ground like any other, so only the desktop shows it as a reef.
                BuildReef(root.Transform, data.Terrain, stage.ocean.Transform.Position.Y);
            }
        }
        var camps = new GameObject("Camps", root.Transform);
        stage.campsRoot = camps.Transform;
        foreach (var camp in data.Camps)
            BuildCamp(camps.Transform, camp);
        if (data.Cage is { } cage)
            GamePrefabs.Cage(cage.Position, cage.TargetPos, root.Transform);
        return root;
    }

    private static void BuildCamera(Transform parent, CameraData data)
    {
        var go = new GameObject("Main Camera", parent) { Tag = GameTags.MainCamera };
        go.Transform.LocalPosition = data.Position;
        var forward = data.LookAt - data.Position;
        if (forward.LengthSquared() > 1e-8f)
            go.Transform.LocalRotation = Engine.Maths.Mathf.LookRotation(forward, Vector3.UnitY);
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = data.FieldOfView;
        cam.NearClipPlane = 0.1f;
        cam.FarClipPlane = 300f;
        var scaler = go.AddComponent<CameraScaler>();
        scaler.fovAxis = FOVAxis.Hori;
        scaler.fov = data.FieldOfView;
        var handler = go.AddComponent<CamHandler>();
        handler.backDis = data.BackDis;
        handler.backHeight = data.BackHeight;
    }

    private static FarmGroup BuildTerrain(Transform parent, StageData data)
    {
        var t = data.Terrain;
        var art = GameArt.Current;
        var go = new GameObject("FarmGroup", parent);
        var group = go.AddComponent<FarmGroup>();
        group.quadNumX = t.QuadNumX;
        group.quadNumY = t.QuadNumY;
        group.layerCount = t.LayerCount;
        group.quadScale = t.QuadScale;
        group.globalGridStr = t.GlobalGridStr;
        group.quadMat = art.TerrainLayers[0];
        group.quadMat_gpu = art.TerrainLayers[0];
        go.AddComponent<FarmGroupGizmos>();
        // The layers are made here, so that each has its own shade and the top one its brush.
        for (var i = 0; i < t.LayerCount; i++)
        {
            var layerObject = new GameObject("FarmLayer", go.Transform);
            var layer = layerObject.AddComponent<FarmLayer>();
            var mat = art.TerrainLayers[Math.Min(i, art.TerrainLayers.Length - 1)];
            layer.quadMat = mat;
            layer.quadMat_gpu = mat;
            if (i != 0)
                continue;
            var paint = layerObject.AddComponent<FarmPaint>();
            paint.fingerSize = data.FingerSize;
            // The spray lives beside the terrain: the layers hold nothing but their quads.
            var fxObject = new GameObject("PaintFX", parent);
            var fx = fxObject.AddComponent<EarthFX>();
            fx.beachFX = GamePrefabs.EarthSpray(fxObject.Transform);
            paint.paintFX = fx;
        }
        return group;
    }

    private static Ocean BuildOcean(Transform parent, TerrainData t)
    {
        var go = new GameObject("Ocean", parent);
        var waterY = -FarmQuad.cliffHeight * (t.LayerCount - 1 + WaterDepthBelowLowestLayer);
        go.Transform.LocalPosition = new Vector3(0, waterY, 0);
        // The cliff walls show a lapping line of foam where they meet this stage's water.
        foreach (var mat in GameArt.Current.TerrainLayers)
        {
            mat.SetFloat("_Foam", 1f);
            mat.SetFloat("_FoamLevel", waterY);
        }
        var ocean = go.AddComponent<Ocean>();
        ocean.quadWidth = SharedMeshes.WaterTileSize;
        ocean.quadHeight = SharedMeshes.WaterTileSize;
        ocean.template = GamePrefabs.WaterTile(go.Transform);
        return ocean;
    }

    /// <summary>The reef over the terrain's marked points below the top level, when it has any.</summary>
    private static void BuildReef(Transform parent, TerrainData t, float waterY)
    {
        int w = t.QuadNumX * FarmGroup.gridNumPerQuad + 1, h = t.QuadNumY * FarmGroup.gridNumPerQuad + 1;
        var text = t.GlobalGridStr;
        // A malformed grid is the terrain's to report; it shows no reef.
        if (text is null || text.Length != 2L * w * h || !text.All(char.IsAsciiHexDigit) || !HasMark(text))
            return;
        if (ReefRocks.Build(ByteConverter.StrToGlobalGrid(text, w, h), t.QuadScale, t.LayerCount, waterY) is not { } mesh)
            return;
        var go = new GameObject("Reef", parent);
        go.AddComponent<MeshFilter>().Mesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = GameArt.Current.Reef;
    }

    /// <summary>Whether some point of the grid's text carries the unpaintable mark (bit 4: the first digit of its pair is odd).</summary>
    private static bool HasMark(string text)
    {
        for (var i = 0; i < text.Length; i += 2)
        {
            var c = text[i];
            var high = c <= '9' ? c - '0' : (c | 0x20) - 'a' + 10;
            if ((high & (GridCell.UnpaintableMark >> 4)) != 0)
                return true;
        }
        return false;
    }

    /// <summary>A camp with its containers and tinys; its walls and balls are laid out around the stored tiny positions.</summary>
    public static Camp BuildCamp(Transform parent, CampData data)
    {
        var go = new GameObject(string.IsNullOrEmpty(data.Name) ? "Camp" : data.Name, parent);
        go.Transform.Position = data.Position;
        var camp = go.AddComponent<Camp>();
        camp.faction = data.Faction == "blue" ? Faction.blue : Faction.red;
        camp.isStart = data.IsStart;
        camp.isGoal = data.IsGoal;
        camp.maxRadius = data.MaxRadius;
        camp.tinyTemplate = Resources.Load(GamePrefabs.TinyName);
        camp.wallContainer = new GameObject("Walls", go.Transform).Transform;
        camp.ballContainer = new GameObject("Balls", go.Transform).Transform;
        camp.tinyContainer = new GameObject("Tinys", go.Transform).Transform;
        foreach (var t in data.Tinys)
        {
            var tinyObject = GamePrefabs.Tiny(camp.faction);
            tinyObject.Transform.SetParent(camp.tinyContainer, false);
            tinyObject.Transform.Position = t.Position;
            var tiny = tinyObject.GetComponent<Tiny>()!;
            tiny.strength = t.Strength;
            camp.tinys.Add(tiny);
        }
        camp.tinyCount = camp.tinys.Count;
        camp.CalcuRadius();
        camp.RefreshWall();
        camp.RefreshBall();
        for (var i = 0; i < camp.balls.Count && i < camp.tinys.Count; i++)
        {
            var p = camp.tinys[i].Transform.Position;
            camp.balls[i].Transform.Position = new Vector3(p.X, data.Position.Y, p.Z);
        }
        GamePrefabs.CampRing(camp);
        if (camp.isGoal)
            GamePrefabs.GoalFlag(camp);
        return camp;
    }
}
