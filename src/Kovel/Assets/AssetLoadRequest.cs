namespace Kovel.Assets;

/// <summary>An asynchronous asset load (from a bundle or the built-in resources); done on a later frame.</summary>
public sealed class AssetLoadRequest : AsyncOperation
{
    /// <summary>The asset asked for (the first one for a load of all), or null.</summary>
    public EngineObject? Asset { get; private set; }

    /// <summary>Every asset loaded by the request.</summary>
    public EngineObject[] AllAssets { get; private set; } = [];

    /// <summary>The worker part of the load (tests wait on it before stepping a frame).</summary>
    internal Task Work { get; set; } = Task.CompletedTask;

    internal void Finish(EngineObject? asset, EngineObject[] all)
    {
        Asset = asset;
        AllAssets = all;
        SetDone();
    }

    /// <summary>Completes at the next frame boundary.</summary>
    internal void FinishNextFrame(EngineObject? asset, EngineObject[] all) => MainThread.Post(() => Finish(asset, all));
}
