using System.Collections.Concurrent;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Caremont.Tools.NamespaceArrows;

/// <summary>A names B: a file in namespace <see cref="From"/> binds <see cref="Type"/>, declared in <see cref="To"/>.</summary>
public sealed record Arrow(string From, string To, string Type, string File);

/// <summary>
/// The arrows between the game's namespaces as the compiler binds them: every name in every file
/// is resolved to its symbol, so names qualified relative to an enclosing namespace, aliases and
/// static usings count as much as using directives; a using that binds nothing counts for nothing.
/// </summary>
public static class NamespaceGraph
{
    /// <summary>The namespaces whose arrows are reported; the runtime and the platform are below them all.</summary>
    public static readonly string[] GamePrefixes = { "_Game.", "Quillfern." };

    // What the projects' implicit usings bring in.
    private const string ImplicitUsings = """
        global using System;
        global using System.Collections.Generic;
        global using System.IO;
        global using System.Linq;
        global using System.Net.Http;
        global using System.Threading;
        global using System.Threading.Tasks;
        """;

    /// <summary>Binds every C# file under <paramref name="folders"/> (bin and obj left out) as one compilation.</summary>
    public static IReadOnlyList<Arrow> Read(IEnumerable<string> folders)
    {
        var options = new CSharpParseOptions(LanguageVersion.Preview);
        var files = folders.SelectMany(f => Directory.EnumerateFiles(f, "*.cs", SearchOption.AllDirectories))
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}") && !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}"))
            .OrderBy(f => f, StringComparer.Ordinal)
            .ToList();
        var trees = files.AsParallel().AsOrdered()
            .Select(f => CSharpSyntaxTree.ParseText(File.ReadAllText(f), options, f))
            .ToList();
        trees.Add(CSharpSyntaxTree.ParseText(ImplicitUsings, options, "ImplicitUsings.cs"));
        var platform = ((string?)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES") ?? "")
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(p => (MetadataReference)MetadataReference.CreateFromFile(p));
        var compilation = CSharpCompilation.Create("game", trees, platform,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable, allowUnsafe: true));

        var arrows = new ConcurrentBag<Arrow>();
        Parallel.ForEach(trees, tree =>
        {
            var model = compilation.GetSemanticModel(tree);
            var root = tree.GetRoot();
            foreach (var ns in root.DescendantNodes().OfType<BaseNamespaceDeclarationSyntax>())
            {
                var from = model.GetDeclaredSymbol(ns)?.ToDisplayString() ?? "";
                if (!IsGame(from)) continue;
                foreach (var name in ns.DescendantNodes().OfType<SimpleNameSyntax>())
                {
                    // A nested namespace reports its own names; usings and the declared name bind no type.
                    if (name.Ancestors().OfType<BaseNamespaceDeclarationSyntax>().First() != ns) continue;
                    if (name.Ancestors().TakeWhile(a => a != ns).Any(a => a is UsingDirectiveSyntax) || ns.Name.Span.Contains(name.Span)) continue;
                    var info = model.GetSymbolInfo(name);
                    var symbol = info.Symbol ?? info.CandidateSymbols.FirstOrDefault();
                    var type = symbol as INamedTypeSymbol ?? symbol?.ContainingType;
                    while (type?.ContainingType is { } outer) type = outer;
                    if (type == null || type.ContainingNamespace is not { IsGlobalNamespace: false } target) continue;
                    var to = target.ToDisplayString();
                    if (to != from && IsGame(to)) arrows.Add(new Arrow(from, to, type.Name, tree.FilePath));
                }
            }
        });
        return arrows.OrderBy(a => a.From, StringComparer.Ordinal).ThenBy(a => a.To, StringComparer.Ordinal)
            .ThenBy(a => a.Type, StringComparer.Ordinal).ThenBy(a => a.File, StringComparer.Ordinal).Distinct().ToList();
    }

    private static bool IsGame(string ns) => GamePrefixes.Any(p => ns.StartsWith(p, StringComparison.Ordinal));

    /// <summary>`_Game.Scripts.Data.Core` reads `Data.Core`; with a depth of 3 it merges into `Data`.</summary>
    public static string Short(string ns, int depth = int.MaxValue)
    {
        if (!ns.StartsWith("_Game.Scripts", StringComparison.Ordinal)) return ns;
        var parts = ns.Split('.');
        var kept = parts.Skip(2).Take(Math.Max(0, depth - 2)).ToArray();
        return kept.Length == 0 ? "Scripts" : string.Join('.', kept);
    }

    /// <summary>The namespace graph, short names, one namespace's own arrows left out.</summary>
    public static SortedDictionary<string, SortedSet<string>> Graph(IEnumerable<Arrow> arrows, int depth = int.MaxValue)
    {
        var g = new SortedDictionary<string, SortedSet<string>>(StringComparer.Ordinal);
        foreach (var a in arrows)
        {
            var (from, to) = (Short(a.From, depth), Short(a.To, depth));
            if (from == to) continue;
            if (!g.TryGetValue(from, out var set)) g[from] = set = new SortedSet<string>(StringComparer.Ordinal);
            set.Add(to);
        }
        return g;
    }

    /// <summary>Strongly connected groups of more than one namespace: each is a cycle.</summary>
    public static List<List<string>> Cycles(IReadOnlyDictionary<string, SortedSet<string>> g)
    {
        var index = new Dictionary<string, int>();
        var low = new Dictionary<string, int>();
        var stack = new Stack<string>();
        var on = new HashSet<string>();
        var result = new List<List<string>>();
        var counter = 0;
        void Visit(string v)
        {
            index[v] = low[v] = counter++;
            stack.Push(v);
            on.Add(v);
            if (g.TryGetValue(v, out var next))
                foreach (var w in next)
                {
                    if (!index.ContainsKey(w)) { Visit(w); low[v] = Math.Min(low[v], low[w]); }
                    else if (on.Contains(w)) low[v] = Math.Min(low[v], index[w]);
                }
            if (low[v] != index[v]) return;
            var group = new List<string>();
            string x;
            do { x = stack.Pop(); on.Remove(x); group.Add(x); } while (x != v);
            if (group.Count > 1) { group.Sort(StringComparer.Ordinal); result.Add(group); }
        }
        foreach (var v in g.Keys) if (!index.ContainsKey(v)) Visit(v);
        return result;
    }
}
