using TinyMarch.Engine.Animation;
using TinyMarch.Engine.UI;
using TinyMarch.Game.Army;
using TinyMarch.Game.UI;
using static TinyMarch.Game.Builders.UIWidgets;

namespace TinyMarch.Game.Builders;

/// <summary>
/// Builds the "UIScene" tree: the canvas (reference 750 × 1334) drawn by the overlay interface camera, and under it,
/// back to front, the camp badges, the praise words, the help bubble, the top bar inside the safe area, the
/// celebration, the result words, the desktop menus (<see cref="MenuBuilder"/>) and the finger marker.
/// </summary>
public static class UIBuilder
{
    public static readonly Vector2 ReferenceResolution = new(750, 1334);

    public static readonly Color Blue = Color.Hex("#2F7DF6");
    public static readonly Color Red = Color.Hex("#EF4A3C");
    public static readonly Color Gold = Color.Hex("#FFB400");
    public static readonly Color Coral = Color.Hex("#E8553F");
    private static readonly Color Ink = Color.Hex("#15305C");

    /// <summary>The interface; <paramref name="more"/> builds more of it (the stage editor) under the canvas, over the menus.</summary>
    public static GameObject Build(Action<GameObject>? more = null)
    {
        var root = new GameObject("UIRoot", rect: true);
        var canvas = root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>().ReferenceResolution = ReferenceResolution;
        var ui = root.AddComponent<UIManager>();

        var camObject = new GameObject("UICamera", root.Transform);
        var uiCam = camObject.AddComponent<Camera>();
        uiCam.Orthographic = true;
        // The interface camera draws its canvas over the stage and none of the stage's objects.
        uiCam.CullingMask = 0;
        uiCam.RenderType = CameraRenderType.Overlay;
        ui.uiCam = uiCam;
        canvas.WorldCamera = uiCam;

        var campNum = Layer("CampNumUI", root).AddComponent<CampNumUI>();
        campNum.itemTemplate = CampNumItemTemplate();
        ui.campNumUI = campNum;

        var goodWord = Layer("GoodWordUI", root).AddComponent<GoodWordUI>();
        goodWord.itemTemplate = GoodWordItemTemplate();
        ui.goodWordUI = goodWord;

        ui.helpMeUI = BuildHelpBubble(root);
        ui.armyPathUI = BuildArmyPath(root);
        var feedback = BuildFeedback(root);
        ui.feedbackUI = feedback;

        var safe = Layer("SafeArea", root);
        safe.AddComponent<SafeArea>().applyBottom = false;
        ui.topUI = BuildTopBar(safe);

        ui.cracker = Layer("Cracker", root).AddComponent<Cracker>();

        var words = Layer("ResultWordUI", root);
        var result = words.AddComponent<ResultWordUI>();
        result.completeLabel = ResultLabel(words, "CompleteLabel", "Level\nComplete!", Gold);
        result.failureLabel = ResultLabel(words, "FailureLabel", "Try Again!", Coral);
        ui.resultWordUI = result;

        ui.teachUI = BuildTeach(root);
        ui.menus = MenuBuilder.Build(root);
        // One mute sign: on the desktop the menus' corner badge (drawn over a menu's backdrop too), else the HUD's own.
        feedback.muteIcon = ui.menus?.mutedBadge ?? BuildMuteIcon(ui.topUI.GameObject);
        ui.topUI.muteIcon = feedback.muteIcon.GetComponent<Image>();
        BuildFinger(root);
        ui.hintUI = HintUI.Build(root, ui.topUI.GameObject, Color.White, Blue);
        // Drawn in this order, back to front: the stroke hints on the ground (the hint's trail and ghost, the start
        // ring), then the camps' badges, which no hint covers, then the bubble, the HUD, the words and the menus.
        PutAfter(ui.hintUI.Transform, feedback.Transform);
        PutAfter(campNum.Transform, ui.hintUI.Transform);
        more?.Invoke(root);
        return root;
    }

    /// <summary>Draws <paramref name="moved"/> right after its sibling <paramref name="anchor"/>.</summary>
    private static void PutAfter(Transform moved, Transform anchor)
    {
        moved.SetAsLastSibling();
        moved.SetSiblingIndex(anchor.GetSiblingIndex() + 1);
    }

