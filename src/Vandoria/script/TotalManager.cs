using Kovel;

/// <summary>
/// The script host: the one component that owns the script VM and drives the client after the hot update.
/// It lives on the persistent object "TotalManager" and also hosts the bundle loader's routines.
/// </summary>
public sealed class TotalManager : Behaviour
{
    private static TotalManager? _instance;

    public TotalManager()
    {
        _instance = this;
    }

    /// <summary>The live instance, or a new one on a persistent object named "TotalManager".</summary>
    public static TotalManager GetInstance()
    {
        if (IsAlive(_instance)) return _instance!;
        var go = new GameObject("TotalManager");
        GameObject.KeepAcrossScenes(go);
        return go.AddComponent<TotalManager>();
    }
}
