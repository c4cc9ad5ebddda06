/*
 * Checks at compile time that code refers only to namespaces on lower layers, and can list which
 * namespace uses which. At the start of a compilation LayerAnalyzer finds Layers.txt and has
 * LayerTable turn it into a map from namespace to layer number. If parsing finds problems, those
 * are reported and nothing else runs. Otherwise two syntax callbacks share the map: one resolves
 * names in the code to their declaring namespace and compares layers, the other looks for declared
 * namespaces that the map lacks. The callbacks may run in parallel, so the map is only read by
 * then and the sets of reported items are concurrent.
 */
using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Microsoft.CodeAnalysis.Diagnostics;

namespace TinyMarch.Analyzers;

/// <summary>
/// Keeps a project's folders in layers: a namespace may name types and members of its own namespace and of
/// namespaces on earlier lines of the project's Layers.txt only, so an upward reference fails the build.
/// </summary>
[DiagnosticAnalyzer(LanguageNames.CSharp)]
public sealed class LayerAnalyzer : DiagnosticAnalyzer
{
    public const string UpwardId = "TM1001";
    public const string UnlistedId = "TM1002";
    public const string BadFileId = "TM1003";
    public const string EdgeId = "TM1000";

    /// <summary>
    /// Arguments in order: the using namespace, the symbol as Describe words it, the symbol's
    /// namespace, and the position phrase.
    /// </summary>
    private static readonly DiagnosticDescriptor Upward = new(
        UpwardId, "A layer uses a higher layer or a peer",
        "{0} uses {1} of {2}, which lies {3} in Layers.txt", "Layers", DiagnosticSeverity.Error, true,
        "A namespace may use only its own namespace and namespaces on earlier lines of Layers.txt.");

    private static readonly DiagnosticDescriptor Unlisted = new(
        UnlistedId, "A namespace is missing from Layers.txt",
        "Namespace {0} is not listed in Layers.txt: put it on the line of its layer", "Layers",
        DiagnosticSeverity.Error, true);

    /// <summary>
    /// Reported without a source location, so the message itself carries the line number. The
    /// CompilationEnd tag matches its being reported from a compilation end action.
    /// </summary>
    private static readonly DiagnosticDescriptor BadFile = new(
        BadFileId, "Layers.txt cannot be used",
        "Layers.txt line {0}: {1}", "Layers", DiagnosticSeverity.Error, true,
        customTags: WellKnownDiagnosticTags.CompilationEnd);

    // A note per folder-to-folder edge, made only when the build sets TinyMarchLayerGraph=true (tools/layer-graph
    // does, and reads them from the error log), so a project's folder graph is counted from what the compiler binds.
    private static readonly DiagnosticDescriptor Edge = new(
        EdgeId, "A folder uses another folder", "{0} -> {1}", "Layers", DiagnosticSeverity.Info, true);

    /// <summary>
    /// Roslyn accepts only diagnostics whose descriptor is listed here, so a new rule has to be
    /// added to this array as well.
    /// </summary>
    public override ImmutableArray<DiagnosticDescriptor> SupportedDiagnostics { get; } =
        ImmutableArray.Create(Upward, Unlisted, BadFile, Edge);

