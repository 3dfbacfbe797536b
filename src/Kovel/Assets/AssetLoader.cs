namespace Kovel.Assets;

/// <summary>
/// Turns one kind of stored asset into an engine object. Loading runs in two steps so that asynchronous loads
/// can decode on a worker thread: <see cref="Decode"/> may run on any thread and must touch no engine state;
/// <see cref="Create"/> runs on the main thread and makes the object.
/// </summary>
public abstract class AssetLoader
{
    /// <summary>The type of object this loader makes (used to answer typed loads without loading).</summary>
    public abstract Type AssetType { get; }

    /// <summary>Pure decoding of the stored bytes (image decode, JSON parse); the result goes to <see cref="Create"/>.</summary>
    public virtual object? Decode(AssetData data) => null;

    /// <summary>Makes the object, or returns null after logging why.</summary>
    public abstract EngineObject? Create(AssetData data, object? decoded, AssetContext context);
}
