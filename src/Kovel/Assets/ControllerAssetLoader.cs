using Kovel.Animations;

namespace Kovel.Assets;

/// <summary>Animator controllers in their JSON form; state clips resolve through the asset's own context (its bundle and dependencies).</summary>
internal sealed class ControllerAssetLoader : AssetLoader
{
    public override Type AssetType => typeof(AnimatorController);

    public override EngineObject? Create(AssetData data, object? decoded, AssetContext context)
    {
        var source = context.Origin + ":" + data.ShortName;
        var controller = AnimatorController.FromJson(data.Bytes.Span, (path, name) =>
        {
            var clip = context.Resolve(path, typeof(AnimationClip), name.Length > 0 ? name : null) as AnimationClip;
            if (clip == null) Log.Warning($"{source}: clip '{name}' of '{path}' was not found; its state plays nothing.");
            return clip;
        }, source);
        if (string.IsNullOrEmpty(controller.Name)) controller.Name = data.ShortName;
        return controller;
    }
}
