using TinyMarch.Engine.CommandLine;

namespace TinyMarch.Tools;

/// <summary>One command of the authoring tool, run as <c>TinyMarch.Tools NAME ARGS…</c>.</summary>
internal interface IToolCommand
{
    /// <summary>The word that selects the command.</summary>
    string Name { get; }

    /// <summary>Its arguments and options, parsed by the shared parser; its summary is the command list's line, its help <c>NAME --help</c>.</summary>
    CommandSyntax Syntax { get; }

    /// <summary>Runs the command on the arguments after its name; returns the process exit code.</summary>
    int Run(string[] args, TextWriter stdout, TextWriter stderr);
}

/// <summary>What every command's help says alike.</summary>
internal static class ToolHelp
{
    /// <summary>The program name of a command's usage line.</summary>
    public static string Program(string name) => "TinyMarch.Tools " + name;

    /// <summary>What stands before a command's mistake on standard error.</summary>
    public static string ErrorPrefix(string name) => $"error: {name}: ";

    public static readonly HelpEntry Done = new("0", "done: everything asked was written or passed");
}