    public override void Initialize(AnalysisContext context)
    {
        context.ConfigureGeneratedCodeAnalysis(GeneratedCodeAnalysisFlags.None);
        context.EnableConcurrentExecution();
        context.RegisterCompilationStartAction(start =>
        {
            AdditionalText? file = start.Options.AdditionalFiles.FirstOrDefault(f =>
                string.Equals(System.IO.Path.GetFileName(f.Path), "Layers.txt", StringComparison.OrdinalIgnoreCase));
            bool listEdges = start.Options.AnalyzerConfigOptionsProvider.GlobalOptions
                .TryGetValue("build_property.TinyMarchLayerGraph", out string? graph)
                && string.Equals(graph, "true", StringComparison.OrdinalIgnoreCase);
            // With neither a file nor the edge listing there is nothing to check, so no callbacks
            // are registered. With the listing alone, table stays null and only edges are
            // reported.
            if (file == null && !listEdges)
                return;
            var problems = new List<(int Line, string Message)>();
            // Unreadable text counts as an empty file, which Parse answers with the problem "no
            // namespace is listed".
            LayerTable? table = file == null ? null
                : LayerTable.Parse(file.GetText(start.CancellationToken)?.ToString() ?? "", out problems);
            if (problems.Count > 0)
            {
                start.RegisterCompilationEndAction(end =>
                {
                    foreach (var (line, message) in problems)
                        end.ReportDiagnostic(Diagnostic.Create(BadFile, Location.None, line, message));
                });
                return;
            }
            // Callbacks on several threads meet here; TryAdd succeeds for one of them only, which
            // gives one report per namespace and one per ordered pair.
            var reportedUnlisted = new ConcurrentDictionary<string, bool>();
            var reportedEdges = new ConcurrentDictionary<(string, string), bool>();
            IAssemblySymbol own = start.Compilation.Assembly;

            // Runs for each simple name, so a qualified name is looked at part by part;
            // DeclaringNamespace drops the parts that are namespaces.
            start.RegisterSyntaxNodeAction(node =>
            {
                // The word var binds to the inferred type, which the source does not name, so it
                // would otherwise count as a use.
                if (node.Node is IdentifierNameSyntax id && id.IsVar)
                    return;
                // An import alone is no use; the names that rely on it are checked where they
                // stand.
                if (node.Node.Parent is UsingDirectiveSyntax || node.Node.Ancestors().Any(a => a is UsingDirectiveSyntax))
                    return;
                SymbolInfo info = node.SemanticModel.GetSymbolInfo(node.Node, node.CancellationToken);
                // When a name does not bind cleanly, as with a failed overload choice, the first
                // candidate stands in.
                ISymbol? target = info.Symbol ?? info.CandidateSymbols.FirstOrDefault();
                string? targetNs = DeclaringNamespace(target, own);
                if (targetNs == null)
                    return;
                ISymbol? enclosing = node.SemanticModel.GetEnclosingSymbol(node.Node.SpanStart, node.CancellationToken);
                string? sourceNs = enclosing is INamespaceSymbol ns ? Name(ns) : enclosing == null ? null : Name(enclosing.ContainingNamespace);
                // Names are compared whole, so A and A.B are different namespaces and need layers
                // of their own.
                if (sourceNs == null || sourceNs == targetNs)
                    return;
                // Comes before the layer checks, so edges are listed whether or not they are
                // allowed, and without a table too.
                if (listEdges && reportedEdges.TryAdd((sourceNs, targetNs), true))
                    node.ReportDiagnostic(Diagnostic.Create(Edge, node.Node.GetLocation(), sourceNs, targetNs));
                if (table == null || !table.TryGetLayer(sourceNs, out int from) || !table.TryGetLayer(targetNs, out int to))
                    return; // reported at the namespace's declaration
                // With "A" on the first line and "B C" on the second, A is 0 and B and C are 1. B
                // using A passes (0 < 1), A using B is "on a later line" (1 > 0), and B using C is
                // "on the same line" (1 = 1).
                if (to < from)
                    return;
                string where = to == from ? "on the same line (peers may not use each other)" : "on a later line";
                node.ReportDiagnostic(Diagnostic.Create(Upward, node.Node.GetLocation(), sourceNs, Describe(target!), targetNs, where));
            }, SyntaxKind.IdentifierName, SyntaxKind.GenericName);

            start.RegisterSyntaxNodeAction(node =>
            {
                var decl = (BaseNamespaceDeclarationSyntax)node.Node;
                if (node.SemanticModel.GetDeclaredSymbol(decl, node.CancellationToken) is not INamespaceSymbol ns)
                    return;
                // The symbol gives the full name, so a B nested in a block for A is looked up as
                // A.B.
                string name = Name(ns);
                if (table != null && !table.TryGetLayer(name, out _) && reportedUnlisted.TryAdd(name, true))
                    node.ReportDiagnostic(Diagnostic.Create(Unlisted, decl.Name.GetLocation(), name));
            }, SyntaxKind.NamespaceDeclaration, SyntaxKind.FileScopedNamespaceDeclaration);
        });
    }

