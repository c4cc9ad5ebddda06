namespace TinyMarch.Game.Army;

/// <summary>
/// Where a camp stood when its stage began, and how much ground it covered: its centre, the radius its tinys were laid
/// out in, their number and the camp's largest radius. The camera keeps the ground of every camp in view, also of
/// the camps the army has taken and left since.
/// </summary>
public readonly record struct CampSite(Vector3 Position, float Radius, int TinyCount, float MaxRadius)
{
    /// <summary>The site of <paramref name="camp"/> as it stands now.</summary>
    public static CampSite Of(Camp camp) => new(camp.Transform.Position, camp.radius, camp.tinys.Count, camp.maxRadius);
}
