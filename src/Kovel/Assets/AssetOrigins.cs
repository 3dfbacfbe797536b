using System.Runtime.CompilerServices;

namespace Kovel.Assets;

/// <summary>The path each loaded asset came from, so stored references to it can be written back by path.</summary>
public static class AssetOrigins
{
    private static readonly ConditionalWeakTable<EngineObject, string> Paths = new();

    /// <summary>The asset's path ("Assets/UI/Logo.png" in a bundle, "CSWindow/Textures/Logo" in the built-in resources), or null.</summary>
    public static string? PathOf(EngineObject? asset) =>
        asset != null && Paths.TryGetValue(asset, out var p) ? p : null;

    internal static void Remember(EngineObject asset, string path) => Paths.AddOrUpdate(asset, path);
}
