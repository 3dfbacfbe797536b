namespace Kovel.Scripting.Protobuf;

/// <summary>
/// The light-userdata handles of the low-level protobuf calls (environments, read and write
/// messages, patterns). A handle is a key into this table, never a pointer: a stale or made-up
/// handle finds nothing and the call refuses it. Every handle belongs to the Lua state that made it
/// and is released when that state closes, so a script that never collects its handles (or a state
/// closed with handles open) cannot keep their memory past the state's life.
/// </summary>
internal static class ScriptHandles
{
    private static readonly Lock Gate = new();
    // Guarded by Gate.
    private static readonly Dictionary<IntPtr, (object Value, HandleOwner Owner)> Live = [];
    private static long _next = 0x10000;

    /// <summary>Number of live handles (all states).</summary>
    public static int Count
    {
        get { lock (Gate) return Live.Count; }
    }

    public static IntPtr Add(object value, HandleOwner owner)
    {
        lock (Gate)
        {
            if (owner.Closed) throw new ObjectDisposedException("protobuf.c", "the Lua state that owns the handle is closing");
            _next += 16;
            var handle = (IntPtr)_next;
            Live[handle] = (value, owner);
            owner.Handles.Add(handle);
            return handle;
        }
    }

    public static T? Get<T>(IntPtr handle) where T : class
    {
        lock (Gate) return Live.TryGetValue(handle, out var entry) ? entry.Value as T : null;
    }

    public static void Remove(IntPtr handle)
    {
        object value;
        lock (Gate)
        {
            if (!Live.Remove(handle, out var entry)) return;
            entry.Owner.Handles.Remove(handle);
            value = entry.Value;
        }
        if (value is MessageBuilder builder) ReleaseBuffers(builder);
        else if (value is ProtoEnv env) env.ReleaseViews();
    }

    /// <summary>Releases every handle of a state (its close).</summary>
    public static void RemoveAll(HandleOwner owner)
    {
        IntPtr[] handles;
        lock (Gate)
        {
            owner.Closed = true;
            handles = owner.Handles.ToArray();
        }
        foreach (var h in handles) Remove(h);
    }

    private static void ReleaseBuffers(MessageBuilder builder)
    {
        if (builder.OutputHandle != IntPtr.Zero) ScriptBuffers.Release(builder.OutputHandle);
        builder.OutputHandle = IntPtr.Zero;
        foreach (var child in builder.Children) ReleaseBuffers(child);
    }
}

/// <summary>The handles one Lua state holds (guarded by the table's lock).</summary>
internal sealed class HandleOwner
{
    public readonly HashSet<IntPtr> Handles = [];
    public bool Closed;
}