    /// <summary>A camp's badge: a pill in the faction's colour with a white rim, the strength in white on top.</summary>
    public static Prefab CampNumItemTemplate() => new("CampNumItem", () =>
    {
        var go = FloatingRoot("CampNumItem", new Vector2(64, 52));
        var item = go.AddComponent<CampNumItem>();
        item.red = Red;
        item.blue = Blue;

        var badge = Stretched("Badge", go).AddComponent<Image>();
        badge.Shape = ImageShape.RoundedRectangle;
        badge.CornerRadius = 26;
        badge.RaycastTarget = false;
        badge.OutlineColor = Color.White;
        badge.OutlineWidth = 3;
        Shadow(badge, new Vector2(0, -4), 8);
        item.img = badge;

        var label = Label(Stretched("Num", go), "", 34, Color.White);
        label.ShadowColor = new Color(0, 0, 0, 0.25f);
        label.ShadowOffset = new Vector2(0, -2);
        label.ShadowSoftness = 2;
        item.label = label;
        return go;
    });

    /// <summary>A praise word: white with a blue outline, popping in at the item's point and rising from there.</summary>
    public static Prefab GoodWordItemTemplate() => new("GoodWordItem", () =>
    {
        var go = FloatingRoot("GoodWordItem", new Vector2(320, 90));
        var item = go.AddComponent<GoodWordItem>();
        var pop = go.AddComponent<PopIn>();
        pop.popTime = 0.25f;
        pop.overshoot = 1.2f;

        var labelObject = new GameObject("Label", go.Transform, rect: true);
        var labelRect = labelObject.RectTransform!;
        labelRect.AnchorAt(new Vector2(0.5f, 0.5f));
        labelRect.SizeDelta = new Vector2(320, 90);
        var label = Label(labelObject, "", 44, Color.White);
        label.OutlineColor = Blue;
        label.OutlineWidth = 4;
        Shadow(label, new Vector2(0, -3), 4);
        item.label = label;
        return go;
    });

    /// <summary>
    /// The root of a widget placed over a point of the stage: anchored at the canvas's bottom-left corner, where
    /// the canvas conversions measure from, and centred on its anchored position.
    /// </summary>
    private static GameObject FloatingRoot(string name, Vector2 size)
    {
        var go = new GameObject(name, rect: true);
        var rect = go.RectTransform!;
        rect.AnchorAt(Vector2.Zero, new Vector2(0.5f, 0.5f));
        rect.SizeDelta = size;
        return go;
    }

    /// <summary>A full-canvas rectangle that groups one kind of widget.</summary>
    private static GameObject Layer(string name, GameObject parent) => Stretched(name, parent);

    private static TopUI BuildTopBar(GameObject parent)
    {
        var bar = Placed("TopUI", parent, new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 150));
        var barRect = bar.RectTransform!;
        barRect.AnchorMin = new Vector2(0, 1);
        barRect.AnchorMax = new Vector2(1, 1);
        var top = bar.AddComponent<TopUI>();

        var panel = Placed("LevelPanel", bar, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(270, 90))
            .AddComponent<Image>();
        panel.Shape = ImageShape.RoundedRectangle;
        panel.CornerRadius = 45;
        panel.Color = Ink.WithAlpha(0.35f);
        Shadow(panel, new Vector2(0, -4), 10, new Color(0, 0, 0, 0.18f));

        top.panel = panel;
        var num = Label(Stretched("StageNum", panel.GameObject), "Level 1", 52, Color.White);
        Shadow(num, new Vector2(0, -3), 5, new Color(0, 0, 0, 0.4f));
        top.stageNum = num;

        var retryObject = Placed("RetryBtn", bar, new Vector2(1, 1), new Vector2(1, 1), new Vector2(-28, -27), new Vector2(96, 96));
        var face = retryObject.AddComponent<Image>();
        face.Shape = ImageShape.RoundedRectangle;
        face.CornerRadius = 26;
        Shadow(face, new Vector2(0, -5), 12);
        var button = retryObject.AddComponent<Button>();
        button.TargetGraphic = face;
        button.PressedTint = new Color(0.85f, 0.9f, 1f, 1f);
        top.retryBtn = button;

