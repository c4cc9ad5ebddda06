/*
 * Pins down how a CommandSyntax reads a command line, which mistakes it refuses in which exact
 * words, and what help it prints. The table-driven tests send a line through Read, which splits it
 * into arguments, parses it with one of two shared syntaxes and boils the result down to a short
 * string to compare. The later tests build syntaxes of their own to reach required options, exit
 * codes, the help layout and faulty declarations. Options and arguments are static objects that
 * serve both as declarations and as the keys by which a parse result is asked for its values.
 */
using TinyMarch.Engine.CommandLine;

namespace TinyMarch.Engine.Tests.CommandLine;

/// <summary>The one parser of the game's and the tools' command lines: what it takes, what it refuses and how it says so.</summary>
public sealed class CommandSyntaxTests
{
    /// <summary>
    /// Only a minimum is set, so the type gives the upper limit: 2147483648 is one past int's
    /// largest value and is refused with the same message as -1.
    /// </summary>
    private static readonly Option<int> Stage = new("--stage", "N", Values.Int(min: 0), "the stage");
    private static readonly Option<string?> Record = new("--record", "FILE", Values.OptionalPath, "record into FILE");
    private static readonly Flag Headless = new("--headless", "no window");
    /// <summary>
    /// Nullable makes "not given" a null, which Read can tell from any number. The limit itself is
    /// excluded: 0 is refused and 0.001 is taken.
    /// </summary>
    private static readonly Option<float?> Seconds = new("--seconds", "S", Values.Float(0, aboveMin: true).Nullable(), "stop after S");
    /// <summary>
    /// Being repeatable, it is read with GetAll, which gives an empty list when the option is
    /// absent.
    /// </summary>
    private static readonly Option<string> Tag = new("--tag", "T", Values.Text, "a tag") { Repeatable = true, Default = "" };
    /// <summary>
    /// Three states are needed: on, off and not given. The words match case and all, so "On" is
    /// refused.
    /// </summary>
    private static readonly Option<bool?> Mode = new("--mode", "on|off", Values.Choice<bool?>(("on", true), ("off", false)), "a mode");
    /// <summary>
    /// The whole range of ulong is allowed, so 18446744073709551615 must come through without
    /// passing through a narrower or floating type.
    /// </summary>
    private static readonly Option<ulong> Seed = new("--seed", "S", Values.Whole(ulong.MinValue, ulong.MaxValue), "a seed");
    private static readonly Argument<string> In = new("IN", Values.Text, "what is read");
    /// <summary>
    /// Takes zero or more values, so it has to be declared after IN; the reverse order is one of
    /// the mistaken declarations tested at the end.
    /// </summary>
    private static readonly Argument<string> Rest = new("REST", Values.Text, "more") { Count = ArgumentCount.Many };

    /// <summary>
    /// With no arguments declared, any word that is neither an option nor an option's value is an
    /// error.
    /// </summary>
    private static readonly CommandSyntax NoArguments = new("prog", "a program") { Options = { Stage, Record, Headless, Seconds, Tag, Mode, Seed } };

    /// <summary>
    /// Holds the same option objects as NoArguments, so Read can look up either syntax's result
    /// with the same keys.
    /// </summary>
    private static readonly CommandSyntax WithArguments = new("prog", "a program")
    {
        Options = { Stage, Record, Headless, Seconds, Tag, Mode, Seed },
        Arguments = { In, Rest },
    };

    /// <summary>What was read, in a few words: "stage=3 headless [a, b]", or "error: ..." or "help".</summary>
    private static string Read(CommandSyntax syntax, string line)
    {
        // An empty line must become no arguments, because splitting "" would give one empty
        // argument. A word that is exactly '' stands for an empty argument, and \e inside a word
        // stands for the escape character. There is no other quoting, so a value with a space
        // can't be written in the tables.
        var args = line.Length == 0 ? [] : line.Split(' ').Select(a => a == "''" ? "" : a.Replace("\\e", "\u001b", StringComparison.Ordinal)).ToArray();
        var r = syntax.Parse(args);
        // Help and errors return before any value is asked for, so a case expects either one of
        // them or a list of values, never a mixture.
        if (r.HelpAsked)
            return "help";
        if (r.Error is { } error)
            return "error: " + error;
        var parts = new List<string>();
        // Has is needed because an absent --stage reads as its default, 0, which would look the
        // same as "--stage 0".
        if (r.Has(Stage))
            parts.Add($"stage={r.Get(Stage)}");
        if (r.Get(Record) is { } record)
            parts.Add($"record={record}");
        if (r.Has(Headless))
            parts.Add("headless");
        // Formatted in the invariant culture so that 2.5 doesn't become "2,5" on a machine with a
        // decimal comma.
        if (r.Get(Seconds) is { } s)
            parts.Add(FormattableString.Invariant($"seconds={s}"));
        // Order and duplicates are kept: "--tag a --tag=b --tag a" gives "tags=a,b,a".
        if (r.GetAll(Tag).Count > 0)
            parts.Add("tags=" + string.Join(",", r.GetAll(Tag)));
        if (r.Get(Mode) is { } mode)
            parts.Add($"mode={(mode ? "on" : "off")}");
        if (r.Has(Seed))
            parts.Add($"seed={r.Get(Seed)}");
        // Asked only of a syntax that declares arguments. The first bar separates IN from REST and
        // is there even when REST is empty: "a" gives "[a|]", while an empty IN followed by "-"
        // and "-5" gives "[|-|-5]".
        if (syntax.Arguments.Count > 0)
            parts.Add($"[{r.Get(In)}|{string.Join("|", r.GetAll(Rest))}]");
        return string.Join(' ', parts);
    }

