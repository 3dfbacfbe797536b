/*
 * Parses one textual assignment, finds the named type in the given assemblies and writes the
 * converted value through reflection. Apply drives the steps in order: split, FindType, member
 * lookup, TryConvert, then the write. Each of these checks returns its own error text before
 * anything is written, so a refused assignment leaves the target unchanged. No state is kept
 * between calls.
 */
using System.Globalization;
using System.Reflection;

namespace Vandoria.Desktop;

/// <summary>Applies "Class.Field=Value" to a public static field or property of the framework.</summary>
public static class StaticSetter
{
    /// <summary>Sets the member; returns an error text, or null on success.</summary>
    public static string? Apply(string assignment, IEnumerable<Assembly> assemblies)
    {
        int eq = assignment.IndexOf('=');
        // Searches backwards from the first '=', so dots in the value don't count:
        // "Time.timeScale=0.5" gives eq 14 and dot 4. A namespace stays in the type name.
        int dot = eq < 0 ? -1 : assignment.LastIndexOf('.', eq);
        if (eq < 0 || dot <= 0) return $"'{assignment}' is not Class.Field=Value";
        string typeName = assignment[..dot], member = assignment[(dot + 1)..eq], text = assignment[(eq + 1)..];
        var type = FindType(typeName, assemblies);
        if (type == null) return $"no framework class named '{typeName}'";
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Static;
        // Without FlattenHierarchy, statics inherited from a base class are not found; name the
        // declaring class.
        var field = type.GetField(member, flags);
        var prop = field == null ? type.GetProperty(member, flags) : null;
        var memberType = field?.FieldType ?? prop?.PropertyType;
        if (memberType == null || field is { IsInitOnly: true } || field is { IsLiteral: true } || prop is { CanWrite: false })
            return $"'{typeName}' has no writable public static field or property '{member}'";
        if (!TryConvert(text, memberType, out var value)) return $"'{text}' is not a valid {memberType.Name} for {typeName}.{member}";
        if (field != null) field.SetValue(null, value);
        else prop!.SetValue(null, value);
        return null;
    }

    private static Type? FindType(string name, IEnumerable<Assembly> assemblies)
    {
        foreach (var asm in assemblies)
        {
            var t = asm.GetType(name, throwOnError: false);
            if (t != null) return t;
            // GetType wants the full name, "Outer+Inner" for a nested type. This pass also accepts
            // plain "Inner" when it has no namespace. The first match wins, so assembly order
            // matters.
            foreach (var candidate in asm.GetExportedTypes())
                if (candidate.Name == name && candidate.Namespace == null) return candidate;
        }
        return null;
    }

    private static bool TryConvert(string text, Type type, out object? value)
    {
        var inv = CultureInfo.InvariantCulture;
        value = null;
        if (type == typeof(string)) { value = text; return true; }
        if (type == typeof(bool))
        {
            if (bool.TryParse(text, out var b)) { value = b; return true; }
            if (text is "1" or "0") { value = text == "1"; return true; }
            return false;
        }
        // Text that overflows or doesn't parse falls through to the final false.
        if (type == typeof(int) && int.TryParse(text, NumberStyles.Integer, inv, out var i)) { value = i; return true; }
        if (type == typeof(long) && long.TryParse(text, NumberStyles.Integer, inv, out var l)) { value = l; return true; }
        if (type == typeof(float) && float.TryParse(text, NumberStyles.Float, inv, out var f)) { value = f; return true; }
        if (type == typeof(double) && double.TryParse(text, NumberStyles.Float, inv, out var d)) { value = d; return true; }
        // Enum.TryParse accepts any number that fits, such as "99"; IsDefined refuses those
        // without a declared member.
        if (type.IsEnum && Enum.TryParse(type, text, ignoreCase: true, out var e) && Enum.IsDefined(type, e!)) { value = e; return true; }
        return false;
    }
}
