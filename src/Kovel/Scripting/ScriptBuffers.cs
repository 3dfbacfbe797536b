using System.Runtime.InteropServices;

namespace Kovel.Scripting;

/// <summary>
/// Read-only byte buffers that scripts pass around as a light userdata and a length (the
/// "handle, len" pairs of the native modules). Only handles registered here are read, and never
/// past their length, so a forged or stale handle is refused instead of reading random memory.
/// </summary>
public static class ScriptBuffers
{
    private static readonly Lock Gate = new();
    // Guarded by Gate: live handles and their sizes.
    private static readonly Dictionary<IntPtr, int> Live = [];

    /// <summary>Copies <paramref name="bytes"/> into native memory and returns its handle; release it with <see cref="Release"/>.</summary>
    public static IntPtr Register(ReadOnlySpan<byte> bytes)
    {
        IntPtr handle = Marshal.AllocHGlobal(Math.Max(bytes.Length, 1));
        unsafe
        {
            bytes.CopyTo(new Span<byte>((void*)handle, bytes.Length));
        }
        lock (Gate) Live[handle] = bytes.Length;
        return handle;
    }

    public static void Release(IntPtr handle)
    {
        bool known;
        lock (Gate) known = Live.Remove(handle);
        if (known) Marshal.FreeHGlobal(handle);
    }

    /// <summary>The first <paramref name="length"/> bytes of a live buffer; false for an unknown handle or a length beyond it.</summary>
    public static unsafe bool TryRead(IntPtr handle, long length, out ReadOnlySpan<byte> bytes)
    {
        bytes = default;
        // (NULL, 0) is how an absent sub-message is handed out: it reads as empty.
        if (length == 0) return true;
        int size;
        lock (Gate)
        {
            if (!Live.TryGetValue(handle, out size)) return false;
        }
        if (length < 0 || length > size) return false;
        bytes = new ReadOnlySpan<byte>((void*)handle, (int)length);
        return true;
    }
}
