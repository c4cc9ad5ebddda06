using TinyMarch.Engine.UI;
using TinyMarch.Game.Game;

namespace TinyMarch.Game.Menus;

/// <summary>
/// One stage of the stage select: its number and name on a rounded card. Won stages are blue with a golden
/// medal, the next stage to win is white with a golden rim, stages not yet open are grey with a padlock. The open and
/// locked cards of the campaign take their chapter's tint, so the chapters show as bands of colour over the grid.
/// </summary>
public sealed class StageCard : Behaviour
{
    public static readonly Color WonFace = Color.Hex("#2F7DF6");
    public static readonly Color OpenFace = Color.White;
    public static readonly Color LockedFace = Color.Hex("#C9D3E0");
    public static readonly Color Ink = Color.Hex("#15305C");
    public static readonly Color Gold = Color.Hex("#FFB400");

    /// <summary>The chapters' tints, in turn from the first chapter: sky, leaf, sun, rose, violet, orange.</summary>
    public static readonly Color[] ChapterTints =
        [Color.Hex("#5AB8FF"), Color.Hex("#4CD97B"), Color.Hex("#FFCE3A"), Color.Hex("#FF5C8A"), Color.Hex("#B57BFF"), Color.Hex("#FF9A3C")];

    /// <summary>How much of its chapter's tint an open card and a locked card take.</summary>
    public const float OpenTint = 0.2f, LockedTint = 0.38f;

    /// <summary>The chapter shown on the card (from 1); 0 for none.</summary>
    public int chapter;

    public int stageIdx;
    public MenuItem? item;
    public Image? face;
    public Text? number;
    public Text? title;
    public GameObject? medal;

    /// <summary>Three pips under the medal: the best stars a win of the stage earned.</summary>
    public Image[] starPips = [];
    public GameObject? padlock;

    /// <summary>On a card of the player's own stages: the Edit tab, which opens the stage in the editor.</summary>
    public MenuItem? editItem;

    /// <summary>The card can be played.</summary>
    public bool IsUnlocked { get; private set; }

    /// <summary>Shows the stage's number and name and its state in <paramref name="progress"/>.</summary>
    public void Show(int index, string name, Progress progress, bool isNext, int chapterNumber = 0)
    {
        stageIdx = index;
        chapter = chapterNumber;
        IsUnlocked = progress.IsUnlocked(index);
        var won = progress.IsWon(index);
        if (number is not null)
            number.Value = (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (title is not null)
            title.Value = TwoLines(name);
        if (face is not null)
        {
            face.Color = FaceOf(won, IsUnlocked, chapter);
            // A won card keeps its chapter in a rim of the chapter's tint.
            face.OutlineColor = isNext ? Gold : won && chapter > 0 ? Color.Lerp(TintOf(chapter), Color.White, 0.25f) : Color.White;
            face.OutlineWidth = isNext ? 5 : won ? chapter > 0 ? 6 : 3 : 0;
        }
        var ink = won ? Color.White : IsUnlocked ? Ink : Ink.WithAlpha(0.45f);
        if (number is not null)
            number.Color = ink;
        if (title is not null)
            title.Color = ink;
        medal?.SetActive(won);
        var best = progress.BestStars(index);
        for (var i = 0; i < starPips.Length; i++)
        {
            starPips[i].GameObject.SetActive(won && best > 0);
            starPips[i].Color = i < best ? Gold : Color.White.WithAlpha(0.45f);
        }
        padlock?.SetActive(!IsUnlocked);
        if (item?.button is { } button)
            button.Interactable = IsUnlocked;
        item?.Recapture();
    }

    /// <summary>
    /// Shows one of the player's own stages, number <paramref name="index"/> + 1 of them: blue with its medal once won,
    /// white when finished (proven), grey with "Draft" under its name while it is not.
    /// </summary>
    public void ShowMine(int index, StageOrigin stage, StarBook? book)
    {
        stageIdx = index;
        IsUnlocked = true;
        var won = book?.IsWon(stage.Key) ?? false;
        var finished = stage.Data is { Solution.Count: > 0, LosingLine.Count: > 0, Par: not null };
        if (number is not null)
            number.Value = (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (title is not null)
            title.Value = finished ? TwoLines(stage.Key) : stage.Key.Length <= 12 ? stage.Key + "\n(draft)" : TwoLines(stage.Key) + " (draft)";
        if (face is not null)
        {
            face.Color = won ? WonFace : finished ? OpenFace : LockedFace;
            face.OutlineColor = Color.White;
            face.OutlineWidth = won ? 3 : 0;
        }
        var ink = won ? Color.White : Ink;
        if (number is not null)
            number.Color = ink;
        if (title is not null)
            title.Color = ink;
        medal?.SetActive(won);
        var best = book?.Best(stage.Key) ?? 0;
        for (var i = 0; i < starPips.Length; i++)
        {
            starPips[i].GameObject.SetActive(won && best > 0);
            starPips[i].Color = i < best ? Gold : Color.White.WithAlpha(0.45f);
        }
        padlock?.SetActive(false);
        if (item?.button is { } button)
            button.Interactable = true;
        item?.Recapture();
    }

    /// <summary>A card's face: blue once won; else white or grey, tinted by its chapter (<paramref name="chapterNumber"/> 0: none).</summary>
    public static Color FaceOf(bool won, bool unlocked, int chapterNumber)
    {
        if (won)
            return WonFace;
        var face = unlocked ? OpenFace : LockedFace;
        return chapterNumber <= 0 ? face : Color.Lerp(face, TintOf(chapterNumber), unlocked ? OpenTint : LockedTint);
    }

    /// <summary>The tint of chapter <paramref name="chapterNumber"/> (from 1; the tints repeat after the sixth).</summary>
    public static Color TintOf(int chapterNumber) => ChapterTints[(Math.Max(chapterNumber, 1) - 1) % ChapterTints.Length];

    /// <summary>A name of more than one word split at the space nearest its middle, so it fits the card.</summary>
    public static string TwoLines(string name)
    {
        if (name.Length <= 9)
            return name;
        var best = -1;
        for (var i = 0; i < name.Length; i++)
            if (name[i] == ' ' && (best < 0 || Math.Abs(i - name.Length / 2) < Math.Abs(best - name.Length / 2)))
                best = i;
        return best < 0 ? name : name[..best] + "\n" + name[(best + 1)..];
    }
}
