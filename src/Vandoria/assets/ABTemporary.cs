/// <summary>
/// Holds a changing set of bundles (with their dependencies) under one owner without loading them, and lets go
/// of those that drop out of the set (the owner's load sets keep their own holds).
/// </summary>
public class ABTemporary
{
    private readonly string _sign;
    private readonly List<string> _list = new();
    private readonly ABDLManager _ABDLManager = ABDLManager.GetInstance();

    public ABTemporary(string sign)
    {
        _sign = sign ?? "";
    }

    /// <summary>The bundle paths held now (tests and diagnostics).</summary>
    internal IReadOnlyList<string> Held => _list;

    /// <summary>Makes the held set equal to these bundles and their dependencies.</summary>
    public void Temporary(string[] path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var wanted = _ABDLManager.GetDependencies(path, true);
        var wantedSet = new HashSet<string>(wanted, StringComparer.Ordinal);
        foreach (var held in _list.ToArray())
        {
            if (wantedSet.Contains(held)) continue;
            _ABDLManager.DownLoader(held).ReleaseDirect(_sign);
            _list.Remove(held);
        }
        var heldSet = new HashSet<string>(_list, StringComparer.Ordinal);
        foreach (var p in wanted)
        {
            if (!heldSet.Add(p)) continue;
            _ABDLManager.DownLoader(p).AddSign(_sign);
            _list.Add(p);
        }
    }

    /// <summary>Lets go of everything held.</summary>
    public void Destroy()
    {
        foreach (var p in _list) _ABDLManager.DownLoader(p).ReleaseDirect(_sign);
        _list.Clear();
    }
}
