namespace TinyMarch.Game.Editor;

/// <summary>A tool of the editor: what a press on a quad does.</summary>
public enum EditorTool
{
    Ground,
    Water,
    Raise,
    Lower,
    NoPaint,
    Army,
    Enemy,
    Friend,
    Goal,
    Move,
    Erase,
}

/// <summary>What a button or key of the editor does besides picking a tool.</summary>
public enum EditorAction
{
    None,
    Undo,
    Redo,
    Narrower,
    Wider,
    Shorter,
    Longer,
    ZoomOut,
    ZoomIn,
    FewerTinys,
    MoreTinys,
    Test,
    Prove,
    Save,
    CopyCode,
    Rename,
    Back,
}

/// <summary>One button of the editor with its key: a tool to pick, or an action to do.</summary>
public sealed record EditorCommand(string Label, Key Key, string KeyShown, EditorTool? Tool = null, EditorAction Action = EditorAction.None)
{
    /// <summary>Every button of the editor, tools first, each with the key that does the same.</summary>
    public static readonly IReadOnlyList<EditorCommand> All =
    [
        new("Ground", new Key("G"), "G", EditorTool.Ground),
        new("Water", new Key("W"), "W", EditorTool.Water),
        new("Raise", new Key("R"), "R", EditorTool.Raise),
        new("Lower", new Key("L"), "L", EditorTool.Lower),
        new("No paint", new Key("U"), "U", EditorTool.NoPaint),
        new("Army", new Key("A"), "A", EditorTool.Army),
        new("Enemy", new Key("E"), "E", EditorTool.Enemy),
        new("Friends", new Key("F"), "F", EditorTool.Friend),
        new("Goal", new Key("O"), "O", EditorTool.Goal),
        new("Move", new Key("V"), "V", EditorTool.Move),
        new("Erase", new Key("X"), "X", EditorTool.Erase),
        new("Fewer", new Key("Down"), "Down", Action: EditorAction.FewerTinys),
        new("More", new Key("Up"), "Up", Action: EditorAction.MoreTinys),
        new("Undo", new Key("Z"), "Z", Action: EditorAction.Undo),
        new("Redo", new Key("Y"), "Y", Action: EditorAction.Redo),
        new("Narrower", new Key("LeftBracket"), "[", Action: EditorAction.Narrower),
        new("Wider", new Key("RightBracket"), "]", Action: EditorAction.Wider),
        new("Shorter", new Key("Comma"), ",", Action: EditorAction.Shorter),
        new("Longer", new Key("Period"), ".", Action: EditorAction.Longer),
        new("View far", new Key("Minus"), "-", Action: EditorAction.ZoomOut),
        new("View near", new Key("Equal"), "=", Action: EditorAction.ZoomIn),
        new("Test", new Key("P"), "P", Action: EditorAction.Test),
        new("Prove", new Key("Enter"), "Enter", Action: EditorAction.Prove),
        new("Save", new Key("S"), "S", Action: EditorAction.Save),
        new("Copy code", new Key("K"), "K", Action: EditorAction.CopyCode),
        new("Name", new Key("N"), "N", Action: EditorAction.Rename),
        new("Back", new Key("Escape"), "Esc", Action: EditorAction.Back),
    ];
}
