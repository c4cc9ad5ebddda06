namespace TinyMarch.Tools;

/// <summary>One command of the authoring tool, run as <c>TinyMarch.Tools NAME ARGS…</c>.</summary>
internal interface IToolCommand
{
    /// <summary>The word that selects the command.</summary>
    string Name { get; }

    /// <summary>One line for the command list.</summary>
    string Summary { get; }

    /// <summary>The full text of <c>NAME --help</c>: usage, arguments and effects.</summary>
    string Help { get; }

    /// <summary>Runs the command on the arguments after its name; returns the process exit code.</summary>
    int Run(string[] args, TextWriter stdout, TextWriter stderr);
}
