namespace TinyMarch.Engine.CommandLine;

/// <summary>One line of a help section: an exit code, a file or an environment variable, and what it means.</summary>
public readonly record struct HelpEntry(string Name, string Text);

/// <summary>
/// The command line of one program or tool command, declared once: its options and arguments (parsed by
/// <see cref="Parse"/>), and what its help says (<see cref="HelpText"/>): every option with its default, the exit
/// codes, the files and the environment variables it reads.
/// <para>
/// The rules, the same for the game and every tool: an option's value follows it (<c>--stage 3</c>) or joins it
/// after '=' (<c>--stage=3</c>); a value that begins with '-' and a letter is taken only in the joined form, so a
/// forgotten value (<c>--record --headless</c>) is a mistake instead of a file named "--headless" (numbers such as
/// -1 are values). <c>--</c> ends the options: what follows is positional. An unknown option, a missing or bad
/// value, an option with a value given twice (unless it is <see cref="Option.Repeatable"/>), and too few or too many
/// arguments are mistakes, reported in one line and exit code <see cref="BadCommandLine"/>. A flag may be given
/// twice. <c>--help</c> or <c>-h</c> anywhere before <c>--</c> asks for the help instead.
/// </para>
/// </summary>
public sealed class CommandSyntax(string program, string summary)
{
    /// <summary>The exit code of a mistake on the command line.</summary>
    public const int BadCommandLine = 2;

    /// <summary>The width the help is wrapped to.</summary>
    public const int HelpWidth = 100;

    /// <summary>Every command's --help (and -h).</summary>
    public static readonly Flag HelpFlag = new("--help", "show this text and exit") { Aliases = ["-h"] };

    /// <summary>What the usage line calls the program ("TinyMarch", "TinyMarch.Tools solve").</summary>
    public string Program { get; } = program;

    /// <summary>One line saying what the command does.</summary>
    public string Summary { get; } = summary;

    /// <summary>Paragraphs the help shows between the usage line and the arguments, as written.</summary>
    public string Description { get; init; } = "";

    /// <summary>Paragraphs the help shows after the options, as written (the game's keys).</summary>
    public string Notes { get; init; } = "";

    /// <summary>What stands before a mistake on standard error; "PROGRAM: " unless set.</summary>
    public string? ErrorPrefix { get; init; }

    public List<Option> Options { get; } = [];

    public List<Argument> Arguments { get; } = [];

    public List<HelpEntry> ExitCodes { get; } = [];

    /// <summary>The files the command reads or writes besides those its arguments name.</summary>
    public List<HelpEntry> Files { get; } = [];

    /// <summary>The environment variables the command reads.</summary>
    public List<HelpEntry> Environment { get; } = [];

    private IEnumerable<Option> AllOptions => Options.Append(HelpFlag);

    /// <summary>Reads <paramref name="args"/>; the result holds the values, the one mistake, or that the help was asked.</summary>
    public ParsedCommandLine Parse(IReadOnlyList<string> args)
    {
        CheckDeclaration();
        var result = new ParsedCommandLine();
        for (var i = 0; i < args.Count && args[i] != "--"; i++)
        {
            if (HelpFlag.Name == args[i] || HelpFlag.Aliases.Contains(args[i]))
            {
                result.HelpAsked = true;
                return result;
            }
        }
        var positional = new List<string>();
        var optionsEnded = false;
        for (var i = 0; i < args.Count; i++)
        {
            var token = args[i];
            if (optionsEnded || !LooksLikeOption(token))
            {
                positional.Add(token);
                continue;
            }
            if (token == "--")
            {
                optionsEnded = true;
                continue;
            }
            var equals = token.StartsWith("--", StringComparison.Ordinal) ? token.IndexOf('=', 2) : -1;
            var name = equals > 2 ? token[..equals] : token;
            var joined = equals > 2 ? token[(equals + 1)..] : null;
            var option = Find(name);
            if (option is null)
                return result.Fail($"unknown option '{Values.Show(name)}' (see --help)");
            if (option.ValueName is null)
            {
                if (joined is not null)
                    return result.Fail($"{option.Name} takes no value, not '{Values.Show(joined)}'");
                if (!result.Has(option))
                    result.Add(option, true);
                continue;
            }
            string text;
            if (joined is not null)
                text = joined;
            else if (i + 1 >= args.Count)
                return result.Fail($"option {option.Name} needs a value");
            else if (LooksLikeOption(args[i + 1]))
                return result.Fail($"option {option.Name} needs a value, not the option '{Values.Show(args[i + 1])}' " +
                                   $"(a value that begins with '-' is written {option.Name}={Values.Show(args[i + 1])})");
            else
                text = args[++i];
            if (result.Has(option) && !option.Repeatable)
                return result.Fail($"{option.Name} is given twice; give it once");
            if (!option.TryTake(text, out var value, out var error))
                return result.Fail(error);
            result.Add(option, value);
        }
        foreach (var option in Options)
            if (option.Required && !result.Has(option))
                return result.Fail($"{Shown(option)} is missing (usage: {UsageLine()})");
        return TakeArguments(positional, result);
    }

