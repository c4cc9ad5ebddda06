using System.Collections;
using System.Numerics;
using System.Reflection;
using TinyMarch.Game.Stages;

namespace TinyMarch.Game.Tests.StageFiles;

/// <summary>
/// Compares two stages field by field through their public properties (not through any writer of ours), so a field a
/// writer forgets shows as a difference. The file a stage was read from is not compared.
/// </summary>
public static class StageDiff
{
    /// <summary>The first difference between the stages, as "camps[2].tinys[0].position: a != b", or null.</summary>
    public static string? First(StageData a, StageData b) => Compare(a, b, "");

    private static string? Compare(object? a, object? b, string at)
    {
        if (a is null || b is null)
            return a is null && b is null ? null : $"{At(at)}: {a ?? "null"} != {b ?? "null"}";
        var type = a.GetType();
        if (type != b.GetType())
            return $"{At(at)}: {type.Name} != {b.GetType().Name}";
        if (type.IsPrimitive || type.IsEnum || a is string or Vector2 or Vector3 or decimal)
            return a.Equals(b) ? null : $"{At(at)}: {a} != {b}";
        if (a is IList la && b is IList lb)
        {
            if (la.Count != lb.Count)
                return $"{At(at)}: {la.Count} entries != {lb.Count}";
            for (var i = 0; i < la.Count; i++)
                if (Compare(la[i], lb[i], $"{at}[{i}]") is { } d)
                    return d;
            return null;
        }
        foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (p.GetIndexParameters().Length > 0 || p.Name == nameof(StageData.SourcePath))
                continue;
            var name = char.ToLowerInvariant(p.Name[0]) + p.Name[1..];
            if (Compare(p.GetValue(a), p.GetValue(b), at.Length == 0 ? name : $"{at}.{name}") is { } d)
                return d;
        }
        return null;
    }

    private static string At(string at) => at.Length == 0 ? "the stage" : at;
}