    public static TheoryData<string, string> OptionCases() => new()
    {
        { "", "" },
        { "--stage 3 --headless", "stage=3 headless" },
        // A value joined with '=' is the same value; a joined one may begin with '-' or hold '='.
        { "--stage=3", "stage=3" },
        { "--record=--headless", "record=--headless" },
        { "--record=a=b", "record=a=b" },
        // A value that looks like an option is a forgotten value, never a file name.
        { "--record --headless", "error: option --record needs a value, not the option '--headless' (a value that begins with '-' is written --record=--headless)" },
        { "--record -x", "error: option --record needs a value, not the option '-x' (a value that begins with '-' is written --record=-x)" },
        { "--record --", "error: option --record needs a value, not the option '--' (a value that begins with '-' is written --record=--)" },
        // Negative numbers are values, so that their range is what is refused.
        { "--stage -1", "error: --stage needs a whole number of 0 or more, not '-1'" },
        { "--seconds -0.5", "error: --seconds needs a number above 0, not '-0.5'" },
        { "--seconds -.5", "error: --seconds needs a number above 0, not '-.5'" },
        { "--seconds 2.5", "seconds=2.5" },
        { "--seconds=1e-3", "seconds=0.001" },
        // Numbers out of range, out of their type, not finite or not in the invariant culture.
        { "--stage 2147483648", "error: --stage needs a whole number of 0 or more, not '2147483648'" },
        { "--stage 1.0", "error: --stage needs a whole number of 0 or more, not '1.0'" },
        { "--stage ''", "error: --stage needs a whole number of 0 or more, not ''" },
        { "--stage=", "error: --stage needs a whole number of 0 or more, not ''" },
        { "--seconds 0", "error: --seconds needs a number above 0, not '0'" },
        { "--seconds NaN", "error: --seconds needs a number above 0, not 'NaN'" },
        { "--seconds Infinity", "error: --seconds needs a number above 0, not 'Infinity'" },
        { "--seconds 2,5", "error: --seconds needs a number above 0, not '2,5'" },
        { "--seed 18446744073709551615", "seed=18446744073709551615" },
        { "--seed -1", "error: --seed needs a whole number of 0 or more, not '-1'" },
        { "--mode on", "mode=on" },
        { "--mode On", "error: --mode takes on or off, not 'On'" },
        // Unknown options, in any spelling, and a missing value.
        { "--frobnicate", "error: unknown option '--frobnicate' (see --help)" },
        { "--frobnicate=1", "error: unknown option '--frobnicate' (see --help)" },
        { "-x", "error: unknown option '-x' (see --help)" },
        { "--Stage 3", "error: unknown option '--Stage' (see --help)" },
        { "--stage", "error: option --stage needs a value" },
        { "--headless --stage", "error: option --stage needs a value" },
        // Given twice: a value is refused (which one was meant?), a flag is harmless, a repeatable option keeps all.
        { "--stage 1 --stage 2", "error: --stage is given twice; give it once" },
        { "--stage=1 --stage 1", "error: --stage is given twice; give it once" },
        { "--headless --headless", "headless" },
        { "--tag a --tag=b --tag a", "tags=a,b,a" },
        { "--headless=yes", "error: --headless takes no value, not 'yes'" },
        // '--' ends the options; without arguments what follows it is refused.
        { "--headless --", "headless" },
        { "-- --headless", "error: unexpected argument '--headless': prog takes none (see --help)" },
        { "3", "error: unexpected argument '3': prog takes none (see --help)" },
        // --help anywhere before '--' wins over any mistake; after it, it is an argument.
        { "--frobnicate --help", "help" },
        { "--record -h", "help" },
        { "--record=--help", "record=--help" },
        // What is quoted back stays on one line and cannot drive the terminal.
        { "--\\e[31m", "error: unknown option '--\\u001b[31m' (see --help)" },
        { "--record ''", "error: --record needs a file name, not an empty one" },
    };

