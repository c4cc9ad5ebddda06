/*
 * Maps the first command-line argument to a command object and returns that command's exit code.
 * Run wraps both writers and hands them to Dispatch, which answers help requests itself and passes
 * the remaining arguments on to the command found. Asking for help exits with 0, while a missing
 * or unknown command prints the same list on the error writer and exits with 1.
 */
namespace TinyMarch.Tools;

/// <summary>Picks the command named by the first argument and runs it; <c>--help</c> lists the commands.</summary>
internal static class ToolRunner
{
    /// <summary>
    /// A command can be reached only if it is listed here, and the help text shows them in this
    /// order.
    /// </summary>
    private static readonly IToolCommand[] Commands =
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
    ];

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        // Messages quote names and text from the files they read: none of it may break a line.
        var output = new EscapingWriter(stdout);
        var errors = new EscapingWriter(stderr);
        // An exception from a command passes through to the caller, but what was printed before it
        // is still flushed.
        try
        {
            return Dispatch(args, output, errors);
        }
        finally
        {
            output.Flush();
            errors.Flush();
        }
    }

    private static int Dispatch(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (args.Length == 0)
        {
            WriteOverview(stderr);
            return 1;
        }
        if (IsHelp(args[0]))
        {
            // Help for an unknown name falls back to the general list and still exits with 0.
            if (args.Length > 1 && Find(args[1]) is { } asked)
            {
                stdout.WriteLine(asked.Help);
                return 0;
            }
            WriteOverview(stdout);
            return 0;
        }
        var command = Find(args[0]);
        if (command is null)
        {
            stderr.WriteLine($"error: unknown command '{args[0]}'");
            WriteOverview(stderr);
            return 1;
        }
        var rest = args[1..];
        // Only the argument right after the command name is tested; a later --help goes to the
        // command as an ordinary argument.
        if (rest.Length > 0 && IsHelp(rest[0]))
        {
            stdout.WriteLine(command.Help);
            return 0;
        }
        return command.Run(rest, stdout, stderr);
    }

    internal static bool IsHelp(string arg) => arg is "--help" or "-h" or "help";

    private static IToolCommand? Find(string name)
    {
        // The comparison is exact and case-sensitive, so "Validate" does not find "validate".
        foreach (var c in Commands)
            if (c.Name == name)
                return c;
        return null;
    }

    private static void WriteOverview(TextWriter w)
    {
        w.WriteLine("Tiny March authoring tool");
        w.WriteLine();
        w.WriteLine("usage: TinyMarch.Tools COMMAND [ARGS...]");
        w.WriteLine("       TinyMarch.Tools COMMAND --help    details of one command");
        w.WriteLine();
        w.WriteLine("commands:");
        // The longest name sets the column width, so the summaries line up whatever commands are
        // listed.
        var width = 0;
        foreach (var c in Commands)
            width = Math.Max(width, c.Name.Length);
        foreach (var c in Commands)
            w.WriteLine($"  {c.Name.PadRight(width)}  {c.Summary}");
    }
}
