using System.Numerics;
using TinyMarch.Engine.Rendering;
using TinyMarch.Engine.Scenes;
using TinyMarch.Game.Game;
using TinyMarch.Game.Input;

namespace TinyMarch.Game.Content;

/// <summary>Builds a stage's object tree from its template data: the stage controller, its camera and what it holds.</summary>
public static class StageBuilder
{
    /// <summary>A prefab that builds a fresh copy of the stage each time it is instantiated.</summary>
    public static Prefab ToPrefab(StageData data) => new(data.Name, () => Build(data));

    public static GameObject Build(StageData data)
    {
        var root = new GameObject(data.Name);
        var stage = root.AddComponent<Stage>();
        stage.canCamFollowTiny = data.CanCamFollowTiny;
        BuildCamera(root.Transform, data.Camera);
        return root;
    }

    private static void BuildCamera(Transform parent, CameraData data)
    {
        var go = new GameObject("Main Camera", parent) { Tag = "MainCamera" };
        go.Transform.LocalPosition = data.Position;
        var forward = data.LookAt - data.Position;
        if (forward.LengthSquared() > 1e-8f)
            go.Transform.LocalRotation = Engine.Mathf.LookRotation(forward, Vector3.UnitY);
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = data.FieldOfView;
        cam.NearClipPlane = 0.1f;
        cam.FarClipPlane = 300f;
        var handler = go.AddComponent<CamHandler>();
        handler.backDis = data.BackDis;
        handler.backHeight = data.BackHeight;
    }
}
