/*
 * Converts a stage between its file and its one-line share code. Run parses the command line and
 * picks the direction: with no --decode it reads FILE and prints the code, otherwise it hands over
 * to Decode, which unpacks the code and writes FILE. Both directions end failures through Fail, so
 * they share the message prefix and exit code 1. Decode makes its checks in order, code first and
 * then the target path, so nothing is written until all of them pass.
 */
using System.Text;
using TinyMarch.Engine.CommandLine;
using TinyMarch.Engine.Platform;
using TinyMarch.Game.StageFiles;

namespace TinyMarch.Tools;

/// <summary>Prints a stage's share code, or writes the stage a code holds back into a stage file.</summary>
internal sealed class CodeCommand : IToolCommand
{
    /// <summary>
    /// The path is input when printing and output with --decode, so only Run, once it knows the
    /// direction, can check it.
    /// </summary>
    private static readonly Argument<string> FileArgument = new("FILE", Values.Text,
        "the stage file to print the code of; with --decode, the stage file to write");

    private static readonly Option<string?> DecodeOption = new("--decode", "CODE", Values.OptionalText,
        "write the stage that CODE holds into FILE instead");

    private static readonly Flag ForceOption = new("--force", "with --decode: replace an existing FILE");

    public string Name => "code";

    /// <summary>
    /// The command name is spelt out again here because an instance initializer cannot read Name;
    /// the two must be kept the same.
    /// </summary>
    public CommandSyntax Syntax { get; } = new(ToolHelp.Program("code"),
        "print a stage's share code (one line: TM1-...), or with --decode write a code's stage into a file")
    {
        ErrorPrefix = ToolHelp.ErrorPrefix("code"),
        Description = $"""
            A share code is a stage as one line of text: "{ShareCode.Prefix}", then the stage file
            compressed (deflate) and written in base64url, with a CRC-32 checksum. It carries the whole
            stage, its solution and losing line too, so TinyMarch --code CODE plays it and
            TinyMarch --demo --code CODE plays its win.

            TinyMarch.Tools code STAGE.json prints the code of the stage file. With --decode CODE, the
            stage the code holds is written into FILE as a stage file (the layout of content/stages);
            an existing FILE is replaced only with --force. A code that is not one (a wrong beginning,
            a bad checksum, data that does not unpack) or holds a stage the game refuses is said in one
            line, and nothing is written. A decoded stage has no level image: give it one before
            validate can check its terrain.
            """,
        Arguments = { FileArgument },
        Options = { DecodeOption, ForceOption },
        ExitCodes =
        {
            ToolHelp.Done,
            new("1", "the stage file cannot be read or is refused, the code is not a code or holds a stage the game " +
                     "refuses, FILE exists without --force, or FILE cannot be written"),
        },
        Files = { new("FILE", "with --decode: written whole beside itself first, then put in place") },
    };

    public int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        // On false the exit code comes from the parser, which was also given both writers, so
        // nothing more is printed here.
        if (!Syntax.TryParse(args, stdout, stderr, out var a, out var exit))
            return exit;
        var file = a.Get(FileArgument);
        if (a.Get(DecodeOption) is { } code)
            return Decode(code, file, a.Has(ForceOption), stdout, stderr);
        // Reached only without --decode, where --force would have no effect; it is refused as a
        // bad command line rather than ignored.
        if (a.Has(ForceOption))
        {
            stderr.WriteLine($"{ToolHelp.ErrorPrefix(Name)}--force only lets --decode replace its file; give --decode CODE");
            return CommandSyntax.BadCommandLine;
        }
        // The null test also lets the compiler treat the stage as present below; a reader that
        // gives no message falls back to a general one.
        if (!StageFileReader.TryRead(file, out var stage, out var error) || stage is null)
            return Fail(stderr, error ?? $"{ToolPaths.Quote(file)} cannot be read");
        stdout.WriteLine(ShareCode.Encode(stage));
        return 0;
    }

    private int Decode(string code, string file, bool force, TextWriter stdout, TextWriter stderr)
    {
        if (!ShareCode.TryDecode(code, out var stage, out var error) || stage is null)
            return Fail(stderr, error);
        if (ToolPaths.OutputProblem(file) is { } problem)
            return Fail(stderr, $"{ToolPaths.Quote(file)} {problem}");
        // Checked ahead of the write so the message can suggest --force; the same flag is then
        // passed on as replace.
        if (SafeFile.Exists(file) && !force)
            return Fail(stderr, $"{ToolPaths.Quote(file)} exists; choose another name, or give --force to replace it");
        // UTF8Encoding(false) keeps a byte order mark out of the file.
        if (!ToolPaths.TryWrite(file, new UTF8Encoding(false).GetBytes(StageFileWriter.Indented(stage)), replace: force, out var writeError))
            return Fail(stderr, $"{ToolPaths.Quote(file)} {writeError}");
        // The plural follows the count: 1 gives "1 stroke", 0 and 2 give "0 strokes" and "2
        // strokes".
        stdout.WriteLine($"{file}: '{stage.Name}', {stage.Camps.Count} camps, a solution of {stage.Solution.Count} stroke{(stage.Solution.Count == 1 ? "" : "s")}");
        return 0;
    }

    private int Fail(TextWriter stderr, string what)
    {
        stderr.WriteLine($"{ToolHelp.ErrorPrefix(Name)}{what}");
        return 1;
    }
}
