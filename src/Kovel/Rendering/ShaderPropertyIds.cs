/*
 * Hands out integer ids for property names: an id is the name's index in one list, a dictionary
 * finds it again by name, and one lock guards both.
 */
namespace Kovel.Rendering;

/// <summary>Process-wide numbering of shader property names; ids are stable for the life of the process.</summary>
internal static class ShaderPropertyIds
{
    private static readonly Dictionary<string, int> ByName = new(StringComparer.Ordinal);
    private static readonly List<string> Names = new();
    private static readonly Lock Gate = new();

    public static int Get(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (Gate)
        {
            if (ByName.TryGetValue(name, out int id)) return id;
            id = Names.Count;
            Names.Add(name);
            ByName[name] = id;
            return id;
        }
    }

    public static string NameOf(int id)
    {
        lock (Gate) return (uint)id < (uint)Names.Count ? Names[id] : "";
    }

    /// <summary>
    /// These must stay below the collections and the lock: static initialisers run in textual
    /// order, and Get uses all three.
    /// </summary>
    public static readonly int MainTex = Get("_MainTex");
    public static readonly int MainTexTexelSize = Get("_MainTex_TexelSize");
    public static readonly int Color = Get("_Color");
}
