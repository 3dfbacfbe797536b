/*
 * Pairs each loader with the exceptions it may answer bad bytes with: none for bundles, textures
 * and audio, FormatException for object trees and meshes. Bundle input is opened and all its
 * assets loaded, while prefab and scene input share BuildTree, which parses, builds and then
 * removes what it built.
 */
using Kovel;
using Kovel.Assets;
using Kovel.Audio;
using Kovel.Rendering;

namespace Vandoria.Fuzz;

/// <summary>The bundle container and the asset loaders, each fed the raw bytes a downloaded bundle could hold.</summary>
internal static class AssetTargets
{
    public static IEnumerable<FuzzTarget> All()
    {
        // Opening reports a bad container as null; loading reports a bad asset as null. Neither may throw.
        yield return new FuzzTarget("bundle", OpenAndLoadAll, FuzzTargets.NeverThrows);
        yield return new FuzzTarget("prefab", bytes => BuildTree(bytes, scene: false), FuzzTargets.Refuses(typeof(FormatException)));
        yield return new FuzzTarget("scene", bytes => BuildTree(bytes, scene: true), FuzzTargets.Refuses(typeof(FormatException)));
        yield return new FuzzTarget("texture", bytes => Texture2D.TryDecode(bytes, out _, out _, out _), FuzzTargets.NeverThrows);
        yield return new FuzzTarget("mesh", bytes => Mesh.FromBytes(bytes), FuzzTargets.Refuses(typeof(FormatException)));
        yield return new FuzzTarget("audio", bytes => AudioDecoder.Decode(bytes, out _), FuzzTargets.NeverThrows);
    }

    public static void OpenAndLoadAll(byte[] bytes)
    {
        var bundle = Bundle.OpenMemory(bytes);
        if (bundle == null) return;
        try
        {
            // Loads each asset by name first, then all together, to exercise both entry points on
            // one open bundle.
            foreach (var name in bundle.AssetNames) bundle.Load(name);
            bundle.LoadAll();
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    private static void BuildTree(byte[] bytes, bool scene)
    {
        var tree = ObjectTree.Parse(bytes);
        if (scene)
        {
            // A scene build returns no root to destroy, so the whole scene is cleared before the
            // next input.
            ObjectTreeBuilder.BuildScene(tree, AssetContext.None);
            FuzzHost.ClearScene();
            return;
        }
        var root = ObjectTreeBuilder.BuildPrefab(tree, AssetContext.None, "fuzz input");
        EngineObject.DestroyImmediate(root);
    }
}
