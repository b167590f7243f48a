using System.Reflection;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Velquin.App.Tests;

/// <summary>
/// Which folders of one project use which. The project's sources are compiled here (against the
/// assemblies the tests run with) and every name in them is bound as the compiler binds it, so an
/// edge A → B means code in folder A names a type or member declared in folder B, whatever the
/// namespaces and usings say. Files at the project's top level form the folder ".".
/// </summary>
public sealed class FolderGraph
{
    /// <summary>For each edge, the names it uses, each with its first use: "Type.Member" → "File.cs:line".</summary>
    public SortedDictionary<(string From, string To), SortedDictionary<string, string>> Edges { get; } = new();

    /// <summary>The compiler's errors, apart from those of source generators that do not run here.</summary>
    public List<string> Errors { get; } = new();

    public SortedSet<string> Folders { get; } = new(StringComparer.Ordinal);


    // Partial methods that a source generator completes (LibraryImport) have no body here.
    private static readonly HashSet<string> GeneratorGaps = ["CS8795"];

    public static FolderGraph Of(string projectFolder)
    {
        var graph = new FolderGraph();
        var parse = new CSharpParseOptions(LanguageVersion.Preview);
        var trees = Directory.EnumerateFiles(projectFolder, "*.cs", SearchOption.AllDirectories)
            .Where(f => !InBuildOutput(projectFolder, f))
            .Order(StringComparer.Ordinal)
            .Select(f => CSharpSyntaxTree.ParseText(File.ReadAllText(f), parse, f))
            .ToList();
        var name = Path.GetFileName(Path.TrimEndingDirectorySeparator(projectFolder));
        trees.Add(CSharpSyntaxTree.ParseText(GlobalUsings(projectFolder, name), parse, "implicit-usings.cs"));
        // The project's own assembly sits among the references; its types come from the sources here.
        var project = File.ReadAllText(Path.Combine(projectFolder, name + ".csproj"));
        var assembly = System.Text.RegularExpressions.Regex.Match(project, "<AssemblyName>([^<]+)</AssemblyName>") is { Success: true } m
            ? m.Groups[1].Value : name;
        var compilation = CSharpCompilation.Create(assembly, trees, References(assembly),
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary,
                allowUnsafe: true, nullableContextOptions: NullableContextOptions.Enable));
        foreach (var d in compilation.GetDiagnostics())
            if (d.Severity == DiagnosticSeverity.Error && !GeneratorGaps.Contains(d.Id))
                graph.Errors.Add(d.ToString());

        string? FolderOf(SyntaxTree tree)
        {
            if (tree.FilePath == "implicit-usings.cs") return null;
            var parts = Path.GetRelativePath(projectFolder, tree.FilePath).Split(Path.DirectorySeparatorChar);
            return parts.Length > 1 ? parts[0] : ".";
        }

