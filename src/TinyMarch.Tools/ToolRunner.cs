/*
 * Routes a command line of the authoring tool to one command and returns the exit code of the run.
 * Run wraps both writers so that text is escaped on its way out, and Dispatch then decides by the
 * first argument: none is a mistake, a help word prints help, and a known name receives the
 * remaining arguments. The Commands table feeds both the lookup and the printed list, so the two
 * cannot disagree about which commands exist.
 */
using TinyMarch.Engine.CommandLine;

namespace TinyMarch.Tools;

/// <summary>
/// Picks the command named by the first argument and runs it; <c>--help</c> lists the commands. Each command parses
/// the rest with the parser the game uses too (<see cref="CommandSyntax"/>), and answers its own <c>--help</c>.
/// </summary>
internal static class ToolRunner
{
    /// <summary>
    /// Find takes the first entry whose name matches, so two commands must not share a name. The
    /// help list is printed in this order.
    /// </summary>
    internal static readonly IToolCommand[] Commands =
    [
        new MakeLevelCommand(),
        new ParseImageCommand(),
        new LayoutCampsCommand(),
        new TakeStrokesCommand(),
        new ValidateCommand(),
        new RenderCommand(),
        new IconCommand(),
        new FuzzStagesCommand(),
        new SolveCommand(),
        new GenerateCommand(),
        new RateCommand(),
        new CodeCommand(),
    ];

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        // Messages quote names and text from the files they read: none of it may break a line.
        var output = new EscapingWriter(stdout);
        var errors = new EscapingWriter(stderr);
        try
        {
            return Dispatch(args, output, errors);
        }
        finally
        {
            // Flushing in the finally block pushes the wrapped output on even when a command
            // throws.
            output.Flush();
            errors.Flush();
        }
    }

    private static int Dispatch(string[] args, TextWriter stdout, TextWriter stderr)
    {
        // A missing command is a mistake, so the list goes to standard error with a failing code;
        // asked for with --help, the same list goes to standard output with 0.
        if (args.Length == 0)
        {
            WriteOverview(stderr);
            return CommandSyntax.BadCommandLine;
        }
        if (IsHelp(args[0]))
        {
            // "help render" prints the help of render; "help" followed by an unknown name falls
            // back to the list and still returns 0.
            if (args.Length > 1 && Find(args[1]) is { } asked)
                stdout.Write(asked.Syntax.HelpText());
            else
                WriteOverview(stdout);
            return 0;
        }
        if (Find(args[0]) is not { } command)
        {
            stderr.WriteLine($"error: unknown command '{Values.Show(args[0])}' (see --help)");
            return CommandSyntax.BadCommandLine;
        }
        // The command sees only what follows its name: "validate a.json" hands over just "a.json",
        // and "validate" alone an empty array.
        return command.Run(args[1..], stdout, stderr);
    }

    internal static bool IsHelp(string arg) => arg is "--help" or "-h" or "help";

    private static IToolCommand? Find(string name)
    {
        // The comparison is exact, case included, so "Validate" does not find "validate".
        foreach (var c in Commands)
            if (c.Name == name)
                return c;
        return null;
    }

    private static void WriteOverview(TextWriter w)
    {
        w.WriteLine("Tiny March authoring tool");
        w.WriteLine();
        w.WriteLine("Usage: TinyMarch.Tools COMMAND [ARGS...]");
        w.WriteLine("       TinyMarch.Tools COMMAND --help    its arguments, options and defaults, exit codes, files and environment");
        w.WriteLine();
        w.WriteLine("Commands:");
        // The longest name sets the column width, so the summaries line up whatever commands are
        // added.
        var width = 0;
        foreach (var c in Commands)
            width = Math.Max(width, c.Name.Length);
        foreach (var c in Commands)
            w.WriteLine($"  {c.Name.PadRight(width)}  {c.Syntax.Summary}");
        w.WriteLine();
        w.WriteLine("Exit codes: 0 done; 1 the command found a problem or could not do its work (it says which);");
        w.WriteLine($"{CommandSyntax.BadCommandLine} a mistake on the command line (no command, an unknown command or option, a missing or bad value).");
    }
}