    [Theory]
    [MemberData(nameof(OptionCases))]
    public void Options_are_read_or_refused_in_one_line(string line, string expected)
    {
        // The last two checks also guard the table: a raw control character written into an
        // expected string could satisfy the equality but would still fail here.
        var read = Read(NoArguments, line);
        Assert.Equal(expected, read);
        Assert.DoesNotContain('\n', read);
        Assert.DoesNotContain(read, char.IsControl);
    }

    /// <summary>
    /// Rows for WithArguments, which needs IN. A lone "-" and "-5" count as arguments, yet "-x" is
    /// still an unknown option. Options may stand between arguments: in "a --stage 2 b" the 2
    /// belongs to --stage, leaving a for IN and b for REST.
    /// </summary>
    public static TheoryData<string, string> ArgumentCases() => new()
    {
        { "a", "[a|]" },
        { "a b c", "[a|b|c]" },
        { "'' - -5", "[|-|-5]" },
        { "--headless a", "headless [a|]" },
        { "a --stage 2 b", "stage=2 [a|b]" },
        { "-- --stage 2", "[--stage|2]" },
        { "a -- -x --help", "[a|-x|--help]" },
        { "", "error: IN is missing (usage: prog IN [REST...] [options])" },
        { "--headless", "error: IN is missing (usage: prog IN [REST...] [options])" },
        { "-x", "error: unknown option '-x' (see --help)" },
    };

    [Theory]
    [MemberData(nameof(ArgumentCases))]
    public void Arguments_take_what_is_not_an_option_and_everything_after_the_double_dash(string line, string expected) =>
        Assert.Equal(expected, Read(WithArguments, line));

    [Fact]
    public void Too_many_arguments_and_a_missing_required_option_are_named_with_the_usage()
    {
        // Unlike REST it takes one value at most, so a third argument has nowhere to go.
        var size = new Argument<int>("SIZE", Values.Int(8, 1024), "a size") { Count = ArgumentCount.Optional, Default = 256 };
        var seed = new Option<int>("--seed", "N", Values.Int(min: 0), "a seed") { Required = true };
        var syntax = new CommandSyntax("tool icon", "an icon") { Arguments = { In, size }, Options = { seed } };

        // The words "a" and "64" fill IN and SIZE, so "c" is the one refused. The usage shows
        // --seed without brackets because it is required, and [SIZE] with them because it is
        // optional.
        Assert.Equal("unexpected argument 'c' (usage: tool icon IN [SIZE] --seed N)", syntax.Parse(["--seed", "1", "a", "64", "c"]).Error);
        Assert.Equal("--seed N is missing (usage: tool icon IN [SIZE] --seed N)", syntax.Parse(["a"]).Error);
        Assert.Equal("SIZE needs a whole number from 8 to 1024, not '7'", syntax.Parse(["--seed=1", "a", "7"]).Error);
        // SIZE falls back to 256, and a given 0 satisfies the required --seed: what counts is that
        // the option is present, not that its value differs from int's default.
        var parsed = syntax.Parse(["a", "--seed", "0"]);
        Assert.Null(parsed.Error);
        Assert.Equal((256, 0), (parsed.Get(size), parsed.Get(seed)));
    }

    [Fact]
    public void Try_parse_prints_the_help_or_the_one_mistake_with_its_exit_code()
    {
        // The prefix goes before the message that TryParse prints, giving "error: prog: option
        // --stage needs a value".
        var syntax = new CommandSyntax("prog", "a program") { Options = { Stage }, ErrorPrefix = "error: prog: " };
        var stdout = new StringWriter();
        var stderr = new StringWriter();

        // TryParse returns false both for a mistake and for a request for help, since the program
        // shouldn't go on in either case; the code and the writer used tell them apart.
        Assert.False(syntax.TryParse(["--stage"], stdout, stderr, out _, out var code));
        Assert.Equal((CommandSyntax.BadCommandLine, "error: prog: option --stage needs a value\n"), (code, stderr.ToString().ReplaceLineEndings("\n")));
        Assert.Equal("", stdout.ToString());

        // A fresh stderr drops the first call's message, so the emptiness check below speaks of
        // this call alone. The same stdout can stay because it was just shown to be empty.
        Assert.False(syntax.TryParse(["-h"], stdout, stderr = new StringWriter(), out _, out code));
        Assert.Equal(0, code);
        Assert.Equal(syntax.HelpText(), stdout.ToString());
        Assert.Equal("", stderr.ToString());

        Assert.True(syntax.TryParse(["--stage", "4"], stdout, stderr, out var parsed, out _));
        Assert.Equal(4, parsed.Get(Stage));
    }

