namespace Kovel.Scripting.Protobuf;

/// <summary>
/// The light-userdata handles of the low-level protobuf calls (environments, read and write
/// messages, patterns). A handle is a key into this table, never a pointer: a stale or made-up
/// handle finds nothing and the call refuses it.
/// </summary>
internal static class ScriptHandles
{
    private static readonly Lock Gate = new();
    // Guarded by Gate.
    private static readonly Dictionary<IntPtr, object> Live = [];
    private static long _next = 0x10000;

    public static IntPtr Add(object value)
    {
        lock (Gate)
        {
            _next += 16;
            var handle = (IntPtr)_next;
            Live[handle] = value;
            return handle;
        }
    }

    public static T? Get<T>(IntPtr handle) where T : class
    {
        lock (Gate) return Live.TryGetValue(handle, out var value) ? value as T : null;
    }

    public static void Remove(IntPtr handle)
    {
        object? value;
        lock (Gate)
        {
            if (!Live.Remove(handle, out value)) return;
        }
        if (value is MessageBuilder builder) ReleaseBuffers(builder);
        else if (value is ProtoEnv env) env.ReleaseViews();
    }

    private static void ReleaseBuffers(MessageBuilder builder)
    {
        if (builder.OutputHandle != IntPtr.Zero) ScriptBuffers.Release(builder.OutputHandle);
        builder.OutputHandle = IntPtr.Zero;
        foreach (var child in builder.Children) ReleaseBuffers(child);
    }
}
