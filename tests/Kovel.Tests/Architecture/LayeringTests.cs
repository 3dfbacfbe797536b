/*
 * Enforces the dependency rules between the engine's namespaces by inspecting its assembly with
 * Mono.Cecil. One pass walks the types and records which area uses which other area, with one
 * example for the failure message. That map is built once on demand and shared by the test on the
 * core and the test on cycles; the framework test reads the assembly's references directly. Cycles
 * are found as strongly connected groups in the map.
 */
using Mono.Cecil;
using Mono.Cecil.Cil;

namespace Kovel.Tests.Architecture;

/// <summary>
/// The engine's layering, read from the compiled assembly (signatures, bodies, attributes): the engine never
/// names the framework, the core namespace <c>Kovel</c> names no area, and the areas (<c>Kovel.X</c>) form no cycle.
/// </summary>
public sealed class LayeringTests
{
    /// <summary>
    /// Holds only strings, so it stays usable after the module it was read from has been disposed.
    /// </summary>
    private static readonly Lazy<Dictionary<string, Dictionary<string, string>>> Edges = new(ReadEdges);

    [Fact]
    public void The_engine_does_not_use_the_framework()
    {
        using var module = ModuleDefinition.ReadModule(typeof(Engine).Assembly.Location);
        // A reference in the assembly's list is enough to fail, with no need to find the type that
        // uses it.
        var upward = module.AssemblyReferences.Select(r => r.Name)
            .Where(n => n.StartsWith("Vandoria", StringComparison.Ordinal) || n is "DevServer" or "Packer").ToList();
        Assert.Empty(upward);
    }

    [Fact]
    public void The_core_uses_no_area()
    {
        // A core without any use of an area has no entry, which leaves the variable null and
        // counts as an empty list.
        Edges.Value.TryGetValue("Kovel", out var used);
        var found = (used ?? new()).Select(e => $"Kovel -> {e.Key} ({e.Value})").ToList();
        Assert.True(found.Count == 0, "The core names areas:\n" + string.Join("\n", found));
    }

    [Fact]
    public void The_areas_form_no_cycle()
    {
        var cycles = FindCycles(Edges.Value);
        Assert.True(cycles.Count == 0, "Areas that use each other:\n" + string.Join("\n", cycles));
    }

    /// <summary>Area -> area it uses -> one example of the use.</summary>
    private static Dictionary<string, Dictionary<string, string>> ReadEdges()
    {
        var edges = new Dictionary<string, Dictionary<string, string>>();
        using var module = ModuleDefinition.ReadModule(typeof(Engine).Assembly.Location);
        // GetTypes also returns nested types, so uses inside closures and iterators are counted
        // for the area of the type that encloses them.
        foreach (var type in module.GetTypes())
        {
            string from = AreaOf(type);
            if (from.Length == 0) continue;
            foreach (var (used, where) in Uses(type))
            {
                string to = AreaOf(used);
                // The && binds tighter than ||, so the last part skips a use only if both the
                // scope and the module differ. Uses within one area are dropped here, so the map
                // has no edge from an area to itself.
                if (to.Length == 0 || to == from || used.Scope != type.Scope && used.Module != module) continue;
                if (!edges.TryGetValue(from, out var targets)) edges[from] = targets = new();
                // The first use found is kept as the example and later ones are ignored, so
                // repeated results from Uses do no harm.
                targets.TryAdd(to, $"{type.FullName} {where} {used.FullName}");
            }
        }
        return edges;
    }

    /// <summary>"Kovel" for the core, "Kovel.X" for an area (sub-namespaces belong to their area), "" outside the engine.</summary>
    private static string AreaOf(TypeReference type)
    {
        while (type.DeclaringType != null) type = type.DeclaringType;
        // In metadata a nested type has an empty namespace, which is why the outermost type is
        // sought first.
        var ns = type.Namespace;
        if (ns == "Kovel") return "Kovel";
        if (!ns.StartsWith("Kovel.", StringComparison.Ordinal)) return "";
        // The search starts at 6, just past "Kovel.", so it finds the dot after the area name if
        // there is one: "Kovel.Rendering.Shadows" is cut at index 15 to "Kovel.Rendering".
        int dot = ns.IndexOf('.', 6);
        return dot < 0 ? ns : ns[..dot];
    }

    /// <summary>
    /// Lists the types a definition names in its declaration, members and method bodies. The text
    /// paired with each is the middle of a sentence that ReadEdges completes with the two type
    /// names. A type may be returned many times.
    /// </summary>
    private static IEnumerable<(TypeReference Type, string Where)> Uses(TypeDefinition type)
    {
        if (type.BaseType != null) foreach (var t in Expand(type.BaseType)) yield return (t, "derives from");
        foreach (var i in type.Interfaces) foreach (var t in Expand(i.InterfaceType)) yield return (t, "implements");
        foreach (var a in Attributes(type)) yield return (a, "has attribute");
        foreach (var g in type.GenericParameters) foreach (var c in g.Constraints) foreach (var t in Expand(c.ConstraintType)) yield return (t, "constrains to");
        foreach (var f in type.Fields)
        {
            foreach (var t in Expand(f.FieldType)) yield return (t, "has field " + f.Name + " of");
            foreach (var a in Attributes(f)) yield return (a, "has attribute");
        }
        foreach (var p in type.Properties)
        {
            foreach (var t in Expand(p.PropertyType)) yield return (t, "has property " + p.Name + " of");
            foreach (var a in Attributes(p)) yield return (a, "has attribute");
        }
        foreach (var e in type.Events) foreach (var t in Expand(e.EventType)) yield return (t, "has event " + e.Name + " of");
        foreach (var m in type.Methods)
        {
            string where = "in " + m.Name + " uses";
            foreach (var t in Expand(m.ReturnType)) yield return (t, where);
            foreach (var p in m.Parameters) foreach (var t in Expand(p.ParameterType)) yield return (t, where);
            foreach (var a in Attributes(m)) yield return (a, where);
            foreach (var g in m.GenericParameters) foreach (var c in g.Constraints) foreach (var t in Expand(c.ConstraintType)) yield return (t, where);
            // Abstract and other bodiless methods have only a signature to look at.
            if (!m.HasBody) continue;
            // Locals are read separately, because a variable's type need not appear in any
            // instruction.
            foreach (var v in m.Body.Variables) foreach (var t in Expand(v.VariableType)) yield return (t, where);
            foreach (var ins in m.Body.Instructions)
                foreach (var t in Operand(ins)) yield return (t, where);
        }
    }