    [Fact]
    public void The_help_lists_every_option_with_its_default_the_exit_codes_files_and_environment()
    {
        // Exit codes are declared out of order and without 2, so the help has to sort them and add
        // the one for a bad command line. The long --quad-scale description forces wrapping, which
        // the width check relies on.
        var syntax = new CommandSyntax("prog", "a program")
        {
            Description = "Does a thing.",
            Options =
            {
                Stage, Headless,
                new Option<float>("--quad-scale", "S", Values.Float(0, aboveMin: true), "the world size of one quad, " +
                    "a description long enough to be wrapped onto a second line of the help, and then a third one as well")
                {
                    Default = 0.8f,
                },
                new Option<string?>("--game", "PATH", Values.OptionalText, "the game") { DefaultShown = "the game built beside this tool" },
            },
            ExitCodes = { new("3", "no content"), new("0", "done"), new("1", "a problem") },
            Files = { new("$XDG_STATE_HOME/prog/prog.log", "the log") },
            Environment = { new("XDG_STATE_HOME", "where the log is") },
        };
        var help = syntax.HelpText();
        var lines = help.Split('\n');

        Assert.StartsWith("a program\n\nUsage: prog [--stage N] [--headless] [--quad-scale S] [--game PATH]\n\nDoes a thing.\n", help);
        // The line is checked at its two ends only, so the width of the column between name and
        // description may change without breaking the test.
        Assert.Contains(lines, l => l.StartsWith("  --stage N ", StringComparison.Ordinal) && l.EndsWith("the stage [default: 0]", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("  --headless ", StringComparison.Ordinal) && l.EndsWith("no window", StringComparison.Ordinal));
        Assert.Contains("[default: 0.8]", help);
        // The default of --game is null, so the help shows the DefaultShown text in its place.
        Assert.Contains("the game [default: the game built beside this tool]", help);
        Assert.Contains(lines, l => l.StartsWith("  -h, --help ", StringComparison.Ordinal));
        // Applies to wrapped lines too; the line itself is the failure message, so an overlong one
        // is shown.
        Assert.All(lines, l => Assert.True(l.Length <= CommandSyntax.HelpWidth, l));
        // Exit codes in order, with the command line's own mistake among them.
        var codes = lines.SkipWhile(l => l != "Exit codes:").Skip(1).TakeWhile(l => l.Length > 0).Select(l => l.Trim()[0]).ToArray();
        // One character is taken from each line of the section, which works only while the codes
        // have one digit and no description wraps.
        Assert.Equal("0123", new string(codes));
        Assert.Contains("Files:\n  $XDG_STATE_HOME/prog/prog.log\n", help);
        Assert.Contains("Environment:\n  XDG_STATE_HOME", help);

        // The Environment section appears even when nothing was declared, and says "none".
        Assert.Contains("Environment:\n  none\n", new CommandSyntax("quiet", "reads nothing").HelpText());
    }

    [Theory]
    [InlineData("twice")]
    [InlineData("alias-of-help")]
    [InlineData("optional-not-last")]
    public void A_mistaken_declaration_is_the_programs_fault_and_throws(string kind)
    {
        // Each kind breaks one rule: a name used twice, an alias that takes help's own -h, or an
        // argument of many values ahead of IN, which would leave unclear where the first ends. The
        // last arm serves "optional-not-last".
        var syntax = kind switch
        {
            "twice" => new CommandSyntax("p", "s") { Options = { Stage, new Flag("--stage", "again") } },
            "alias-of-help" => new CommandSyntax("p", "s") { Options = { new Flag("--hop", "hop") { Aliases = ["-h"] } } },
            _ => new CommandSyntax("p", "s") { Arguments = { Rest, In } },
        };
        // Building the faulty syntax must succeed; the declaration is checked when it is used, by
        // Parse even with no arguments and by HelpText alike. Assert.Throws accepts exactly the
        // named type, not a derived one.
        Assert.Throws<InvalidOperationException>(() => syntax.Parse([]));
        Assert.Throws<InvalidOperationException>(() => syntax.HelpText());
        // A flag's own name is checked sooner, in its constructor, and with a different exception
        // type.
        Assert.Throws<ArgumentException>(() => new Flag("-x", "not a long name"));
    }
}
