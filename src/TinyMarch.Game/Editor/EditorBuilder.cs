using TinyMarch.Engine.UI;
using TinyMarch.Game.Builders;
using static TinyMarch.Game.Builders.UIWidgets;

namespace TinyMarch.Game.Editor;

/// <summary>
/// Builds the stage editor's screen on the interface canvas: a clear sheet over the stage that keeps the brush off it,
/// the header with the stage's name, its state and a message line (and the solver's progress bar), and the panel of
/// tool and action buttons, each showing its key. The desktop only.
/// </summary>
public static class EditorBuilder
{
    private static readonly Color Ink = Color.Hex("#15305C");

    /// <summary>The editor under the canvas <paramref name="root"/>; <paramref name="folder"/> is where the player's stages are saved.</summary>
    public static StageEditor? Build(GameObject root, string? folder)
    {
        if (Application.IsMobilePlatform)
            return null;
        var go = Stretched("StageEditor", root);
        var screen = Stretched("EditorScreen", go);
        var blocker = screen.AddComponent<Image>();
        blocker.Color = new Color(0, 0, 0, 0);

        var header = Stretched("Header", screen);
        var top = header.AddComponent<Image>();
        top.Color = Ink.WithAlpha(0.6f);
        var title = Label(Placed("Name", header, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(700, 56)), "", 44, Color.White);
        Shadow(title, new Vector2(0, -3), 4, new Color(0, 0, 0, 0.35f));
        var status = Label(Placed("Status", header, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -64), new Vector2(720, 56)), "", 24, Color.White);
        status.LineSpacing = 1.1f;
        var message = Label(Placed("Message", header, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 6), new Vector2(720, 40)), "", 24, UIBuilder.Gold);

        var bar = Placed("Progress", header, new Vector2(0.5f, 0), new Vector2(0.5f, 0.5f), new Vector2(0, 2), new Vector2(420, 12));
        var track = bar.AddComponent<Image>();
        track.Shape = ImageShape.RoundedRectangle;
        track.CornerRadius = 6;
        track.Color = Color.White.WithAlpha(0.3f);
        track.RaycastTarget = false;
        var fill = Stretched("Fill", bar);
        var fillImage = fill.AddComponent<Image>();
        fillImage.Shape = ImageShape.RoundedRectangle;
        fillImage.CornerRadius = 6;
        fillImage.Color = UIBuilder.Gold;
        fillImage.RaycastTarget = false;
        fill.RectTransform!.AnchorMax = new Vector2(0.02f, 1);
        bar.SetActive(false);

        var panel = Stretched("Panel", screen);
        var face = panel.AddComponent<Image>();
        face.Color = Color.White.WithAlpha(0.9f);
        Shadow(face, new Vector2(0, 0), 18, new Color(0, 0, 0, 0.25f));

        var editor = go.AddComponent<StageEditor>();
        editor.screen = screen;
        editor.blocker = blocker;
        editor.panel = panel.RectTransform;
        editor.header = header.RectTransform;
        editor.titleText = title;
        editor.statusText = status;
        editor.messageText = message;
        editor.progress = bar;
        editor.progressFill = fill.RectTransform;
        editor.folder = folder;
        foreach (var command in EditorCommand.All)
            editor.buttons.Add(CommandButton(panel, editor, command));
        return editor;
    }

    /// <summary>A button of the panel: its word in the middle, its key small in the upper right corner.</summary>
    private static (EditorCommand, Button, Image) CommandButton(GameObject panel, StageEditor editor, EditorCommand command)
    {
        var tool = command.Tool is not null;
        var go = Placed("Button " + command.Label, panel, new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(140, 80));
        var face = go.AddComponent<Image>();
        face.Shape = ImageShape.RoundedRectangle;
        face.CornerRadius = 18;
        face.Color = tool ? Color.White : UIBuilder.Blue;
        Shadow(face, new Vector2(0, -3), 6);
        var button = go.AddComponent<Button>();
        button.TargetGraphic = face;
        button.PressedTint = new Color(0.8f, 0.85f, 0.95f, 1f);
        button.OnClick.AddListener(() => editor.Do(command));
        var label = Label(Stretched("Label", go), command.Label, 24, tool ? Ink : Color.White);
        label.RectTransform!.OffsetMin = new Vector2(4, 4);
        label.RectTransform.OffsetMax = new Vector2(-4, -14);
        var key = Label(Placed("Key", go, new Vector2(1, 1), new Vector2(1, 1), new Vector2(-8, -2), new Vector2(70, 24)), command.KeyShown, 17,
            (tool ? Ink : Color.White).WithAlpha(0.6f));
        key.Alignment = TextAnchor.MiddleRight;
        return (command, button, face);
    }
}
