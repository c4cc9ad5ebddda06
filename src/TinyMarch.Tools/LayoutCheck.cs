using System.Globalization;
using TinyMarch.Engine.Maths;
using TinyMarch.Engine.Platform;
using TinyMarch.Game.Game;
using TinyMarch.Game.Host;
using TinyMarch.Game.Stages;
using TinyMarch.Game.UI;
using TinyMarch.Game.View;

namespace TinyMarch.Tools;

/// <summary>
/// Loads a stage in each window a player uses and asks the game's screen layout what is wrong: anything the player
/// must see outside the part of the window the interface leaves free, a badge nearer another camp than its own,
/// badges that overlap, a help bubble over a badge or the goal. Also after turning a portrait window to landscape.
/// </summary>
internal static class LayoutCheck
{
    public static List<string> Check(StageData stage)
    {
        var problems = new List<string>();
        foreach (var (w, h, safe) in ScreenLayout.CheckedWindows)
            problems.AddRange(At(stage, w, h, safe, turnTo: null));
        problems.AddRange(At(stage, 540, 960, null, turnTo: (1280, 720)));
        return problems;
    }

    private static IEnumerable<string> At(StageData stage, int w, int h, Rect? safe, (int W, int H)? turnTo)
    {
        var found = new List<string>();
        using var host = GameHost.Start(new GameHostOptions { Stages = [stage], ScreenWidth = w, ScreenHeight = h, SafeArea = safe });
        host.StepFrames(3);
        var where = string.Create(CultureInfo.InvariantCulture, $"at {w} × {h}{(safe is null ? "" : " with a notch")}");
        if (turnTo is { } to)
        {
            host.Step(0.5f);
            Screen.SetSize(to.W, to.H);
            host.Step(2f);
            where = string.Create(CultureInfo.InvariantCulture, $"turned from {w} × {h} to {to.W} × {to.H}");
        }
        if ((G.ui as UIManager)?.CurrentLayout() is not { } layout)
        {
            found.Add($"{where}: the stage has no camera to lay the screen out with");
            return found;
        }
        foreach (var p in layout.Problems())
            found.Add($"{where}: {p}");
        return found;
    }
}