    /// <summary>
    /// Finds the types an instruction mentions. Besides the declaring type, a call counts its
    /// return, parameter and generic argument types, and a field access its field type. Other
    /// operands, such as strings, numbers and jump targets, name no type and yield nothing.
    /// </summary>
    private static IEnumerable<TypeReference> Operand(Instruction ins)
    {
        switch (ins.Operand)
        {
            case TypeReference t:
                foreach (var x in Expand(t)) yield return x;
                break;
            case MethodReference m:
                foreach (var x in Expand(m.DeclaringType)) yield return x;
                foreach (var x in Expand(m.ReturnType)) yield return x;
                foreach (var p in m.Parameters) foreach (var x in Expand(p.ParameterType)) yield return x;
                if (m is GenericInstanceMethod gm) foreach (var a in gm.GenericArguments) foreach (var x in Expand(a)) yield return x;
                break;
            case FieldReference f:
                foreach (var x in Expand(f.DeclaringType)) yield return x;
                foreach (var x in Expand(f.FieldType)) yield return x;
                break;
        }
    }

    /// <summary>
    /// Only the attribute's own type counts; types passed to it as arguments are not followed.
    /// </summary>
    private static IEnumerable<TypeReference> Attributes(ICustomAttributeProvider provider) =>
        provider.CustomAttributes.Select(a => a.AttributeType);

    /// <summary>The named types inside arrays, pointers, by-refs and generic instances.</summary>
    private static IEnumerable<TypeReference> Expand(TypeReference? type)
    {
        // A generic parameter stands for no particular type and has no area; its constraints are
        // read in Uses.
        if (type == null || type is GenericParameter) yield break;
        // Must come before the next test: a generic instance is also a TypeSpecification, and that
        // branch would lose the arguments. Dictionary<string, Mesh[]> yields Dictionary, String
        // and Mesh.
        if (type is GenericInstanceType g)
        {
            foreach (var x in Expand(g.ElementType)) yield return x;
            foreach (var a in g.GenericArguments) foreach (var x in Expand(a)) yield return x;
            yield break;
        }
        if (type is TypeSpecification composite)
        {
            foreach (var x in Expand(composite.ElementType)) yield return x;
            yield break;
        }
        yield return type;
    }

    /// <summary>Each strongly connected group of two or more areas, with the uses that tie it.</summary>
    private static List<string> FindCycles(Dictionary<string, Dictionary<string, string>> edges)
    {
        // Areas that are used but use none themselves appear only as targets, so both sides are
        // collected. The core is left out because it has its own test, and sorting keeps the
        // report in a stable order.
        var nodes = edges.Keys.Concat(edges.Values.SelectMany(v => v.Keys)).Where(n => n != "Kovel").Distinct().Order().ToList();
        var index = new Dictionary<string, int>();
        var low = new Dictionary<string, int>();
        var stack = new Stack<string>();
        var onStack = new HashSet<string>();
        var groups = new List<List<string>>();
        int counter = 0;

        // Tarjan's algorithm. index is the order of discovery, and low the smallest index known to
        // be reachable through areas still on the stack. For A -> B -> A, A gets 0 and B gets 1; B
        // finds A on the stack and lowers its low to 0, so both stay stacked until A pops them as
        // one group.
        void Visit(string v)
        {
            index[v] = low[v] = counter++;
            stack.Push(v);
            onStack.Add(v);
            if (edges.TryGetValue(v, out var targets))
                foreach (var w in targets.Keys.Where(k => k != "Kovel").Order())
                {
                    // An area already visited but no longer on the stack belongs to a finished
                    // group, so it must not lower this one.
                    if (!index.ContainsKey(w)) { Visit(w); low[v] = Math.Min(low[v], low[w]); }
                    else if (onStack.Contains(w)) low[v] = Math.Min(low[v], index[w]);
                }
            // Something earlier is reachable, so v is not the root of its group and stays on the
            // stack for the root to collect.
            if (low[v] != index[v]) return;
            var group = new List<string>();
            string x;
            do { x = stack.Pop(); onStack.Remove(x); group.Add(x); } while (x != v);
            // A group of one is an area without a cycle.
            if (group.Count > 1) groups.Add(group);
        }

        // One start may not reach all areas, so the search begins again at each one not yet
        // visited.
        foreach (var n in nodes) if (!index.ContainsKey(n)) Visit(n);
        // In a group of two or more, each member has an edge to another member, so the lookup by
        // area below finds an entry.
        var report = new List<string>();
        foreach (var group in groups)
            foreach (var from in group.Order())
                foreach (var (to, example) in edges[from].Where(e => group.Contains(e.Key)).OrderBy(e => e.Key))
                    report.Add($"{from} -> {to}: {example}");
        return report;
    }
}