        var iconObject = Stretched("Icon", retryObject);
        iconObject.RectTransform!.SizeDelta = new Vector2(-24, -24);
        var icon = iconObject.AddComponent<Image>();
        icon.Texture = UIArt.RetryIcon();
        icon.PreserveAspect = true;
        icon.Color = Blue;
        icon.RaycastTarget = false;

        // The desktop's undo beside retry, and fast-forward in the upper left while the army marches.
        if (!Application.IsMobilePlatform)
        {
            var undo = HudButton(bar, "UndoBtn", new Vector2(1, 1), new Vector2(-28 - 96 - 20, -27), UIArt.UndoIcon());
            top.undoBtn = undo;
            top.undoGroup = undo.GameObject.AddComponent<CanvasGroup>();
            var speed = HudButton(bar, "SpeedBtn", new Vector2(0, 1), new Vector2(28, -27), UIArt.FastForwardIcon());
            var speedIcon = speed.GameObject.Transform.Children[0].GameObject.RectTransform!;
            speedIcon.OffsetMin = new Vector2(18, 34);
            speedIcon.OffsetMax = new Vector2(-18, -10);
            top.speedLabel = Label(Placed("Speed", speed.GameObject, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 6), new Vector2(90, 34)), "1x", 30, Ink);
            top.speedBtn = speed;
            speed.GameObject.SetActive(false);

