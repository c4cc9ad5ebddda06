namespace TinyMarch.Engine.Platform;

/// <summary>
/// A key by the host's name for it ("PageDown", "F11", "M", "Escape"): the engine passes on whatever keys the host
/// reports, and the game gives the ones it reads their meaning. Names compare without regard to case.
/// </summary>
public readonly struct Key : IEquatable<Key>
{
    public Key(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        Name = name;
    }

    public string Name { get; }

    public bool Equals(Key other) => string.Equals(Name, other.Name, StringComparison.OrdinalIgnoreCase);
    public override bool Equals(object? obj) => obj is Key k && Equals(k);
    public override int GetHashCode() => Name is null ? 0 : StringComparer.OrdinalIgnoreCase.GetHashCode(Name);
    public static bool operator ==(Key a, Key b) => a.Equals(b);
    public static bool operator !=(Key a, Key b) => !a.Equals(b);
    public override string ToString() => Name ?? "";
}
