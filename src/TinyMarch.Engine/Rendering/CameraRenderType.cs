namespace TinyMarch.Engine.Rendering;

/// <summary>A base camera clears and draws; an overlay camera draws only as part of a base camera's stack.</summary>
public enum CameraRenderType
{
    Base,
    Overlay,
}
