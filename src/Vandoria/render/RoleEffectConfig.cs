using Kovel;

namespace Lumora;

/// <summary>
/// The character effect list, on the configuration object "Base/Prefabs/RoleEffectConfig" (found as
/// "RoleEffectConfig" in the registered shader bundle, else among the built-in resources).
/// </summary>
public sealed class RoleEffectConfig : Behaviour
{
    public const string AssetPath = "Base/Prefabs/RoleEffectConfig";

    public EffectData[] datas = [];

    private static RoleEffectConfig? config;

    /// <summary>The cached configuration, looked up on first use.</summary>
    public static RoleEffectConfig? Config => config != null && config ? config : null;

    /// <summary>Entry <paramref name="index"/>, or none without a configuration or such an entry.</summary>
    public static EffectData? GetData(int index)
    {
        if (config == null || !config)
        {
            var go = ShaderCache.Find<GameObject>(AssetPath);
            config = go?.GetComponent<RoleEffectConfig>();
            if (config == null) return null;
        }
        var list = config.datas;
        return list != null && (uint)index < (uint)list.Length ? list[index] : null;
    }

    internal static void Reset() => config = null;
}