    /// <summary>
    /// Parses <paramref name="args"/> and, when there is nothing to run, says so: the help on
    /// <paramref name="stdout"/> (exit code 0), or the mistake in one line on <paramref name="stderr"/> (exit code
    /// <see cref="BadCommandLine"/>). Returns true, with <paramref name="parsed"/>, when the command should run.
    /// </summary>
    public bool TryParse(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr, out ParsedCommandLine parsed, out int exitCode)
    {
        parsed = Parse(args);
        exitCode = 0;
        if (parsed.HelpAsked)
        {
            stdout.Write(HelpText());
            return false;
        }
        if (parsed.Error is { } error)
        {
            stderr.WriteLine((ErrorPrefix ?? Program + ": ") + error);
            exitCode = BadCommandLine;
            return false;
        }
        return true;
    }

    /// <summary>
    /// An option is an argument of two characters or more that begins with '-' and not with a digit or a point:
    /// "-x", "--x" and "--" are options, "-1", "-.5", "-" and "" are not.
    /// </summary>
    public static bool LooksLikeOption(string token) =>
        token.Length >= 2 && token[0] == '-' && !char.IsAsciiDigit(token[1]) && token[1] != '.';

    private ParsedCommandLine TakeArguments(List<string> positional, ParsedCommandLine result)
    {
        var next = 0;
        foreach (var argument in Arguments)
        {
            var take = argument.Count switch
            {
                ArgumentCount.One => 1,
                ArgumentCount.Optional => Math.Min(1, positional.Count - next),
                _ => positional.Count - next,
            };
            if (next + take > positional.Count)
                return result.Fail($"{argument.Name} is missing (usage: {UsageLine()})");
            for (var k = 0; k < take; k++, next++)
            {
                if (!argument.TryTake(positional[next], out var value, out var error))
                    return result.Fail(error);
                result.Add(argument, value);
            }
        }
        if (next < positional.Count)
            return result.Fail(Arguments.Count == 0
                ? $"unexpected argument '{Values.Show(positional[next])}': {Program} takes none (see --help)"
                : $"unexpected argument '{Values.Show(positional[next])}' (usage: {UsageLine()})");
        return result;
    }

    private Option? Find(string name)
    {
        foreach (var option in AllOptions)
            if (option.Name == name || option.Aliases.Contains(name))
                return option;
        return null;
    }

