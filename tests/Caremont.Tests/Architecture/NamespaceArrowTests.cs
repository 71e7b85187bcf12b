/*
 * Reads C# sources into arrows between namespaces, reduces them to a graph and asserts on its
 * cycles. One test runs this over the game's own source folders; the other feeds it three tiny
 * files to pin down what counts as an arrow.
 */
using Caremont.Tests.Desktop;
using Caremont.Tools.NamespaceArrows;

namespace Caremont.Tests.Architecture;

/// <summary>The game's namespaces point one way, as the compiler binds the names.</summary>
public sealed class NamespaceArrowTests : IDisposable
{
    /// <summary>
    /// Unique per test instance. Only the test that writes sources creates it, which is why Dispose
    /// checks that it exists.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "caremont-arrows-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void The_game_has_no_cycle_between_its_namespaces()
    {
        var src = Path.Combine(DesktopHost.RepoRoot, "src");
        var arrows = NamespaceGraph.Read(new[] { "Caremont.Runtime", "Caremont.Game", "Caremont.Game.UI" }.Select(p => Path.Combine(src, p)));
        var graph = NamespaceGraph.Graph(arrows);
        var cycles = NamespaceGraph.Cycles(graph);
        // Keeps the arrows whose two ends lie in the same cycle, so a failure lists the types and
        // source files that cause it.
        var behind = arrows.Where(a => cycles.Any(c => c.Contains(NamespaceGraph.Short(a.From)) && c.Contains(NamespaceGraph.Short(a.To))))
            .Select(a => $"{NamespaceGraph.Short(a.From)} -> {NamespaceGraph.Short(a.To)}: {a.Type} ({Path.GetFileName(a.File)})");
        Assert.True(cycles.Count == 0, string.Join("\n", behind));
        // The session sits on top: nothing else names it.
        Assert.DoesNotContain(graph, g => g.Key != "Bootstrap" && g.Value.Contains("Bootstrap"));
    }

    [Fact]
    public void A_name_qualified_from_an_enclosing_namespace_counts_and_a_using_that_binds_nothing_does_not()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, "A.cs"), """
            namespace _Game.Scripts.A;
            public class X { public B.Y? Y; }
            """);
        File.WriteAllText(Path.Combine(_dir, "B.cs"), """
            namespace _Game.Scripts.B
            {
                public class Y { public A.X? X; }
            }
            """);
        File.WriteAllText(Path.Combine(_dir, "C.cs"), """
            using _Game.Scripts.A;
            namespace _Game.Scripts.C;
            public class Z { }
            """);

        var graph = NamespaceGraph.Graph(NamespaceGraph.Read(new[] { _dir }));

        // A and B name each other's types without a using and form the one cycle. C has a using
        // but names no type, so it has no arrow and no entry in the graph.
        Assert.Equal(new[] { "A", "B" }, NamespaceGraph.Cycles(graph).Single());
        Assert.False(graph.ContainsKey("C"));
    }
}
