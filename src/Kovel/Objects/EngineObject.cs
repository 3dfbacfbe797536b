namespace Kovel;

/// <summary>
/// Base of everything the engine owns: scene objects, components and assets. A destroyed object reads
/// as absent: comparing it with null gives true and it converts to false, so framework code can treat
/// "destroyed" and "never set" alike.
/// </summary>
public abstract class EngineObject
{
    private static int _nextInstanceId;
    private string _name = "";
    internal bool Destroyed;
    internal bool DestroyQueued;

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref _nextInstanceId);
    }

    /// <summary>Unique per object for the life of the process.</summary>
    public int InstanceId { get; }

    public virtual string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>Flags that keep an object out of sight or out of saved data (objects, materials, textures).</summary>
    public HideFlags HideFlags { get; set; }

    public bool IsDestroyed => Destroyed;

    /// <summary>True when the reference is set and the object has not been destroyed.</summary>
    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.Destroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aliveA = IsAlive(a), aliveB = IsAlive(b);
        if (!aliveA || !aliveB) return aliveA == aliveB;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? obj) => IsAlive(obj);

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => InstanceId;

    public override string ToString() => $"{Name} ({GetType().Name})";

    /// <summary>Destroys at the end of the current frame (or after <paramref name="delay"/> game seconds).</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (!IsAlive(obj)) return;
        Engine.Destruction.Queue(obj!, delay);
    }

    /// <summary>Destroys now: callbacks run and the object reads as absent before this returns.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (!IsAlive(obj)) return;
        obj!.DestroyNow();
    }

    /// <summary>Runs the object's own teardown; called once.</summary>
    internal void DestroyNow()
    {
        if (Destroyed) return;
        OnDestroyObject();
        Destroyed = true;
        ReleaseResources();
    }

    /// <summary>Teardown before the object reads as destroyed (callbacks of components run here).</summary>
    private protected virtual void OnDestroyObject()
    {
    }

    /// <summary>Frees what the object holds (GPU memory, native buffers) once it is destroyed.</summary>
    protected virtual void ReleaseResources()
    {
    }
}
