using TinyMarch.Game.Generator;
using TinyMarch.Game.Host;

namespace TinyMarch.Game.Editor;

/// <summary>
/// What a desktop game gets beyond its own stages, which the host's layer below cannot make itself: the stage editor
/// on the interface, the stage of the day's maker, and the folder of the player's own stages.
/// </summary>
public static class EditorSetup
{
    /// <summary>The options with the editor, the day's stage and the player's stages in <paramref name="myStagesFolder"/> (null: none kept).</summary>
    public static GameHostOptions With(GameHostOptions options, string? myStagesFolder) => options with
    {
        MyStagesFolder = myStagesFolder,
        BuildInterface = root => EditorBuilder.Build(root, myStagesFolder),
        MakeDaily = options.MakeDaily ?? ((day, cancel) => DailyStage.Make(day, out _, cancel)?.Stage),
    };
}
