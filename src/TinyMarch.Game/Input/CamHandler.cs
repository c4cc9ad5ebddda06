using System.Numerics;
using TinyMarch.Engine.Rendering;
using TinyMarch.Engine.Scenes;
using TinyMarch.Game.Game;

namespace TinyMarch.Game.Input;

/// <summary>Drives the stage's main camera between its authored rest pose and a chase view behind a marching tiny.</summary>
[ExecutionOrder(GameOrder.CamHandler)]
public sealed class CamHandler : Behaviour
{
    /// <summary>The camera on the same object.</summary>
    public Camera? cam;

    /// <summary>The camera's authored world position.</summary>
    public Vector3 originPos;

    private Vector3 originForward;

    public float posLerpValue = 0.5f;
    public float lookAtLerpValue = 0.5f;
    public float backDis;
    public float backHeight;

    protected override void Awake()
    {
        cam = GetComponent<Camera>();
        originPos = Transform.Position;
        originForward = Transform.Forward;
    }

    /// <summary>Stacks the interface camera on this camera, so the interface draws over the stage.</summary>
    public void AddUICam(Camera uiCam)
    {
        if (cam is null || cam.Stack.Contains(uiCam))
            return;
        cam.Stack.Add(uiCam);
    }

    /// <summary>Puts the camera at its rest pose at once and zeroes both blend factors.</summary>
    public void Reset()
    {
        Transform.Position = originPos;
        Transform.Forward = originForward;
        posLerpValue = 0;
        lookAtLerpValue = 0;
    }
}
