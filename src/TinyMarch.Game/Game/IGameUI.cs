using TinyMarch.Game.Army;
using TinyMarch.Game.View;

namespace TinyMarch.Game.Game;

/// <summary>
/// The interface as the game sees it, registered as <see cref="G.ui"/>: its camera (stacked on each stage's camera),
/// the celebration, the result words and the star row under them, the desktop menus, and what the stage passes on
/// for its camps, its cage and its camera (the camp labels, the praise words, the help bubble, the screen layout).
/// </summary>
public interface IGameUI
{
    /// <summary>The interface camera, drawn over the stage camera.</summary>
    Camera? uiCam { get; }

    /// <summary>The win celebration.</summary>
    Cracker? cracker { get; }

    /// <summary>The desktop build's menus; null on a phone.</summary>
    IGameMenus? menus { get; }

    /// <summary>After each stage load: stops the celebration, shows the stage number and restarts the help bubble.</summary>
    void Reset();

    /// <summary>Shows the won-stage words.</summary>
    void PlayWin();

    /// <summary>Shows the lost-stage words.</summary>
    void PlayLose();

    /// <summary>Shows the stars a win earned under the won-stage words, until the next stage load.</summary>
    void ShowStars(int stars);

    /// <summary>Gives <paramref name="camp"/> its number label.</summary>
    void CreateCampLabel(Camp camp);

    /// <summary>Floats a praise word over a world point.</summary>
    void ShowGoodWord(Vector3 worldPos, string text);

    /// <summary>Hangs the help bubble at a world point (its cage's).</summary>
    void SetHelpPos(Vector3 worldPos);

    /// <summary>Hides the help bubble.</summary>
    void HideHelp();

    /// <summary>Shows or hides what play needs over the stage (the top bar, the hint, the teaching lines, the army's road): the stage editor hides it.</summary>
    void SetPlayInterface(bool shown);

    /// <summary>The layout of the live stage as <paramref name="cam"/> sees it now, with the interface over it (filled into <paramref name="into"/> when given).</summary>
    ScreenLayout LayoutFor(Camera cam, bool partial = false, ScreenLayout? into = null);
}
