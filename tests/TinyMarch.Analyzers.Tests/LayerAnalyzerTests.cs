/*
 * Runs LayerAnalyzer over small C# sources compiled in memory and compares the TM ids it reports
 * with the expected ones. Every test goes through RunAsync, which parses the sources, hands the
 * layer list over as an additional file and returns the sorted ids. Each call builds its own
 * compilation, so the tests share nothing but constant text.
 */
using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Diagnostics;
using Microsoft.CodeAnalysis.Text;
using TinyMarch.Analyzers;

namespace TinyMarch.Analyzers.Tests;

public sealed class LayerAnalyzerTests
{
    /// <summary>
    /// A later line is a higher layer, and a higher layer may use a lower one. Names on one line
    /// are peers that may not use each other: App.Mid using App.Peer gives TM1001.
    /// </summary>
    private const string Layers = """
        # lowest first
        App.Low
        App.Mid App.Peer
        App.High
        """;

    // Each source declares a small world of three layers and one use; the table says what the analyzer makes of it.
    private const string World = """
        namespace App.Low { public class Base { public static int Count; } public static class Ext { public static int Twice(this int x) => 2 * x; } }
        namespace App.Mid { public class Middle { } }
        namespace App.Peer { public class Other { } }
        namespace App.High { public class Top { public static Top Make() => new Top(); } }
        """;

    /// <summary>
    /// Repeated ids count, since whole arrays are compared: a call to App.High.Top.Make() from
    /// App.Low expects TM1001 twice, a parameter of type Top once, even when a var copies it. A
    /// using directive alone expects none, and a namespace absent from the list expects TM1002.
    /// </summary>
    [Theory]
    [InlineData("namespace App.High { class U { App.Low.Base b = new(); App.Mid.Middle m = new(); } }", new string[0])]
    [InlineData("namespace App.Low { class U { App.High.Top t = null!; } }", new[] { "TM1001" })]
    [InlineData("namespace App.Low { class U { int n = App.High.Top.Make() == null ? 0 : 1; } }", new[] { "TM1001", "TM1001" })]
    [InlineData("namespace App.Mid { class U { App.Peer.Other o = new(); } }", new[] { "TM1001" })]
    [InlineData("namespace App.Low { using App.High; class U { } }", new string[0])]
    [InlineData("namespace App.Mid { class U { int n = 3.Twice() + App.Low.Base.Count; } }", new string[0])]
    [InlineData("namespace App.Low { class U { void F() { var t = App.High.Top.Make(); } } }", new[] { "TM1001", "TM1001" })]
    [InlineData("namespace App.Low { class U { void F(App.High.Top t) { var u = t; } } }", new[] { "TM1001" })]
    [InlineData("namespace App.Stray { class U { App.Low.Base b = null!; } }", new[] { "TM1002" })]
    public async Task Uses_are_checked_against_the_layer_order(string use, string[] expected)
    {
        var ids = await RunAsync(Layers, World, use);
        Assert.Equal(expected, ids);
    }

    [Fact]
    public async Task A_namespace_listed_twice_is_reported_and_nothing_else_is_checked()
    {
        // The source's upward use would give TM1001 under a valid list, so a lone TM1003 shows
        // that checking stopped.
        var ids = await RunAsync("App.Low\nApp.Low App.High\n", World, "namespace App.Low { class U { App.High.Top t = null!; } }");
        Assert.Equal(new[] { "TM1003" }, ids);
    }

    [Fact]
    public async Task Without_a_layer_file_nothing_is_reported()
    {
        // Null leaves the additional file out altogether, which differs from passing an empty
        // list.
        var ids = await RunAsync(null, World, "namespace App.Low { class U { App.High.Top t = null!; } }");
        Assert.Empty(ids);
    }

    private static async Task<string[]> RunAsync(string? layers, params string[] sources)
    {
        var trees = sources.Select(s => CSharpSyntaxTree.ParseText(s)).ToArray();
        // The test process's own loaded assemblies serve as references, so the sources can resolve
        // the core types; CreateFromFile needs a path, hence the filter.
        var refs = AppDomain.CurrentDomain.GetAssemblies()
            .Where(a => !a.IsDynamic && !string.IsNullOrEmpty(a.Location))
            .Select(a => MetadataReference.CreateFromFile(a.Location));
        var compilation = CSharpCompilation.Create("App", trees, refs,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
        var additional = layers == null
            ? ImmutableArray<AdditionalText>.Empty
            : ImmutableArray.Create<AdditionalText>(new InMemoryText("/p/Layers.txt", layers));
        var options = new AnalyzerOptions(additional);
        var diagnostics = await compilation
            .WithAnalyzers(ImmutableArray.Create<DiagnosticAnalyzer>(new LayerAnalyzer()), options)
            .GetAnalyzerDiagnosticsAsync();
        // Sorting makes the result independent of reporting order and keeps duplicates, so
        // expected arrays must be written in id order.
        return diagnostics.Select(d => d.Id).Where(id => id.StartsWith("TM", StringComparison.Ordinal)).OrderBy(id => id).ToArray();
    }

    private sealed class InMemoryText(string path, string text) : AdditionalText
    {
        public override string Path { get; } = path;

        public override SourceText GetText(CancellationToken cancellationToken = default) => SourceText.From(text);
    }
}
