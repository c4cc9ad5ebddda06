namespace TinyMarch.Game.Stages;

/// <summary>
/// A chapter of the campaign: its number (from 1), its title and the index of the stage that opens it. A chapter opens
/// on a stage whose file names one (<see cref="StageData.Chapter"/>) and runs to the next such stage.
/// </summary>
public sealed record StageChapter(int Number, string Title, int FirstStage)
{
    /// <summary>How the chapter is named to the player: "Chapter 2 · Where you land".</summary>
    public string Heading => $"Chapter {Number} · {Title}";

    /// <summary>
    /// The chapter of each of <paramref name="stages"/>, in order: that of the last stage at or before it that opens
    /// one; null for the stages before the first chapter (all of them when no stage opens a chapter).
    /// </summary>
    public static StageChapter?[] Of(IReadOnlyList<StageData> stages)
    {
        var chapters = new StageChapter?[stages.Count];
        StageChapter? current = null;
        for (var i = 0; i < stages.Count; i++)
        {
            if (stages[i].Chapter is { Length: > 0 } title)
                current = new StageChapter((current?.Number ?? 0) + 1, title, i);
            chapters[i] = current;
        }
        return chapters;
    }
}
