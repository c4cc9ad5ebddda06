/*
 * Turns stage data into prefabs and tells the scene manager how to build the game's three scenes.
 * Register makes one prefab per stage, in list order, and hands the scene manager a callback for
 * each scene. The callback for the main scene captures the prefab array and the placed stage's
 * index, so BuildMain gives the stage manager the same prefabs that Resources holds. Objects are
 * created inside the callbacks, not during registration itself.
 */
using TinyMarch.Engine.Rendering;
using TinyMarch.Engine.Scenes;
using TinyMarch.Engine.UI;
using TinyMarch.Game.Army;
using TinyMarch.Game.Game;
using TinyMarch.Game.UI;

namespace TinyMarch.Game.Content;

/// <summary>Registers the game's scenes (boot, "Main", "UIScene") and prefabs with the live runtime.</summary>
public static class GameContent
{
    /// <summary>
    /// Registers everything. <paramref name="placedStage"/> is the template placed under the stage manager
    /// in "Main", the one a desktop build adopts (a phone build clears it and starts at stage 0).
    /// </summary>
    public static void Register(IReadOnlyList<StageData> stages, int placedStage)
    {
        // Keeps the order of the stage list, so placedStage indexes both alike.
        var prefabs = new Prefab[stages.Count];
        for (var i = 0; i < stages.Count; i++)
        {
            prefabs[i] = StageBuilder.ToPrefab(stages[i]);
            Resources.Register(prefabs[i]);
        }

        SceneManager.Register(GameScenes.Boot, scene => scene.Add(new GameObject("Init").WithComponent<Init>()));
        SceneManager.Register(GameScenes.Main, scene => scene.Add(BuildMain(prefabs, placedStage)));
        SceneManager.Register(GameScenes.UI, scene => scene.Add(BuildUI()));
    }

    private static GameObject BuildMain(Prefab[] stages, int placedStage)
    {
        var root = new GameObject("Main");
        var main = root.AddComponent<Main>();
        var info = root.AddComponent<InfoContainer>();
        info.info = new Info();
        var mgrObject = new GameObject("StageManager", root.Transform);
        var mgr = mgrObject.AddComponent<StageManager>();
        mgr.stages = stages;
        main.infoContainer = info;
        main.stageMgr = mgr;
        // Math.Clamp throws when its maximum is below its minimum, as with no stages (0 to -1), so
        // an empty list places nothing. With five stages, an index of 9 places stage 4 and -2
        // places stage 0.
        if (stages.Length > 0)
        {
            var placed = stages[Math.Clamp(placedStage, 0, stages.Length - 1)].Build();
            placed.Transform.SetParent(mgrObject.Transform, false);
        }
        return root;
    }

    /// <summary>
    /// Wires the camera, cracker and result labels into UIManager; the two labels are bare
    /// rectangles with no text.
    /// </summary>
    private static GameObject BuildUI()
    {
        var root = new GameObject("UIRoot", rect: true);
        root.AddComponent<CanvasScaler>();
        var ui = root.AddComponent<UIManager>();

        var camObject = new GameObject("UICamera", root.Transform);
        var uiCam = camObject.AddComponent<Camera>();
        uiCam.Orthographic = true;
        ui.uiCam = uiCam;

        var crackerObject = new GameObject("Cracker", root.Transform, rect: true);
        ui.cracker = crackerObject.AddComponent<Cracker>();

        var words = new GameObject("ResultWordUI", root.Transform, rect: true);
        var result = words.AddComponent<ResultWordUI>();
        result.completeLabel = new GameObject("CompleteLabel", words.Transform, rect: true);
        result.failureLabel = new GameObject("FailureLabel", words.Transform, rect: true);
        ui.resultWordUI = result;
        return root;
    }

    /// <summary>
    /// Returns the object rather than the new component, so a scene callback can create and add it
    /// in one expression.
    /// </summary>
    private static GameObject WithComponent<T>(this GameObject go) where T : Component, new()
    {
        go.AddComponent<T>();
        return go;
    }
}
