namespace TinyMarch.Game.Util;

/// <summary>
/// Update order of the game's behaviours, following the frame: the brush reads the pointer, the
/// terrain layers rebuild, the tinys walk, the stage samples and rushes, the camera frames,
/// the interface followers track their targets, and Main reads the stage keys last.
/// </summary>
public static class GameOrder
{
    public const int FarmPaint = -100;
    public const int FarmLayer = -90;
    public const int Tiny = -80;
    public const int Stage = -70;
    public const int CamHandler = -60;
    public const int UIFollower = -50;
    public const int Main = -40;
}