    /// <summary>The namespace that declares what a name binds to, when this assembly declares it.</summary>
    private static string? DeclaringNamespace(ISymbol? symbol, IAssemblySymbol own)
    {
        // These are either local to the code that uses them or, for namespaces, only a step
        // towards the name that matters.
        if (symbol == null || symbol is INamespaceSymbol || symbol is ILocalSymbol || symbol is IParameterSymbol
            || symbol is IRangeVariableSymbol || symbol is ILabelSymbol || symbol is ITypeParameterSymbol
            || symbol is IDiscardSymbol)
            return null;
        // An extension method called on an instance binds to a reduced form; this goes back to the
        // static method as declared.
        if (symbol is IMethodSymbol { ReducedFrom: { } reduced })
            symbol = reduced;
        symbol = symbol.OriginalDefinition;
        if (symbol is IAliasSymbol alias)
            symbol = alias.Target;
        // Symbols from other assemblies, the framework included, have no layer here and are passed
        // over.
        if (!SymbolEqualityComparer.Default.Equals(symbol.ContainingAssembly, own))
            return null;
        INamespaceSymbol? ns = symbol.ContainingNamespace;
        return ns == null ? null : Name(ns);
    }

    /// <summary>
    /// Case order matters: a nested type matches the first case and shows its bare name, and a
    /// constructor, which an attribute's name binds to, shows its type instead of ".ctor".
    /// </summary>
    private static string Describe(ISymbol symbol) => symbol switch
    {
        INamedTypeSymbol type => type.Name,
        IMethodSymbol { MethodKind: MethodKind.Constructor } ctor => ctor.ContainingType.Name,
        _ when symbol.ContainingType != null => symbol.ContainingType.Name + "." + symbol.Name,
        _ => symbol.Name,
    };

    private static string Name(INamespaceSymbol ns) => ns.IsGlobalNamespace ? "<global>" : ns.ToDisplayString();
}

/// <summary>Layers.txt read: one layer a line, lowest first, namespaces separated by spaces, # starts a comment.</summary>
internal sealed class LayerTable
{
    /// <summary>
    /// Maps a namespace to its layer, 0 being the lowest. Case counts in the lookup.
    /// </summary>
    private readonly Dictionary<string, int> layers = new(StringComparer.Ordinal);

    /// <summary>
    /// On a miss layer is 0, which is also a real layer, so callers must test the result first.
    /// </summary>
    public bool TryGetLayer(string ns, out int layer) => layers.TryGetValue(ns, out layer);

    /// <summary>
    /// Returns a table even when it adds to problems; the caller must check the list before relying
    /// on it. "A # base", a blank line and "B C" give A = 0 and B = C = 1.
    /// </summary>
    public static LayerTable Parse(string text, out List<(int Line, string Message)> problems)
    {
        var table = new LayerTable();
        problems = new List<(int, string)>();
        string[] lines = text.Split('\n');
        int layer = 0;
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i];
            int hash = line.IndexOf('#');
            if (hash >= 0)
                line = line.Substring(0, hash);
            // Splitting on the carriage return as well keeps it out of the last name in files with
            // Windows line ends.
            string[] names = line.Split(new[] { ' ', '\t', '\r' }, StringSplitOptions.RemoveEmptyEntries);
            // Blank and comment-only lines do not advance layer, while i still counts them, so
            // problems carry the line number seen in an editor.
            if (names.Length == 0)
                continue;
            foreach (string name in names)
            {
                if (table.layers.ContainsKey(name))
                    problems.Add((i + 1, $"{name} is listed twice"));
                else
                    table.layers[name] = layer;
            }
            layer++;
        }
        if (table.layers.Count == 0)
            problems.Add((1, "no namespace is listed"));
        return table;
    }
}
