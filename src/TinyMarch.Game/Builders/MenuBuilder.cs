using TinyMarch.Engine.UI;
using TinyMarch.Game.Game;
using TinyMarch.Game.Menus;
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
        BuildResults(layer, menus);
        BuildHowToPlay(layer, menus);
        BuildControls(layer, menus);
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
        // "Choose a stage", or the chapter of the stage card with the focus ("Chapter 2 · Where you land").
        var subtitle = Label(Placed("Subtitle", screen, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(-128, -280), new Vector2(436, 60)),
            GameMenus.ChooseStage, 44, Color.White);
        subtitle.ShrinkToFit = true;
        menus.subtitle = subtitle;

        // The stars earned over every stage, beside the subtitle: a golden pill with a white star.
        var total = Placed("StarsTotal", screen, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(205, -280), new Vector2(210, 62));
        var pill = total.AddComponent<Image>();
        pill.Shape = ImageShape.RoundedRectangle;
        pill.CornerRadius = 31;
        pill.Color = UIBuilder.Gold;
        pill.OutlineColor = Color.White;
        pill.OutlineWidth = 3;
        pill.RaycastTarget = false;
        Shadow(pill, new Vector2(0, -4), 8);
        var starIcon = Placed("Star", total, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(12, 1), new Vector2(46, 46)).AddComponent<Image>();
        starIcon.Texture = UI.UIArt.StarIcon(96);
        starIcon.RaycastTarget = false;
        var count = Label(Stretched("Count", total), "0 / 0", 34, Ink);
        count.RectTransform!.OffsetMin = new Vector2(56, 0);
        count.RectTransform.OffsetMax = new Vector2(-10, 0);
        menus.starsTotal = count;
        menus.starsTotalPill = total;

        var gridObject = Stretched("Grid", screen);
        gridObject.RectTransform!.OffsetMin = new Vector2(30, GameMenus.GridBottom);
        gridObject.RectTransform.OffsetMax = new Vector2(-30, -GameMenus.GridTop);
        var grid = gridObject.AddComponent<StageGrid>();
        grid.createCard = () => StageCardUnder(gridObject, card => menus.PlayStage(card.stageIdx), edit: null);
        menus.grid = grid;

        // The player's own stages under a heading of their own, below the game's (laid out when there are some).
        var mineHeading = Label(Placed("MyStagesHeading", screen, new Vector2(0.5f, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(400, 56)),
            "My stages", 40, Color.White);
        Shadow(mineHeading, new Vector2(0, -3), 4, new Color(0, 0, 0, 0.3f));
        menus.mineHeading = mineHeading.GameObject;
        var mineObject = Stretched("MyStagesGrid", screen);
        var mine = mineObject.AddComponent<StageGrid>();
        mine.createCard = () => StageCardUnder(mineObject, card => menus.PlayMine(card.stageIdx), edit: card => menus.EditMine(card.stageIdx));
        menus.mineGrid = mine;
        mineHeading.GameObject.SetActive(false);
        mineObject.SetActive(false);

        // The stage of the day, a code from the clipboard, and a stage of the player's own making.
        var cards = Placed("Cards", screen, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 182), new Vector2(700, 110));
        var daily = TitleCard(cards, "Daily", "today's stage", new Vector2(-235, 0), menus.PlayDaily);
        menus.dailyLabel = daily.GetComponentsInChildren<Text>()[1];
        menus.titleCards =
        [
            daily,
            TitleCard(cards, "Play a code", "from the clipboard", new Vector2(0, 0), menus.PlayCode),
            TitleCard(cards, "Make", "a stage of your own", new Vector2(235, 0), menus.Make),
        ];

        var row = Placed("Buttons", screen, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(700, 96));
        menus.titleButtons =
        [
            Button(row, "Play", new Vector2(-235, 0), new Vector2(210, 96), 40, menus.Back),
            Button(row, "Settings", new Vector2(0, 0), new Vector2(230, 96), 40, menus.OpenSettings),
            Button(row, "Quit", new Vector2(235, 0), new Vector2(210, 96), 40, menus.Quit),
        ];
        menus.titleBackLabel = menus.titleButtons[0].GetComponentInChildren<Text>();
    }

    /// <summary>A card of the title's row: a heading and a smaller line under it, white on blue.</summary>
    private static MenuItem TitleCard(GameObject row, string heading, string line, Vector2 position, Action onClick)
    {
        var item = Button(row, "", position, new Vector2(220, 110), 40, onClick, UIBuilder.Gold);
        item.GameObject.Name = "Card " + heading;
        var label = item.GetComponentInChildren<Text>()!;
        label.Value = heading;
        label.FontSize = 38;
        label.Color = Ink;
        label.RectTransform!.OffsetMin = new Vector2(8, 40);
        label.RectTransform.OffsetMax = new Vector2(-8, -6);
        var sub = Label(Stretched("Line", item.GameObject), line, 22, Ink.WithAlpha(0.8f));
        sub.RectTransform!.OffsetMin = new Vector2(8, 8);
        sub.RectTransform.OffsetMax = new Vector2(-8, -62);
        return item;
    }

    /// <summary>
    /// A stage card centred in the grid (the grid moves it); its click plays the stage when it is open. A card of the
    /// player's own stages has an Edit tab on its lower edge, a menu item of its own.
    /// </summary>
    private static StageCard StageCardUnder(GameObject gridObject, Action<StageCard> play, Action<StageCard>? edit)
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
        button.OnClick.AddListener(() => play(card));
        var item = go.AddComponent<MenuItem>();
        item.button = button;
        item.face = face;
        card.item = item;
        if (edit is not null)
        {
            card.editItem = Button(go, "Edit", new Vector2(0, -96), new Vector2(96, 40), 24, () => edit(card), UIBuilder.Coral);
            card.editItem.GameObject.Name = "Edit";
        }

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
        var panel = Panel("PauseMenu", layer, new Vector2(560, 960));
        menus.pauseMenu = panel;
        Heading(panel, "Paused");
        var size = new Vector2(440, 96);
        menus.pauseItems =
        [
            Button(panel, "Resume", new Vector2(0, 250), size, 44, menus.Resume),
            Button(panel, "Restart stage", new Vector2(0, 138), size, 44, menus.RestartStage),
            Button(panel, "How to play", new Vector2(0, 26), size, 44, menus.OpenHowToPlay),
            Button(panel, "Stages", new Vector2(0, -86), size, 44, menus.OpenStagesFromPause),
            Button(panel, "Settings", new Vector2(0, -198), size, 44, menus.OpenSettings),
            Button(panel, "Quit", new Vector2(0, -310), size, 44, menus.Quit, UIBuilder.Coral),
        ];
    }

    private static void BuildSettings(GameObject layer, GameMenus menus)
    {
        var panel = Panel("SettingsMenu", layer, new Vector2(680, 1150));
        menus.settingsMenu = panel;
        Heading(panel, "Settings");

        var volume = Label(Placed("Volume", panel, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 355), new Vector2(300, 96)),
            "Volume 100", 42, Ink);
        menus.volumeLabel = volume;
        var down = Button(panel, "-", new Vector2(-230, 355), new Vector2(96, 96), 60, () => menus.ChangeVolume(-1));
        var up = Button(panel, "+", new Vector2(230, 355), new Vector2(96, 96), 60, () => menus.ChangeVolume(1));
        down.adjust = menus.ChangeVolume;
        up.adjust = menus.ChangeVolume;

        var size = new Vector2(600, 92);
        var sound = Button(panel, "Sound: on", new Vector2(0, 250), size, 40, menus.ToggleSound);
        var full = Button(panel, "Fullscreen: off", new Vector2(0, 145), size, 40, menus.ToggleFullScreen);
        var hints = Button(panel, "Hints: on", new Vector2(0, 40), size, 40, menus.ToggleHints);
        var textSize = Button(panel, "Text size: 100%", new Vector2(0, -65), size, 40, () => menus.ChangeTextSize(1));
        textSize.adjust = menus.ChangeTextSize;
        var armyPath = Button(panel, "Show where the army goes: off", new Vector2(0, -170), size, 34, menus.ToggleArmyPath);
        var controls = Button(panel, "Controls", new Vector2(0, -275), size, 40, menus.OpenControls, UIBuilder.Gold);
        var back = Button(panel, "Back", new Vector2(0, -400), new Vector2(300, 96), 44, menus.Back);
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
        menus.textSizeLabel = textSize.GetComponentInChildren<Text>();
        menus.armyPathLabel = armyPath.GetComponentInChildren<Text>();
        menus.settingsItems = [down, up, sound, full, hints, textSize, armyPath, controls, back];
    }

    /// <summary>The rules in short, each beside a blue number; under them the live stage's teaching lines; Controls and Back.</summary>
    private static void BuildHowToPlay(GameObject layer, GameMenus menus)
    {
        var panel = Panel("HowToPlay", layer, new Vector2(700, 1180));
        menus.howToPlayScreen = panel;
        Heading(panel, "How to play");
        string[] rules =
        [
            "Drag from your army's ground\nto paint new ground.",
            "Let go: your army marches to\nthe nearest camp it can reach.",
            "The bigger number wins, a tie\ncaptures. Blue camps join you.",
            "Take the flag camp to free\nthe caged tiny and win.",
            "Paint less ground for more stars.\nZ takes a stroke back.",
        ];
        for (var i = 0; i < rules.Length; i++)
        {
            var y = -150 - i * 104;
            var disc = Placed($"Rule{i}", panel, new Vector2(0, 1), new Vector2(0.5f, 0.5f), new Vector2(78, y), new Vector2(64, 64)).AddComponent<Image>();
            disc.Shape = ImageShape.Circle;
            disc.Color = UIBuilder.Blue;
            disc.RaycastTarget = false;
            Label(Stretched("Number", disc.GameObject), (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 36, Color.White);
            var text = Label(Placed($"RuleText{i}", panel, new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(128, y), new Vector2(550, 100)), rules[i], 32, Ink);
            text.Alignment = TextAnchor.MiddleLeft;
            text.LineSpacing = 1.2f;
        }
        menus.lessonsHeading = Label(Placed("LessonsHeading", panel, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -660), new Vector2(620, 50)),
            "On this stage", 34, UIBuilder.Blue);
        // The stage's own lines, as many as the file brings: drawn smaller when they would not fit.
        var lessons = Label(Placed("Lessons", panel, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -715), new Vector2(640, 310)), "", 28, Ink);
        lessons.LineSpacing = 1.2f;
        lessons.Alignment = TextAnchor.UpperCenter;
        lessons.ShrinkToFit = true;
        menus.lessonsText = lessons;
        menus.howToPlayItems =
        [
            Button(panel, "Controls", new Vector2(-150, -500), new Vector2(270, 96), 40, menus.OpenControls, UIBuilder.Gold),
            Button(panel, "Back", new Vector2(150, -500), new Vector2(270, 96), 44, menus.Back),
        ];
        panel.SetActive(false);
    }

    /// <summary>
    /// Every key and mouse action: the game's actions as rows a press or click lets the player give a new key, then the
    /// keys that keep their meaning; a line for what a change did or why a key was refused; Restore defaults and Back.
    /// </summary>
    private static void BuildControls(GameObject layer, GameMenus menus)
    {
        var panel = Panel("Controls", layer, new Vector2(700, 1250));
        menus.controlsScreen = panel;
        Heading(panel, "Controls");
        const float pitch = 62f, top = -158f;
        var row = 0;
        void Fixed(string key, string does)
        {
            var y = top - row++ * pitch;
            // What it does on the left, the key on the right, each in its own half so a larger text size never makes them meet.
            var what = Label(Placed($"Does {does}", panel, new Vector2(0.5f, 1), new Vector2(0, 0.5f), new Vector2(-288, y), new Vector2(300, 56)), does, 28, Ink.WithAlpha(0.75f));
            what.Alignment = TextAnchor.MiddleLeft;
            var k = Label(Placed($"Key {key}", panel, new Vector2(0.5f, 1), new Vector2(1, 0.5f), new Vector2(288, y), new Vector2(270, 56)), key, 28, Ink);
            k.Alignment = TextAnchor.MiddleRight;
        }
        Fixed("Press and drag", "Paint");
        Fixed("Click", "Buttons");
        var actions = KeyBindings.Actions;
        var items = new List<MenuItem>();
        var labels = new Text[actions.Count];
        for (var i = 0; i < actions.Count; i++)
        {
            var action = actions[i];
            var y = top - row++ * pitch;
            var item = Button(panel, "", Vector2.Zero, new Vector2(620, 56), 30, () => menus.BeginRebind(action), Color.Hex("#E8F0FD"));
            var rect = item.GameObject.RectTransform!;
            rect.AnchorAt(new Vector2(0.5f, 1), new Vector2(0.5f, 0.5f));
            rect.AnchoredPosition = new Vector2(0, y);
            item.GameObject.Name = "Button " + KeyBindings.Title(action);
            var title = item.GetComponentInChildren<Text>()!;
            title.Value = KeyBindings.Title(action);
            title.Color = Ink;
            title.ShadowColor = Color.Clear;
            title.Alignment = TextAnchor.MiddleLeft;
            title.RectTransform!.OffsetMin = new Vector2(22, 0);
            title.RectTransform.OffsetMax = new Vector2(-330, 0);
            var key = Label(Placed("Key", item.GameObject, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-22, 0), new Vector2(290, 50)), "", 30, UIBuilder.Blue);
            key.Alignment = TextAnchor.MiddleRight;
            labels[i] = key;
            items.Add(item);
        }
        Fixed("Esc", "Pause menu, back");
        Fixed("Arrows, Tab, Enter", "Menus");
        Fixed("Enter, R", "Won: next, replay");
        Fixed("F11", "Fullscreen");
        Fixed("F12", "Screenshot");
        Fixed("F1", "Debug view");
        var message = Label(Placed("Message", panel, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 140), new Vector2(640, 50)), "", 28, Ink.WithAlpha(0.75f));
        menus.controlsMessage = message;
        items.Add(Button(panel, "Restore defaults", new Vector2(-150, -560), new Vector2(300, 90), 34, menus.RestoreDefaultKeys, Color.Hex("#7A8CA8")));
        items.Add(Button(panel, "Back", new Vector2(170, -560), new Vector2(240, 90), 44, menus.Back));
        menus.controlsItems = [.. items];
        menus.bindingLabels = labels;
        panel.SetActive(false);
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

    /// <summary>
    /// The results after a win: a white card with the heading, three big stars (gold for each earned), two short lines
    /// on the ground painted against par, Next (Enter), Replay (R) and Stages, and the keys named under them.
    /// </summary>
    private static void BuildResults(GameObject layer, GameMenus menus)
    {
        var screen = Stretched("ResultsScreen", layer);
        menus.resultsScreen = screen;
        var panel = Panel("ResultsCard", screen, new Vector2(660, 880));
        var pop = panel.AddComponent<UI.PopIn>();
        pop.popTime = 0.3f;
        pop.overshoot = 1.06f;
        menus.resultsHeading = Label(Placed("Heading", panel, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -44), new Vector2(620, 90)),
            "Level 1 complete!", 56, UIBuilder.Blue);

        var star = UI.UIArt.StarIcon(192);
        menus.resultsStars = new Image[StarScore.Max];
        for (var i = 0; i < menus.resultsStars.Length; i++)
        {
            // The middle star stands a little higher and larger, as on a podium.
            var big = i == 1;
            var size = big ? 176f : 148f;
            var slot = Placed($"Star{i}", panel, new Vector2(0.5f, 1), new Vector2(0.5f, 0.5f), new Vector2((i - 1) * 180, big ? -245 : -262), new Vector2(size, size));
            // A soft shadow star under each, so the pale ones still show their shape on the white card.
            var under = Stretched("Shadow", slot);
            under.RectTransform!.AnchoredPosition = new Vector2(0, -7);
            var shade = under.AddComponent<Image>();
            shade.Texture = star;
            shade.Color = new Color(0.05f, 0.1f, 0.2f, 0.13f);
            shade.RaycastTarget = false;
            var face = Stretched("Face", slot).AddComponent<Image>();
            face.Texture = star;
            face.RaycastTarget = false;
            menus.resultsStars[i] = face;
        }

        var reason = Label(Placed("Reason", panel, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -380), new Vector2(620, 110)),
            "", 36, Ink);
        reason.LineSpacing = 1.3f;
        menus.resultsReason = reason;

        menus.resultsItems =
        [
            Button(panel, "Next", new Vector2(0, -125), new Vector2(460, 110), 50, menus.NextAfterWin),
            Button(panel, "Replay", new Vector2(-120, -250), new Vector2(220, 96), 40, menus.ReplayStage, UIBuilder.Gold),
            Button(panel, "Stages", new Vector2(120, -250), new Vector2(220, 96), 40, menus.OpenStagesFromResults, Color.Hex("#7A8CA8")),
        ];
        var keys = Label(Placed("Keys", panel, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(620, 44)),
            "Enter: next     R: replay", 28, Ink.WithAlpha(0.55f));
        keys.RaycastTarget = false;
        screen.SetActive(false);
    }

    private static void BuildNotice(GameObject layer, GameMenus menus)
    {
        // Low on the screen, clear of the top bar, the title and the stage grid, above the title's buttons.
        var notice = Placed("Notice", layer, new Vector2(0.5f, 0), new Vector2(0.5f, 0), GameMenus.NoticePosition, GameMenus.NoticeSize);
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

    /// <summary>A small crossed-out loudspeaker near the upper left corner, shown while the sound is off (M or the settings).</summary>
    private static void BuildMutedBadge(GameObject layer, GameMenus menus)
    {
        // Beside the hint button in the upper left corner.
        var badge = Placed("MutedBadge", layer, new Vector2(0, 1), new Vector2(0, 1), new Vector2(28 + 96 + 20, -27), new Vector2(96, 96));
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
