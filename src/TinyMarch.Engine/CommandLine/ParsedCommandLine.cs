namespace TinyMarch.Engine.CommandLine;

/// <summary>What <see cref="CommandSyntax.Parse"/> read: the typed values, or the one mistake, or a request for the help.</summary>
public sealed class ParsedCommandLine
{
    private readonly Dictionary<object, List<object?>> values = new(ReferenceEqualityComparer.Instance);

    internal ParsedCommandLine()
    {
    }

    /// <summary>--help (or -h) was given: nothing else was read.</summary>
    public bool HelpAsked { get; internal set; }

    /// <summary>The first mistake, on one line, without the program's name; null when the command line reads.</summary>
    public string? Error { get; private set; }

    internal ParsedCommandLine Fail(string error)
    {
        Error = error;
        return this;
    }

    internal void Add(object parameter, object? value)
    {
        if (!values.TryGetValue(parameter, out var list))
            values[parameter] = list = [];
        list.Add(value);
    }

    /// <summary>The option was given (a flag: it is on).</summary>
    public bool Has(Option option) => values.ContainsKey(option);

    /// <summary>The option's value, or its default when it was not given.</summary>
    public T Get<T>(Option<T> option) => values.TryGetValue(option, out var list) ? (T)list[^1]! : option.Default;

    /// <summary>Every value of a repeatable option, in the order given; empty when it was not given.</summary>
    public IReadOnlyList<T> GetAll<T>(Option<T> option) => All<T>(option);

    /// <summary>The argument's value, or its default when an optional one was left out.</summary>
    public T Get<T>(Argument<T> argument) => values.TryGetValue(argument, out var list) ? (T)list[0]! : argument.Default;

    /// <summary>Every value of an argument that takes many, in order.</summary>
    public IReadOnlyList<T> GetAll<T>(Argument<T> argument) => All<T>(argument);

    private List<T> All<T>(object parameter) => values.TryGetValue(parameter, out var list) ? [.. list.Cast<T>()] : [];
}
