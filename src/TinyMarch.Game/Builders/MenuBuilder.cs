using TinyMarch.Engine.UI;
using TinyMarch.Game.Game;
using TinyMarch.Game.UI.Menus;
using static TinyMarch.Game.Builders.UIWidgets;

namespace TinyMarch.Game.Builders;

/// <summary>
/// Builds the desktop build's menus on top of the interface canvas: a dimmed backdrop, the title with the
/// stage select, the pause menu, the settings, the ending and the notice line. The canvas is never narrower
/// than 750 nor lower than 1334 units (the scaler fits one of them to the window), so panels of at most
/// 700 × 1100 units, centred, fit every window; the stage grid fills whatever width is left over.
/// A phone build has none of them.
/// </summary>
public static class MenuBuilder
{
    private static readonly Color Ink = Color.Hex("#15305C");
    private static readonly Color Backdrop = Color.Hex("#0C1E3C").WithAlpha(GameMenus.DimAlpha);

    /// <summary>The menus under <paramref name="root"/> (the canvas), or null on a phone, which has only the HUD.</summary>
    public static GameMenus? Build(GameObject root)
    {
        if (Application.IsMobilePlatform)
            return null;
        var layer = Stretched("Menus", root);
        var menus = layer.AddComponent<GameMenus>();

        var dim = Stretched("Dim", layer);
        var dimImage = dim.AddComponent<Image>();
        dimImage.Color = Backdrop;
        menus.dim = dimImage;

        BuildTitle(layer, menus);
        BuildPause(layer, menus);
        BuildSettings(layer, menus);
        BuildEnding(layer, menus);
        BuildNotice(layer, menus);
        BuildMutedBadge(layer, menus);
        return menus;
    }

    private static void BuildTitle(GameObject layer, GameMenus menus)
    {
        var screen = Stretched("TitleScreen", layer);
        menus.titleScreen = screen;

        var title = Label(Placed("Title", screen, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(700, 130)),
            "Tiny March", 104, Color.White);
        title.OutlineColor = UIBuilder.Blue;
        title.OutlineWidth = 8;
        Shadow(title, new Vector2(0, -7), 6, new Color(0, 0, 0, 0.3f));
        Label(Placed("Subtitle", screen, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -280), new Vector2(700, 60)),
            "Choose a stage", 44, Color.White);

        var gridObject = Stretched("Grid", screen);
        gridObject.RectTransform!.OffsetMin = new Vector2(30, 265);
        gridObject.RectTransform.OffsetMax = new Vector2(-30, -360);
        var grid = gridObject.AddComponent<StageGrid>();
        grid.createCard = () => StageCardUnder(gridObject, menus);
        menus.grid = grid;