            // Under the stage number, for a moment: the chapter its first stage opens.
            var banner = Placed("ChapterBanner", bar, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -134), new Vector2(560, 66));
            var pill = banner.AddComponent<Image>();
            pill.Shape = ImageShape.RoundedRectangle;
            pill.CornerRadius = 33;
            pill.Color = Blue;
            pill.OutlineColor = Color.White;
            pill.OutlineWidth = 3;
            pill.RaycastTarget = false;
            Shadow(pill, new Vector2(0, -4), 10, new Color(0, 0, 0, 0.2f));
            var words = Label(Stretched("Words", banner), "", 36, Color.White);
            words.RectTransform!.OffsetMin = new Vector2(22, 4);
            words.RectTransform.OffsetMax = new Vector2(-22, -4);
            words.ShrinkToFit = true;
            top.chapterBanner = banner;
            top.chapterText = words;
            top.chapterGroup = banner.AddComponent<CanvasGroup>();
            banner.SetActive(false);
        }
        return top;
    }

    /// <summary>A white rounded square of 96 with a blue icon, anchored at a corner of the bar.</summary>
    private static Button HudButton(GameObject bar, string name, Vector2 corner, Vector2 position, Texture2D picture)
    {
        var go = Placed(name, bar, corner, corner, position, new Vector2(96, 96));
        var face = go.AddComponent<Image>();
        face.Shape = ImageShape.RoundedRectangle;
        face.CornerRadius = 26;
        Shadow(face, new Vector2(0, -5), 12);
        var button = go.AddComponent<Button>();
        button.TargetGraphic = face;
        button.PressedTint = new Color(0.85f, 0.9f, 1f, 1f);
        var iconObject = Stretched("Icon", go);
        iconObject.RectTransform!.SizeDelta = new Vector2(-24, -24);
        var icon = iconObject.AddComponent<Image>();
        icon.Texture = picture;
        icon.PreserveAspect = true;
        icon.Color = Blue;
        icon.RaycastTarget = false;
        return button;
    }

    /// <summary>The start hint's ring and the words that answer a refused press or a stroke that reaches no camp.</summary>
    private static FeedbackUI BuildFeedback(GameObject root)
    {
        var layer = Layer("FeedbackUI", root);
        var feedback = layer.AddComponent<FeedbackUI>();
        feedback.wordTemplate = FeedbackWordTemplate();

        var ring = Placed("HintRing", layer, Vector2.Zero, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(84, 84));
        var image = ring.AddComponent<Image>();
        image.Shape = ImageShape.Ring;
        image.RingThickness = 9;
        image.Color = Color.White.WithAlpha(0.8f);
        image.RaycastTarget = false;
        Shadow(image, new Vector2(0, -3), 8, new Color(0, 0, 0, 0.25f));
        var dot = Stretched("Dot", ring).AddComponent<Image>();
        dot.RectTransform!.SizeDelta = new Vector2(-44, -44);
        dot.Shape = ImageShape.Circle;
        dot.Color = Color.White.WithAlpha(0.9f);
        dot.RaycastTarget = false;
        feedback.hint = ring.RectTransform;
        feedback.hintImage = image;
        return feedback;
    }

    /// <summary>A short word said at the pointer or over the army: coral with a white rim, rising a little as it fades.</summary>
    public static Prefab FeedbackWordTemplate() => new("FeedbackWord", () =>
    {
        var go = FloatingRoot("FeedbackWord", new Vector2(360, 60));
        var item = go.AddComponent<GoodWordItem>();
        item.raiseHeight = 30;
        var labelObject = new GameObject("Label", go.Transform, rect: true);
        var labelRect = labelObject.RectTransform!;
        labelRect.AnchorAt(new Vector2(0.5f, 0.5f));
        labelRect.SizeDelta = new Vector2(360, 60);
        var label = Label(labelObject, "", 34, Coral);
        label.OutlineColor = Color.White;
        label.OutlineWidth = 4;
        Shadow(label, new Vector2(0, -2), 3);
        item.label = label;
        return go;
    });

    /// <summary>A speaker with a slash at the top bar's left, shown while the sound is muted.</summary>
    private static GameObject BuildMuteIcon(GameObject bar)
    {
        var go = Placed("MuteIcon", bar, new Vector2(0, 1), new Vector2(0, 1), new Vector2(28, -33), new Vector2(84, 84));
        var face = go.AddComponent<Image>();
        face.Shape = ImageShape.RoundedRectangle;
        face.CornerRadius = 24;
        face.Color = Ink.WithAlpha(0.35f);
        face.RaycastTarget = false;
        var icon = Stretched("Icon", go).AddComponent<Image>();
        icon.RectTransform!.SizeDelta = new Vector2(-20, -20);
        icon.Texture = UIArt.MuteIcon();
        icon.PreserveAspect = true;
        icon.Color = Color.White;
        icon.RaycastTarget = false;
        go.SetActive(false);
        return go;
    }

    /// <summary>The preview of the army's road while painting (the desktop's): white dots with a blue rim, a ring at the camp it leads to.</summary>
    private static ArmyPathUI? BuildArmyPath(GameObject root)
    {
        if (Application.IsMobilePlatform)
            return null;
        var layer = Layer("ArmyPathUI", root);
        var path = layer.AddComponent<ArmyPathUI>();
        for (var i = 0; i < 80; i++)
        {
            var dot = Placed($"Dot{i}", layer, Vector2.Zero, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(16, 16)).AddComponent<Image>();
            dot.Shape = ImageShape.Circle;
            dot.Color = Color.White;
            dot.OutlineColor = Blue;
            dot.OutlineWidth = 3;
            dot.RaycastTarget = false;
            path.dots.Add(dot.RectTransform!);
        }
        var ring = Placed("Ring", layer, Vector2.Zero, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(70, 70)).AddComponent<Image>();
        ring.Shape = ImageShape.Ring;
        ring.RingThickness = 7;
        ring.Color = Color.White;
        ring.OutlineColor = Blue;
        ring.OutlineWidth = 3;
        ring.RaycastTarget = false;
        path.ring = ring.RectTransform;
        return path;
    }

    /// <summary>
    /// The teaching card (the desktop's): a white rounded card low on the screen, a blue disc with a white "!" at its
    /// left, the line in ink beside it. It pops in with each line.
    /// </summary>
    private static TeachUI? BuildTeach(GameObject root)
    {
        if (Application.IsMobilePlatform)
            return null;
        var layer = Layer("TeachUI", root);
        var teach = layer.AddComponent<TeachUI>();
        var card = Placed("Card", layer, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(680, 150));
        var face = card.AddComponent<Image>();
        face.Shape = ImageShape.RoundedRectangle;
        face.CornerRadius = 44;
        face.Color = Color.White.WithAlpha(0.97f);
        face.OutlineColor = Blue.WithAlpha(0.35f);
        face.OutlineWidth = 3;
        face.RaycastTarget = false;
        Shadow(face, new Vector2(0, -6), 16, new Color(0.05f, 0.1f, 0.2f, 0.35f));
        var pop = card.AddComponent<PopIn>();
        pop.popTime = 0.3f;
        pop.overshoot = 1.08f;
        var badge = Placed("Badge", card, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(26, 0), new Vector2(76, 76)).AddComponent<Image>();
        badge.Shape = ImageShape.Circle;
        badge.Color = Blue;
        badge.RaycastTarget = false;
        Label(Stretched("Mark", badge.GameObject), "!", 52, Color.White);
        var text = Label(Stretched("Text", card), "", 36, Ink);
        text.RectTransform!.OffsetMin = new Vector2(112, 8);
        text.RectTransform.OffsetMax = new Vector2(-22, -8);
        text.LineSpacing = 1.25f;
        // A stage file's line of any length still fits the card.
        text.ShrinkToFit = true;
        teach.card = card;
        teach.text = text;
        return teach;
    }

    private static HelpMeUI BuildHelpBubble(GameObject root)
    {
        var layer = Layer("HelpMeUI", root);
        var help = layer.AddComponent<HelpMeUI>();
        var anim = layer.AddComponent<Animator>();
        anim.Controller = HelpBubblePose.CreateController();
        help.anim = anim;

        // The dialog's pivot is the tail's tip, which the cage places over itself.
        var dialog = Placed("Dialog", layer, Vector2.Zero, new Vector2(0.66f, 0), Vector2.Zero, new Vector2(184, 112));
        help.dialog = dialog.RectTransform;

        var body = Stretched("Body", dialog);
        body.RectTransform!.Pivot = new Vector2(0.66f, 0);
        var group = body.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;

        var boxObject = Stretched("Box", body);
        boxObject.RectTransform!.OffsetMin = new Vector2(0, 30);
        var box = boxObject.AddComponent<Image>();
        box.Shape = ImageShape.RoundedRectangle;
        box.CornerRadius = 34;
        box.RaycastTarget = false;
        Shadow(box, new Vector2(0, -5), 12);

        var tail = Placed("Tail", body, new Vector2(0.66f, 0), new Vector2(0.62f, 0), Vector2.Zero, new Vector2(40, 36))
            .AddComponent<Image>();
        tail.Texture = UIArt.BubbleTail();
        tail.RaycastTarget = false;

        Label(Stretched("Text", boxObject), "Help!", 44, Blue);

        var pose = layer.AddComponent<HelpBubblePose>();
        pose.help = help;
        pose.body = body.RectTransform;
        pose.group = group;
        return help;
    }

    private static GameObject ResultLabel(GameObject parent, string name, string value, Color rim)
    {
        var go = Placed(name, parent, new Vector2(0.5f, 0.6f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(720, 300));
        var pop = go.AddComponent<PopIn>();

        var glow = Stretched("Glow", go).AddComponent<Image>();
        glow.RectTransform!.SizeDelta = new Vector2(-80, -40);
        glow.Shape = ImageShape.Circle;
        glow.Color = rim.WithAlpha(0.3f);
        glow.RaycastTarget = false;
        Shadow(glow, Vector2.Zero, 60, rim.WithAlpha(0.45f));
        pop.glow = glow;

        var text = Label(Stretched("Text", go), value, 96, Color.White);
        text.LineSpacing = 1.05f;
        text.OutlineColor = rim;
        text.OutlineWidth = 8;
        Shadow(text, new Vector2(0, -7), 6, new Color(0, 0, 0, 0.3f));
        return go;
    }

    private static void BuildFinger(GameObject root)
    {
        var layer = Layer("FingerUI", root);
        var finger = layer.AddComponent<FingerUI>();
        var marker = Placed("FingerImg", layer, Vector2.Zero, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(92, 92));
        var ring = marker.AddComponent<Image>();
        ring.Shape = ImageShape.Ring;
        ring.RingThickness = 7;
        ring.Color = Color.White.WithAlpha(0.85f);
        ring.RaycastTarget = false;
        Shadow(ring, new Vector2(0, -3), 8, new Color(0, 0, 0, 0.25f));

        var fill = Stretched("Fill", marker).AddComponent<Image>();
        fill.RectTransform!.SizeDelta = new Vector2(-14, -14);
        fill.Shape = ImageShape.Circle;
        fill.Color = Color.White.WithAlpha(0.25f);
        fill.RaycastTarget = false;
        finger.fingerImg = marker.RectTransform;
    }
}