        foreach (var tree in trees)
        {
            var from = FolderOf(tree);
            if (from == null) continue;
            graph.Folders.Add(from);
            var model = compilation.GetSemanticModel(tree);
            foreach (var node in tree.GetRoot().DescendantNodes())
            {
                if (node is not (SimpleNameSyntax or ImplicitObjectCreationExpressionSyntax
                    or BinaryExpressionSyntax or PrefixUnaryExpressionSyntax)) continue;
                var info = model.GetSymbolInfo(node);
                var symbol = Declared(info.Symbol ?? info.CandidateSymbols.FirstOrDefault());
                var at = symbol?.Locations.FirstOrDefault(l => l.IsInSource)?.SourceTree;
                var to = at == null ? null : FolderOf(at);
                if (to == null || to == from) continue;
                if (!graph.Edges.TryGetValue((from, to), out var uses)) graph.Edges[(from, to)] = uses = new(StringComparer.Ordinal);
                var used = symbol!.ContainingType == null ? symbol.Name : symbol.ContainingType.Name + "." + symbol.Name;
                if (uses.ContainsKey(used)) continue;
                var line = node.GetLocation().GetLineSpan().StartLinePosition.Line + 1;
                uses[used] = $"{Path.GetRelativePath(projectFolder, tree.FilePath)}:{line}";
            }
        }
        return graph;
    }

    /// <summary>The groups of two or more folders that reach each other, leaving out the given edges.</summary>
    public List<List<string>> Cycles(IEnumerable<(string From, string To)> leftOut)
    {
        var skip = leftOut.ToHashSet();
        var next = Folders.ToDictionary(f => f, f => Edges.Keys
            .Where(e => e.From == f && !skip.Contains(e)).Select(e => e.To).ToList());
        // Tarjan's strongly connected components.
        var index = new Dictionary<string, int>();
        var low = new Dictionary<string, int>();
        var stack = new Stack<string>();
        var result = new List<List<string>>();
        void Visit(string v)
        {
            index[v] = low[v] = index.Count;
            stack.Push(v);
            foreach (var w in next[v])
            {
                if (!index.ContainsKey(w)) { Visit(w); low[v] = Math.Min(low[v], low[w]); }
                else if (stack.Contains(w)) low[v] = Math.Min(low[v], index[w]);
            }
            if (low[v] != index[v]) return;
            var group = new List<string>();
            string x;
            do { x = stack.Pop(); group.Add(x); } while (x != v);
            if (group.Count > 1) result.Add(group.Order(StringComparer.Ordinal).ToList());
        }
        foreach (var f in Folders)
            if (!index.ContainsKey(f)) Visit(f);
        return result;
    }

    /// <summary>Whether code in folder <paramref name="from"/> reaches folder <paramref name="to"/> through uses.</summary>
    public bool Reaches(string from, string to)
    {
        var seen = new HashSet<string> { from };
        var queue = new Queue<string>(seen);
        while (queue.Count > 0)
        {
            var f = queue.Dequeue();
            foreach (var e in Edges.Keys)
                if (e.From == f && seen.Add(e.To))
                {
                    if (e.To == to) return true;
                    queue.Enqueue(e.To);
                }
        }
        return false;
    }

    /// <summary>The edges inside a group of folders, each with its first use.</summary>
    public IEnumerable<string> Inside(IReadOnlyCollection<string> group, IEnumerable<(string From, string To)> leftOut)
    {
        var skip = leftOut.ToHashSet();
        return Edges.Where(e => group.Contains(e.Key.From) && group.Contains(e.Key.To) && !skip.Contains(e.Key))
            .Select(e => $"{e.Key.From} -> {e.Key.To}: " + string.Join(", ", e.Value.Take(4).Select(u => $"{u.Key} ({u.Value})")));
    }

    private static ISymbol? Declared(ISymbol? symbol)
    {
        if (symbol is null or ILocalSymbol or IParameterSymbol or IRangeVariableSymbol or ILabelSymbol
            or ITypeParameterSymbol or INamespaceSymbol or IDiscardSymbol) return null;
        if (symbol is IMethodSymbol { ReducedFrom: { } extension }) symbol = extension;
        return symbol.OriginalDefinition;
    }

    private static bool InBuildOutput(string projectFolder, string file)
    {
        var first = Path.GetRelativePath(projectFolder, file).Split(Path.DirectorySeparatorChar)[0];
        return first is "bin" or "obj";
    }

    private static IEnumerable<MetadataReference> References(string leaveOut)
    {
        var byName = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        var platform = ((string?)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES") ?? "").Split(Path.PathSeparator);
        foreach (var path in Directory.EnumerateFiles(AppContext.BaseDirectory, "*.dll").Concat(platform))
        {
            var file = Path.GetFileNameWithoutExtension(path);
            if (path.Length == 0 || file == leaveOut || byName.ContainsKey(file)) continue;
            try { AssemblyName.GetAssemblyName(path); }
            catch (BadImageFormatException) { continue; }
            byName[file] = path;
        }
        return byName.Values.Select(p => MetadataReference.CreateFromFile(p));
    }

    /// <summary>The usings the build gives every file of the project (the SDK's and the build's own).</summary>
    private static string GlobalUsings(string projectFolder, string name)
    {
        var obj = Path.Combine(projectFolder, "obj");
        var generated = Directory.Exists(obj)
            ? Directory.EnumerateFiles(obj, name + ".GlobalUsings.g.cs", SearchOption.AllDirectories)
                .OrderByDescending(File.GetLastWriteTimeUtc).FirstOrDefault()
            : null;
        return generated != null ? File.ReadAllText(generated) : ImplicitUsings;
    }

    private const string ImplicitUsings = """
        global using System;
        global using System.Collections.Generic;
        global using System.IO;
        global using System.Linq;
        global using System.Net.Http;
        global using System.Threading;
        global using System.Threading.Tasks;
        """;
}