        var row = Placed("Buttons", screen, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(700, 96));
        menus.titleButtons =
        [
            Button(row, "Play", new Vector2(-235, 0), new Vector2(210, 96), 40, menus.Back),
            Button(row, "Settings", new Vector2(0, 0), new Vector2(230, 96), 40, menus.OpenSettings),
            Button(row, "Quit", new Vector2(235, 0), new Vector2(210, 96), 40, menus.Quit),
        ];
        menus.titleBackLabel = menus.titleButtons[0].GetComponentInChildren<Text>();
    }

    /// <summary>A stage card centred in the grid (the grid moves it); its click plays the stage when it is open.</summary>
    private static StageCard StageCardUnder(GameObject gridObject, GameMenus menus)
    {
        var go = new GameObject("StageCard", rect: true);
        var rect = go.RectTransform!;
        rect.AnchorAt(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        rect.SizeDelta = StageGrid.CardSize;
        var card = go.AddComponent<StageCard>();
        var face = go.AddComponent<Image>();
        face.Shape = ImageShape.RoundedRectangle;
        face.CornerRadius = 34;
        Shadow(face, new Vector2(0, -6), 12);
        card.face = face;
        var button = go.AddComponent<Button>();
        button.TargetGraphic = face;
        button.PressedTint = new Color(0.85f, 0.9f, 1f, 1f);
        button.OnClick.AddListener(() => menus.PlayStage(card.stageIdx));
        var item = go.AddComponent<MenuItem>();
        item.button = button;
        item.face = face;
        card.item = item;

        card.number = Label(Placed("Number", go, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -18), new Vector2(170, 90)), "1", 72, Ink);
        card.title = Label(Placed("Name", go, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(176, 76)), "", 23, Ink);
        card.title.LineSpacing = 1.1f;

        // A golden medal in the upper right corner of a won stage.
        var medal = Placed("Medal", go, new Vector2(1, 1), new Vector2(0.5f, 0.5f), new Vector2(-22, -22), new Vector2(40, 40));
        var disc = medal.AddComponent<Image>();
        disc.Shape = ImageShape.Circle;
        disc.Color = StageCard.Gold;
        disc.OutlineColor = Color.White;
        disc.OutlineWidth = 3;
        disc.RaycastTarget = false;
        Shadow(disc, new Vector2(0, -2), 4);
        var core = Placed("Core", medal, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(16, 16)).AddComponent<Image>();
        core.Shape = ImageShape.Circle;
        core.Color = Color.White.WithAlpha(0.85f);
        core.RaycastTarget = false;
        card.medal = medal;

        // The best stars of a won stage: three small pips in the upper left corner, gold for each star earned.
        card.starPips = new Image[StarScore.Max];
        for (var i = 0; i < card.starPips.Length; i++)
        {
            var pip = Placed($"Star{i}", go, new Vector2(0, 1), new Vector2(0.5f, 0.5f), new Vector2(22 + i * 22, -22), new Vector2(18, 18)).AddComponent<Image>();
            pip.Shape = ImageShape.Circle;
            pip.OutlineColor = Color.White;
            pip.OutlineWidth = 2;
            pip.RaycastTarget = false;
            pip.GameObject.SetActive(false);
            card.starPips[i] = pip;
        }

        // A padlock over the number of a stage not yet open: a ring for the shackle, a rounded body.
        var padlock = Placed("Padlock", go, new Vector2(1, 1), new Vector2(0.5f, 0.5f), new Vector2(-28, -30), new Vector2(36, 44));
        var shackle = Placed("Shackle", padlock, new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(26, 28)).AddComponent<Image>();
        shackle.Shape = ImageShape.Ring;
        shackle.RingThickness = 5;
        shackle.Color = Ink.WithAlpha(0.6f);
        shackle.RaycastTarget = false;
        var body = Placed("Body", padlock, new Vector2(0.5f, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(36, 26)).AddComponent<Image>();
        body.Shape = ImageShape.RoundedRectangle;
        body.CornerRadius = 6;
        body.Color = Ink.WithAlpha(0.6f);
        body.RaycastTarget = false;
        card.padlock = padlock;

        go.Transform.SetParent(gridObject.Transform, false);
        return card;
    }

    private static void BuildPause(GameObject layer, GameMenus menus)
    {
        var panel = Panel("PauseMenu", layer, new Vector2(560, 860));
        menus.pauseMenu = panel;
        Heading(panel, "Paused");
        var size = new Vector2(440, 100);
        menus.pauseItems =
        [
            Button(panel, "Resume", new Vector2(0, 190), size, 44, menus.Resume),
            Button(panel, "Restart stage", new Vector2(0, 70), size, 44, menus.RestartStage),
            Button(panel, "Stages", new Vector2(0, -50), size, 44, menus.OpenStagesFromPause),
            Button(panel, "Settings", new Vector2(0, -170), size, 44, menus.OpenSettings),
            Button(panel, "Quit", new Vector2(0, -290), size, 44, menus.Quit, UIBuilder.Coral),
        ];
    }

    private static void BuildSettings(GameObject layer, GameMenus menus)
    {
        var panel = Panel("SettingsMenu", layer, new Vector2(640, 900));
        menus.settingsMenu = panel;
        Heading(panel, "Settings");

        var volume = Label(Placed("Volume", panel, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 190), new Vector2(300, 100)),
            "Volume 100", 42, Ink);
        menus.volumeLabel = volume;
        var down = Button(panel, "-", new Vector2(-220, 190), new Vector2(100, 100), 60, () => menus.ChangeVolume(-1));
        var up = Button(panel, "+", new Vector2(220, 190), new Vector2(100, 100), 60, () => menus.ChangeVolume(1));
        down.adjust = menus.ChangeVolume;
        up.adjust = menus.ChangeVolume;

        var size = new Vector2(520, 100);
        var sound = Button(panel, "Sound: on", new Vector2(0, 60), size, 42, menus.ToggleSound);
        var full = Button(panel, "Fullscreen: off", new Vector2(0, -60), size, 42, menus.ToggleFullScreen);
        var hints = Button(panel, "Hints: on", new Vector2(0, -180), size, 42, menus.ToggleHints);
        var back = Button(panel, "Back", new Vector2(0, -320), new Vector2(300, 100), 44, menus.Back);
        menus.soundLabel = sound.GetComponentInChildren<Text>();
        menus.speakerOn = MenuArt.Speaker(true);
        menus.speakerOff = MenuArt.Speaker(false);
        // The loudspeaker sits at the left end of the Sound switch; the label moves right to make room for it.
        var icon = Placed("Icon", sound.GameObject, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(64, 64))
            .AddComponent<Image>();
        icon.Texture = menus.speakerOn;
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        menus.soundIcon = icon;
        menus.soundLabel!.RectTransform!.OffsetMin = new Vector2(80, 0);
        menus.fullScreenLabel = full.GetComponentInChildren<Text>();
        menus.hintsLabel = hints.GetComponentInChildren<Text>();
        menus.settingsItems = [down, up, sound, full, hints, back];
    }

    private static void BuildEnding(GameObject layer, GameMenus menus)
    {
        var screen = Stretched("EndingScreen", layer);
        menus.endingScreen = screen;
        // A soft dark card behind the words keeps them readable over whatever the last stage shows.
        var card = Placed("Card", screen, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(720, 620))
            .AddComponent<Image>();
        card.Shape = ImageShape.RoundedRectangle;
        card.CornerRadius = 56;
        card.Color = Ink.WithAlpha(0.55f);
        card.RaycastTarget = false;
        Shadow(card, new Vector2(0, -8), 30, new Color(0, 0, 0, 0.2f));
        var words = Label(Placed("Words", screen, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 200), new Vector2(720, 300)),
            "All stages\ncomplete!", 96, Color.White);
        words.LineSpacing = 1.05f;
        words.OutlineColor = UIBuilder.Gold;
        words.OutlineWidth = 8;
        Shadow(words, new Vector2(0, -7), 6, new Color(0, 0, 0, 0.3f));
        var count = Label(Placed("Count", screen, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(700, 70)),
            "", 48, Color.White);
        Shadow(count, new Vector2(0, -3), 5, new Color(0, 0, 0, 0.4f));
        menus.endingCount = count;
        menus.endingItems = [Button(screen, "Stages", new Vector2(0, -170), new Vector2(360, 110), 48, menus.LeaveEnding)];
    }

    private static void BuildNotice(GameObject layer, GameMenus menus)
    {
        // Low on the screen, clear of the top bar, the title and the stage grid, above the title's buttons.
        var notice = Placed("Notice", layer, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 176), new Vector2(520, 76));
        var pill = notice.AddComponent<Image>();
        pill.Shape = ImageShape.RoundedRectangle;
        pill.CornerRadius = 38;
        pill.Color = UIBuilder.Gold;
        pill.OutlineColor = Color.White;
        pill.OutlineWidth = 3;
        pill.RaycastTarget = false;
        Shadow(pill, new Vector2(0, -4), 10);
        menus.noticeText = Label(Stretched("Text", notice), "", 36, Ink);
        menus.notice = notice;
        notice.SetActive(false);
    }

    /// <summary>A small crossed-out loudspeaker in the upper left corner, shown while the sound is off (M or the settings).</summary>
    private static void BuildMutedBadge(GameObject layer, GameMenus menus)
    {
        var badge = Placed("MutedBadge", layer, new Vector2(0, 1), new Vector2(0, 1), new Vector2(28, -27), new Vector2(96, 96));
        var face = badge.AddComponent<Image>();
        face.Shape = ImageShape.RoundedRectangle;
        face.CornerRadius = 26;
        face.Color = Ink.WithAlpha(0.35f);
        face.RaycastTarget = false;
        var icon = Stretched("Icon", badge);
        icon.RectTransform!.SizeDelta = new Vector2(-20, -20);
        var image = icon.AddComponent<Image>();
        image.Texture = menus.speakerOff ?? MenuArt.Speaker(false);
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        menus.mutedBadge = badge;
        badge.SetActive(false);
    }

    /// <summary>A white rounded panel centred on the canvas.</summary>
    private static GameObject Panel(string name, GameObject parent, Vector2 size)
    {
        var panel = Placed(name, parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        var face = panel.AddComponent<Image>();
        face.Shape = ImageShape.RoundedRectangle;
        face.CornerRadius = 48;
        Shadow(face, new Vector2(0, -10), 24, new Color(0, 0, 0, 0.3f));
        return panel;
    }

    private static void Heading(GameObject panel, string text) =>
        Label(Placed("Heading", panel, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(500, 100)), text, 68, UIBuilder.Blue);

    /// <summary>A rounded button centred at <paramref name="position"/> from its parent's centre, white text on its colour.</summary>
    private static MenuItem Button(GameObject parent, string text, Vector2 position, Vector2 size, float fontSize, Action onClick, Color? color = null)
    {
        var go = Placed("Button " + text, parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), position, size);
        var face = go.AddComponent<Image>();
        face.Shape = ImageShape.RoundedRectangle;
        face.CornerRadius = Math.Min(size.X, size.Y) * 0.3f;
        face.Color = color ?? UIBuilder.Blue;
        Shadow(face, new Vector2(0, -5), 10);
        var button = go.AddComponent<Button>();
        button.TargetGraphic = face;
        button.PressedTint = new Color(0.8f, 0.85f, 0.95f, 1f);
        button.OnClick.AddListener(onClick);
        var label = Label(Stretched("Label", go), text, fontSize, Color.White);
        Shadow(label, new Vector2(0, -2), 3, new Color(0, 0, 0, 0.3f));
        var item = go.AddComponent<MenuItem>();
        item.button = button;
        item.face = face;
        return item;
    }

}
