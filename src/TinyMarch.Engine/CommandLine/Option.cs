namespace TinyMarch.Engine.CommandLine;

/// <summary>
/// Turns the text of one value into a <typeparamref name="T"/>, or says in <paramref name="error"/> what is wrong,
/// naming the option or argument by <paramref name="label"/> ("--stage needs a whole number of 0 or more, not '-1'").
/// </summary>
public delegate bool ValueParser<T>(string label, string text, out T value, out string error);

/// <summary>One named option of a command line: a flag (<see cref="Flag"/>) or an option with a value (<see cref="Option{T}"/>).</summary>
public abstract class Option
{
    private protected Option(string name, string? valueName, string description)
    {
        if (name.Length < 3 || !name.StartsWith("--", StringComparison.Ordinal) || name.Contains('='))
            throw new ArgumentException($"an option's name is '--' and a word, not '{name}'", nameof(name));
        Name = name;
        ValueName = valueName;
        Description = description;
    }

    /// <summary>The name, with its two dashes ("--stage").</summary>
    public string Name { get; }

    /// <summary>Other spellings of the option ("-h").</summary>
    public IReadOnlyList<string> Aliases { get; init; } = [];

    /// <summary>What the help calls the value ("N", "FILE"); null for a flag.</summary>
    public string? ValueName { get; }

    /// <summary>One sentence or two for the help.</summary>
    public string Description { get; }

    /// <summary>What the help says happens without the option; null for a flag (off unless given).</summary>
    public abstract string? DefaultText { get; }

    /// <summary>The option must be given (a tool's --seed that has no sensible default).</summary>
    public bool Required { get; init; }

    /// <summary>The option may be given more than once; its values are then all kept, in order.</summary>
    public bool Repeatable { get; init; }

    internal abstract bool TryTake(string text, out object? value, out string error);
}

/// <summary>An option without a value: on when given, off otherwise.</summary>
public sealed class Flag(string name, string description) : Option(name, null, description)
{
    public override string? DefaultText => null;

    internal override bool TryTake(string text, out object? value, out string error)
    {
        value = true;
        error = "";
        return true;
    }
}

/// <summary>An option with a value, read by <paramref name="parser"/>; <see cref="Default"/> when not given.</summary>
public sealed class Option<T>(string name, string valueName, ValueParser<T> parser, string description)
    : Option(name, valueName, description)
{
    /// <summary>The value when the option is not given.</summary>
    public T Default { get; init; } = default!;

    /// <summary>The help's words for <see cref="Default"/>; when not set, the value itself, or "none" for null.</summary>
    public string? DefaultShown { get; init; }

    public override string? DefaultText => DefaultShown ?? Values.Invariant(Default) ?? "none";

    internal override bool TryTake(string text, out object? value, out string error)
    {
        var ok = parser(Name, text, out var typed, out error);
        value = typed;
        return ok;
    }
}

/// <summary>How many values a positional argument takes.</summary>
public enum ArgumentCount
{
    /// <summary>Exactly one; missing is a mistake.</summary>
    One,

    /// <summary>One or none.</summary>
    Optional,

    /// <summary>Any number, none included; only the last argument may take many.</summary>
    Many,
}

/// <summary>A positional argument of a command line (a file name, a size).</summary>
public abstract class Argument
{
    private protected Argument(string name, string description)
    {
        Name = name;
        Description = description;
    }

    /// <summary>What the usage line calls it ("STAGE.json").</summary>
    public string Name { get; }

    public string Description { get; }

    public ArgumentCount Count { get; init; } = ArgumentCount.One;

    internal abstract bool TryTake(string text, out object? value, out string error);
}

/// <summary>A positional argument read by <paramref name="parser"/>; <see cref="Default"/> when an optional one is left out.</summary>
public sealed class Argument<T>(string name, ValueParser<T> parser, string description) : Argument(name, description)
{
    public T Default { get; init; } = default!;

    internal override bool TryTake(string text, out object? value, out string error)
    {
        var ok = parser(Name, text, out var typed, out error);
        value = typed;
        return ok;
    }
}
