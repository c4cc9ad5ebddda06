/*
 * Values for Screen.Orientation, which answers LandscapeLeft when wider than tall, otherwise
 * Portrait.
 */
namespace TinyMarch.Engine.Platform;

public enum ScreenOrientation
{
    Portrait,
    PortraitUpsideDown,
    LandscapeLeft,
    LandscapeRight,
}
