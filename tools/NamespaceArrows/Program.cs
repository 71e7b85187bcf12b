/*
 * Prints the arrows between game namespaces and the cycles among them, then reports through its
 * exit code. Options are taken out of the argument list first, so what remains is the folders to
 * bind. The arrows read from them are merged to the chosen depth into a graph for the cycle
 * search, and kept to list the types behind an arrow.
 */
using Caremont.Tools.NamespaceArrows;

// tools/namespace-arrows [--depth N] [-v] [--from NS] [FOLDER ...]
var args_ = args.ToList();
var verbose = args_.Remove("-v");
string? from = null;
var depth = int.MaxValue;
int At(string flag) => args_.IndexOf(flag);
// A flag in last place has no value, so it stays in the list and the dash check below turns it
// into the usage message.
if (At("--from") is >= 0 and var f && f + 1 < args_.Count) { from = args_[f + 1]; args_.RemoveRange(f, 2); }
if (At("--depth") is >= 0 and var d && d + 1 < args_.Count) { depth = int.Parse(args_[d + 1]); args_.RemoveRange(d, 2); }
if (args_.Any(a => a.StartsWith('-')))
{
    Console.Error.WriteLine("usage: tools/namespace-arrows [--depth N] [-v] [--from NS] [FOLDER ...]");
    Console.Error.WriteLine("  FOLDER defaults to src/Caremont.Runtime, src/Caremont.Game and src/Caremont.Game.UI (the runtime is bound, not reported)");
    Console.Error.WriteLine("  --depth N  merge namespaces below the Nth part (3: _Game.Scripts.Data.Core counts as Data)");
    Console.Error.WriteLine("  -v         list the types behind each arrow of a cycle");
    Console.Error.WriteLine("  --from NS  list the types behind every arrow from NS");
    Console.Error.WriteLine("  exit 1 when there is a cycle");
    return 2;
}
var folders = args_.Count > 0 ? args_ : new List<string> { "src/Caremont.Runtime", "src/Caremont.Game", "src/Caremont.Game.UI" };
var missing = folders.FirstOrDefault(f => !Directory.Exists(f));
if (missing != null) { Console.Error.WriteLine($"namespace-arrows: no folder {missing}"); return 2; }

var arrows = NamespaceGraph.Read(folders);
var graph = NamespaceGraph.Graph(arrows, depth);
foreach (var (a, targets) in graph) Console.WriteLine($"{a} -> {string.Join(", ", targets)}");
var cycles = NamespaceGraph.Cycles(graph);
Console.WriteLine("cycles: " + (cycles.Count == 0 ? "none" : string.Join("; ", cycles.Select(c => "[" + string.Join(", ", c) + "]"))));
// The trailing separator keeps a sibling such as /work/app2 from matching /work/app.
var root = Directory.GetCurrentDirectory() + Path.DirectorySeparatorChar;
string Rel(string file) => file.StartsWith(root, StringComparison.Ordinal) ? file[root.Length..] : file;
// Shortens names as the graph does, so arrows that merging turns inward drop out.
IEnumerable<string> Behind(Func<string, string, bool> keep) => arrows
    .Select(x => (From: NamespaceGraph.Short(x.From, depth), To: NamespaceGraph.Short(x.To, depth), x.Type, File: Rel(x.File)))
    .Where(x => x.From != x.To && keep(x.From, x.To))
    .Select(x => $"  {x.From} -> {x.To}: {x.Type} ({x.File})").Distinct();
if (verbose)
    foreach (var c in cycles)
        foreach (var line in Behind((a, b) => c.Contains(a) && c.Contains(b))) Console.WriteLine(line);
// NS is compared after shortening: _Game.Scripts.Data.Core matches as Data.Core, or as Data at
// depth 3.
if (from != null)
    foreach (var line in Behind((a, _) => a == from)) Console.WriteLine(line);
return cycles.Count == 0 ? 0 : 1;
