namespace TinyMarch.Game.Game;

/// <summary>Ground points and screen points as the live stage's camera sees them.</summary>
public static class StageScreen
{
    /// <summary>The screen point (pixels from the bottom-left) where the stage camera sees a ground point (x, z); the origin without a camera.</summary>
    public static Vector2 GroundToScreen(Vector2 ground)
    {
        var cam = G.cam;
        if (cam is null)
            return Vector2.Zero;
        var s = cam.WorldToScreenPoint(new Vector3(ground.X, 0, ground.Y));
        return new Vector2(s.X, s.Y);
    }

    /// <summary>The ground point (x, z) the stage camera sees at a screen point, or null without a camera.</summary>
    public static Vector2? ScreenToGround(Vector2 screen)
    {
        var cam = G.cam;
        if (cam is null)
            return null;
        var ray = cam.ScreenPointToRay(new Vector3(screen, 0));
        if (!ray.IntersectPlane(Ray.Ground, out var enter))
            return null;
        var p = ray.GetPoint(enter);
        return new Vector2(p.X, p.Z);
    }
}
