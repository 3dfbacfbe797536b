using System.Runtime.CompilerServices;

namespace Kovel.Scripting;

/// <summary>
/// Moves one plain value type between the CLR and inline userdata. The generic paths cost no heap
/// object; the boxed ones serve the reflective binding.
/// </summary>
internal abstract unsafe class StructCodec
{
    private static int _nextIndex;
    private static readonly Dictionary<Type, StructCodec> ByType = new();

    protected StructCodec(Type type, int size)
    {
        Type = type;
        Size = size;
    }

    public Type Type { get; }

    public int Size { get; }

    public abstract int Index { get; }

    public abstract void PushBoxed(ClrBridge bridge, IntPtr l, object value);

    public abstract object ReadBoxed(void* payload);

    public abstract void WriteBoxed(void* payload, object value);

    internal static int NextIndex() => Interlocked.Increment(ref _nextIndex);

    public static StructCodec Get(Type type)
    {
        lock (ByType)
        {
            if (!ByType.TryGetValue(type, out var codec))
            {
                codec = (StructCodec)Activator.CreateInstance(typeof(StructCodec<>).MakeGenericType(type))!;
                ByType[type] = codec;
            }
            return codec;
        }
    }
}

/// <summary>The codec of one value type.</summary>
internal sealed unsafe class StructCodec<T> : StructCodec where T : unmanaged
{
    // One index per value type for the process; VMs keep their metatables in arrays by it.
    public static readonly int StaticIndex = NextIndex();

    public StructCodec() : base(typeof(T), Unsafe.SizeOf<T>())
    {
    }

    public override int Index => StaticIndex;

    public override void PushBoxed(ClrBridge bridge, IntPtr l, object value) => bridge.PushStruct(l, (T)value);

    public override object ReadBoxed(void* payload) => *(T*)payload;

    public override void WriteBoxed(void* payload, object value) => *(T*)payload = (T)value;
}
