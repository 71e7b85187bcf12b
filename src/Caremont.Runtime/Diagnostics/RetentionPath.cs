/*
 * Walks the object graph through reflection and returns, as text, the chain from a root to the
 * first object the predicate accepts. Find queues the named roots, then the static field values of
 * the given assemblies, and takes objects off in order, queuing what their fields or array
 * elements hold. Each object is recorded with the holder and field that first led to it; Describe
 * follows those records back to the root. Being breadth-first, the walk yields a chain with the
 * fewest steps.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using Caremont.Runtime.Core;

namespace Caremont.Runtime.Diagnostics;

/// <summary>
/// Finds how an object that should be gone is still reached: a breadth-first walk of fields from
/// the given roots (and the statics of the game's assemblies) to the first object the test
/// accepts, written as the chain of fields that leads there. Slow, and only for diagnosis.
/// </summary>
public static class RetentionPath
{
    /// <summary>
    /// Objects beyond this count are not recorded or searched, so a null from Find proves nothing
    /// once the cap is reached.
    /// </summary>
    private const int MaxObjects = 5_000_000;

    public static string? Find(Func<object, bool> target, IEnumerable<(string Name, object? Root)> roots, IEnumerable<Assembly>? staticsOf = null)
    {
        // Doubles as the visited set, which ends cycles. Keys compare by reference, so an
        // overridden Equals can neither merge two objects nor run during the walk.
        var parent = new Dictionary<object, (object? From, string Field)>(ReferenceEqualityComparer.Instance);
        var queue = new Queue<object>();
        void Visit(object? o, object? from, string field)
        {
            // What is turned away here is never passed to target, so searching for a string or a
            // Type finds nothing.
            if (o == null || o is string || o is Type || o is Pointer) return;
            var t = o.GetType();
            if (t.IsPrimitive || t.IsEnum || o is MemberInfo || o is Assembly || o is Module) return;
            if (parent.ContainsKey(o) || parent.Count >= MaxObjects) return;
            parent[o] = (from, field);
            queue.Enqueue(o);
        }
        foreach (var (name, root) in roots) Visit(root, null, name);
        foreach (var asm in staticsOf ?? Array.Empty<Assembly>())
            foreach (var type in SafeTypes(asm))
            {
                // Static fields of an open generic type have no value to read.
                if (type.ContainsGenericParameters) continue;
                foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.FieldType.IsPrimitive || f.IsLiteral) continue;
                    object? v;
                    // Reading a static can run its type's initializer, which may throw; that field
                    // is then skipped.
                    try { v = f.GetValue(null); } catch (Exception) { continue; }
                    Visit(v, null, type.Name + "." + f.Name);
                }
            }

        while (queue.Count > 0)
        {
            var o = queue.Dequeue();
            if (target(o)) return Describe(o, parent);
            if (o is Array a)
            {
                // GetValue(i) takes a single index, so an array of higher rank is tested itself
                // but its elements are not.
                if (a.Rank != 1) continue;
                var et = a.GetType().GetElementType()!;
                if (et.IsPrimitive || et.IsEnum || et == typeof(string)) continue;
                if (et.IsValueType && !HasReferences(et)) continue;
                for (var i = 0; i < a.Length; i++) Visit(a.GetValue(i), o, "[" + i + "]");
                continue;
            }
            // GetFields omits private fields of base classes, so each level is asked for its own.
            for (var t = o.GetType(); t != null && t != typeof(object); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.FieldType.IsPrimitive || f.FieldType.IsEnum || f.FieldType.IsPointer || f.FieldType.IsByRefLike) continue;
                    if (f.FieldType.IsValueType && !HasReferences(f.FieldType)) continue;
                    object? v;
                    try { v = f.GetValue(o); } catch (Exception) { continue; }
                    // A struct arrives as a fresh box, so it forms its own step in the chain and
                    // counts towards the cap.
                    Visit(v, o, f.Name);
                }
            }
        }
        return null;
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> References = new();

    private static bool HasReferences(Type valueType)
    {
        if (References.TryGetValue(valueType, out var has)) return has;
        // The type is known only at run time, hence the call through reflection; the cache spares
        // repeating it.
        has = (bool)typeof(RuntimeHelpers).GetMethod(nameof(RuntimeHelpers.IsReferenceOrContainsReferences))!.MakeGenericMethod(valueType).Invoke(null, null)!;
        References[valueType] = has;
        return has;
    }

    private static IEnumerable<Type> SafeTypes(Assembly asm)
    {
        // When some types fail to load, the exception still carries the others, with null in the
        // failed places.
        try { return asm.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t != null)!; }
    }

    private static string Describe(object found, Dictionary<object, (object? From, string Field)> parent)
    {
        var steps = new List<string>();
        // A root has a null holder, which ends the loop. An App root "app" whose _items array
        // holds the target at 2 gives "app -> App", "_items -> Foo[]", "[2] -> Foo".
        for (object? o = found; o != null;)
        {
            var (from, field) = parent[o];
            steps.Add($"{field} -> {Name(o)}");
            o = from;
        }
        steps.Reverse();
        return string.Join("\n  ", steps);
    }

    private static string Name(object o)
    {
        var t = o.GetType().Name;
        return o switch
        {
            GameObject g => $"{t}('{g.Name}'{(g.IsDestroyed ? ", destroyed" : "")})",
            Component c => $"{t}(on '{c.gameObject?.Name}'{(c.IsDestroyed ? ", destroyed" : "")})",
            Delegate d => $"{t}({d.Method.DeclaringType?.Name}.{d.Method.Name})",
            _ => t,
        };
    }
}
