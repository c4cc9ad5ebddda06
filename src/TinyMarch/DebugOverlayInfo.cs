using System.Globalization;
using TinyMarch.Engine.Navigation;
using TinyMarch.Engine.Rendering;
using TinyMarch.Engine.Scenes;
using TinyMarch.Game.Game;

namespace TinyMarch;

/// <summary>What the window's debug overlay (F1) shows of the game: a status line and the stage's last path.</summary>
internal static class DebugOverlayInfo
{
    /// <summary>Orange: a path that stops short of its goal.</summary>
    private static readonly Color PartialPath = Color.Hex("#FFA030");

    /// <summary>"stage 2 'name'  camp Camp3  marching" and the like, or null before a stage is loaded.</summary>
    public static string? StatusLine()
    {
        var stage = G.stage;
        if (!stage.IsAlive())
            return null;
        var index = G.stageMgr.IsAlive() ? G.stageMgr.currStageIdx : -1;
        var state = G.main.IsAlive() && G.main.isGameWin ? "won"
            : G.main.IsAlive() && G.main.isGameLose ? "lost"
            : stage.isMigrating ? stage.isMigrateRushed ? "marching (rushed)" : "marching"
            : "waiting for a stroke";
        var camp = stage.currCamp.IsAlive() ? stage.currCamp!.Name : "none";
        return string.Create(CultureInfo.InvariantCulture, $"stage {index} '{stage.Name}'  camp {camp}  {state}");
    }

    /// <summary>The stage draws its last path only when it is complete; the overlay shows a partial one too, in orange.</summary>
    public static void AddGizmos()
    {
        var path = G.stage.IsAlive() ? G.stage.navPath : null;
        if (path is not { Status: NavMeshPathStatus.PathPartial })
            return;
        Gizmos.Color = PartialPath;
        var corners = path.Corners;
        for (var i = 0; i + 1 < corners.Length; i++)
            Gizmos.DrawLine(corners[i], corners[i + 1]);
    }
}