    /// <summary>A mistake in the declaration itself is the program's fault: it is thrown, never reported as the user's.</summary>
    private void CheckDeclaration()
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var option in AllOptions)
            foreach (var name in option.Aliases.Prepend(option.Name))
                if (!names.Add(name) || !LooksLikeOption(name))
                    throw new InvalidOperationException($"{Program}: the option name '{name}' is declared twice or is not an option's");
        for (var i = 0; i < Arguments.Count - 1; i++)
            if (Arguments[i].Count != ArgumentCount.One)
                throw new InvalidOperationException($"{Program}: only the last argument may be optional or take many, not {Arguments[i].Name}");
    }

    /// <summary>"TinyMarch.Tools solve STAGE.json [--out FILE] [--verbose]"; with many options, "[options]".</summary>
    public string UsageLine()
    {
        var parts = new List<string> { Program };
        foreach (var a in Arguments)
            parts.Add(a.Count switch { ArgumentCount.One => a.Name, ArgumentCount.Optional => $"[{a.Name}]", _ => $"[{a.Name}...]" });
        parts.AddRange(Options.Where(o => o.Required).Select(Shown));
        if (Options.Count(o => !o.Required) > 5)
            parts.Add("[options]");
        else
            parts.AddRange(Options.Where(o => !o.Required).Select(o => $"[{Shown(o)}]"));
        return string.Join(' ', parts);
    }

    private static string Shown(Option o) => o.ValueName is null ? o.Name : $"{o.Name} {o.ValueName}";

    /// <summary>The full help: usage, description, arguments, options with their defaults, exit codes, files and environment.</summary>
    public string HelpText()
    {
        CheckDeclaration();
        var w = new StringWriter { NewLine = "\n" };
        w.WriteLine(Summary);
        w.WriteLine();
        w.WriteLine($"Usage: {UsageLine()}");
        if (Description.Length > 0)
        {
            w.WriteLine();
            w.WriteLine(Description.TrimEnd());
        }
        if (Arguments.Count > 0)
        {
            w.WriteLine();
            w.WriteLine("Arguments:");
            Table(w, Arguments.Select(a => new HelpEntry(a.Name, a.Description)));
        }
        w.WriteLine();
        w.WriteLine("Options:");
        Table(w, AllOptions.Select(o => new HelpEntry(
            string.Join(", ", o.Aliases.Append(Shown(o))),
            o.Required ? $"{o.Description} [required]" : o.DefaultText is { } d ? $"{o.Description} [default: {d}]" : o.Description)));
        w.WriteLine();
        Wrap(w, "A flag (an option without a value) is off unless given. A value follows its option (--name VALUE) or " +
                "joins it (--name=VALUE); a value that begins with '-' and a letter only joins it. '--' ends the options: " +
                "what follows are arguments.", "", "");
        if (Notes.Length > 0)
        {
            w.WriteLine();
            w.WriteLine(Notes.TrimEnd());
        }
        var codes = ExitCodes.Any(e => e.Name == $"{BadCommandLine}")
            ? ExitCodes
            : ExitCodes.Append(new HelpEntry($"{BadCommandLine}", "a mistake on the command line, said in one line on standard error"));
        Section(w, "Exit codes:", codes.OrderBy(e => int.TryParse(e.Name, out var n) ? n : int.MaxValue));
        Section(w, "Files:", Files);
        Section(w, "Environment:", Environment);
        return w.ToString();
    }

    private static void Section(StringWriter w, string title, IEnumerable<HelpEntry> entries)
    {
        w.WriteLine();
        w.WriteLine(title);
        var list = entries.ToList();
        if (list.Count == 0)
            w.WriteLine("  none");
        else
            Table(w, list);
    }

    /// <summary>Two columns: the names, padded, and their text wrapped beside them (below, for a long name).</summary>
    private static void Table(StringWriter w, IEnumerable<HelpEntry> entries)
    {
        var list = entries.ToList();
        var column = Math.Min(list.Max(e => e.Name.Length) + 4, 28);
        foreach (var (name, text) in list)
        {
            var lead = "  " + name;
            if (lead.Length + 2 > column)
            {
                w.WriteLine(lead);
                lead = "";
            }
            Wrap(w, text, lead.PadRight(column), new string(' ', column));
        }
    }

    private static void Wrap(StringWriter w, string text, string first, string rest)
    {
        var line = first;
        var empty = true;
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (!empty && line.Length + 1 + word.Length > HelpWidth)
            {
                w.WriteLine(line);
                line = rest;
                empty = true;
            }
            line += (empty ? "" : " ") + word;
            empty = false;
        }
        w.WriteLine(line);
    }
}
