using TinyMarch.Game.Army;
using TinyMarch.Game.Terrain;

namespace TinyMarch.Game.View;

/// <summary>
/// The stage a camera handler frames, as the handler sees it: its camps and cage (found under its object), the
/// army's camp, whether the army is on its way, and where everything lands on the screen for a camera pose with the
/// interface over it. The stage at the handler's root provides it; a handler outside a stage frames the scene's camps.
/// </summary>
public interface IFramedStage
{
    /// <summary>The stage's root object: its camps and cage stand under it.</summary>
    GameObject GameObject { get; }

    /// <summary>The army's camp, or null.</summary>
    Camp? ArmyCamp { get; }

    /// <summary>
    /// Where the stage's camps stood when it began, those the army has left since too (a stage an undo put back keeps
    /// them from before); empty while the stage has not yet been reset.
    /// </summary>
    IReadOnlyList<CampSite> CampSites { get; }

    /// <summary>A march is under way.</summary>
    bool IsMarching { get; }

    /// <summary>The camp the army marches to, during a march; else null.</summary>
    Camp? MarchTarget { get; }

    /// <summary>The stage's terrain, or null.</summary>
    FarmGroup? Terrain { get; }

    /// <summary>The water round the terrain, or null.</summary>
    Ocean? Sea { get; }

    /// <summary>
    /// The layout of the stage as <paramref name="cam"/> sees it now, or null while no interface is up: of the whole
    /// stage, or, when <paramref name="partial"/>, of the part the camera shows; filled into <paramref name="into"/>
    /// when given (its lists are kept), else a new one.
    /// </summary>
    ScreenLayout? LayoutFor(Camera cam, bool partial = false, ScreenLayout? into = null);
}
